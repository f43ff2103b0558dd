using Tavrinox.Analysis;
using Tavrinox.Records;

namespace Tavrinox.Online;

/// <summary>What goes to the analysis service: the files of a window of days, under an archive name made of the user's
/// name and today's date.</summary>
public static class AnalysisPackage
{
    /// <summary>The window reaches this many days back from the date it ends on, both ends included.</summary>
    public const int WindowDays = 4;

    /// <summary>The user's name with blanks as "_", "_", today as yyyyMMdd, ".zip": Ann_Lee_20240305.zip.</summary>
    /// <remarks>A name holding a path separator or a NUL would steer the archive out of its folder or fail the write;
    /// those characters become "_" as the blanks do.</remarks>
    public static string ArchiveName(string userName, DateTime today)
    {
        char[] refused = Path.GetInvalidFileNameChars();
        var chars = userName.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] == ' ' || Array.IndexOf(refused, chars[i]) >= 0)
                chars[i] = '_';
        }
        return new string(chars) + "_" + Conversions.DateToDatenameString(today) + ".zip";
    }

    /// <summary>The creation times collected for <paramref name="date"/>, both bounds included.</summary>
    public static (DateTime Start, DateTime End) Window(DateTime date) => (date.AddDays(-WindowDays), date);

    /// <summary>The measurement files (".avif") and then the diary files (".heif") of the store folder created from
    /// <paramref name="date"/> minus four days to <paramref name="date"/>, both included.</summary>
    public static List<string> CollectFiles(string storeFolder, DateTime date)
    {
        var (start, end) = Window(date);
        Pack.GetFilesByExtensionAndDate(ref storeFolder, ".avif", start, end, out var files);
        Pack.GetFilesByExtensionAndDate(ref storeFolder, ".heif", start, end, out var diary);
        files.AddRange(diary);
        return files;
    }
}
