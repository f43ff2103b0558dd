using System.Runtime.CompilerServices;
using System.Text.Json;
using Tavrinox.Records;

namespace Tavrinox.Tests.Report;

/// <summary>Files of the repository the report tests read: the template, the fixture records, the test tables.</summary>
internal static class ReportFixtures
{
    public static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("repository file not found", Path.Combine(parts));
    }

    public static DataFormat Record(string name)
    {
        var path = RepositoryFile("tests", "fixtures", "reports", name);
        var folder = Path.GetDirectoryName(path)!;
        DataFormat? record = null;
        StorageHandler.Load(ref folder, ref record, Path.GetFileName(path), "avif");
        return record ?? throw new InvalidDataException(name + " does not load");
    }

    /// <summary>The report keys of a language, as the language tables had them when the approved pages were made.</summary>
    public static Dictionary<string, string> Table(string language, [CallerFilePath] string testFile = "") =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(Path.GetDirectoryName(testFile)!, "tables", "report-" + language + ".json")))!;

    /// <summary>
    /// Compares a page with the approved file beside the test; on a difference writes a .received file next to it and
    /// fails, so a meant change is approved by renaming the file.
    /// </summary>
    public static void Verify(string actual, string name, [CallerFilePath] string testFile = "")
    {
        var folder = Path.Combine(Path.GetDirectoryName(testFile)!, "approved");
        var approved = Path.Combine(folder, name + ".approved.html");
        var received = Path.Combine(folder, name + ".received.html");
        if (File.Exists(approved) && File.ReadAllText(approved) == actual)
        {
            File.Delete(received);
            return;
        }
        Directory.CreateDirectory(folder);
        File.WriteAllText(received, actual);
        Assert.Fail($"The page differs from {approved}; the new page is in {received}.");
    }
}
