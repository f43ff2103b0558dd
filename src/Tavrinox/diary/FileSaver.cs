using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Tavrinox.Analysis;
using Tavrinox.Platform;
using Tavrinox.Records;

namespace Tavrinox.Diary;

/// <summary>
/// Saves a measurement record into the store folder under the next free running number and today's date
/// (<c>12_20240305.avif</c>), and tells the free space of the app's storage. The caller holds a lock on the instance
/// around a save.
/// </summary>
public sealed class FileSaver
{
    private const long BytesPerMiB = 1048576;
    private const int MaxNameAttempts = 1000;
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    private readonly TimeProvider _clock;

    public FileSaver(TimeProvider clock) => _clock = clock;

    /// <summary>The store folder; null means <see cref="Global.DeviceStoreFolder"/>.</summary>
    public string? StoreFolder { get; set; }

    /// <summary>Looks up a user-visible text by key.</summary>
    public Func<string, string> Translate { get; set; } = static key => key;

    /// <summary>A text in capitals as the user's language writes them.</summary>
    public Func<string, string> Capitalise { get; set; } = static text => text.ToUpperInvariant();

    /// <summary>Shows a short notice (text, seconds).</summary>
    public Action<string, float> ShowNotice { get; set; } = static (_, _) => { };

    /// <summary>The maker's remote switch of the development programme; off until the online services set it.</summary>
    public Func<bool> RemoteDevelopmentProgram { get; set; } = static () => false;

    /// <summary>The user's own development-programme setting.</summary>
    public Func<bool> UserDevelopmentProgram { get; set; } = static () => false;

    public IAnalysisUploader Uploader { get; set; } = NoAnalysisUploader.Instance;

    /// <summary>The file name (with extension) of the last measurement file this saver wrote.</summary>
    public string? LastSavedFileName { get; private set; }

    /// <summary>Free bytes of the file system that holds the given folder.</summary>
    public Func<string, long> AvailableBytes { get; set; } = static path => new DriveInfo(path).AvailableFreeSpace;

    /// <summary>
    /// Writes the record as a new measurement file. False when the record already carries a file name or the save
    /// failed. An existing file is never replaced: when the number after the last file is taken, or the last file
    /// has no number (a development copy), the number counts on from the highest one present.
    /// </summary>
    public bool Save(ref DataFormat data, string ending)
    {
        try
        {
            string folder = StoreFolder ?? Global.DeviceStoreFolder;
            SafeFile.RemoveLeftovers(folder, _clock.GetUtcNow() - LeftoverAge);
            string last = StorageHandler.FindLastFileSave_Mobile(ref folder, ending);
            bool numeric = int.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out int lastNumber);
            long number = numeric ? (long)lastNumber + 1 : 0;
            dd.Log("FNFS " + number);
            string date = Conversions.DateToDatenameString(_clock.GetLocalNow().DateTime);
            string name = FileName(number, date);
            dd.Log("save name=" + name);

            if (!string.IsNullOrEmpty(data.FileName))
            {
                return false;
            }

            if (!numeric || number < 0 || File.Exists(Path.Combine(folder, name + "." + ending)))
            {
                number = NextAfterHighest(folder, ending, number);
                name = FileName(number, date);
                dd.Log("save name taken, counting on: " + name);
            }

            string name_orig = WriteUnderFreeName(data, ref folder, ref number, ref name, date, ending);

            LastSavedFileName = name + "." + ending;
            string path = Path.Combine(folder, LastSavedFileName);
            bool written = StorageHandler.IzpisiVelikostDatoteke(ref path) >= 1;
            ShowNotice(Capitalise(Translate("Save")) + " - " + Capitalise(Translate(written ? "OK" : "Failed")), 2f);

            if (RemoteDevelopmentProgram() && UserDevelopmentProgram())
            {
                SaveDevelopmentCopies(data, name_orig, name, ending);
            }

            dd.Log("Saved name=" + data.FileName);
            return true;
        }
        catch (Exception ex)
        {
            dd.LogError("X Save: " + ex.Message);
            return false;
        }
    }

    // Diary records are neither stored nor loaded yet; the loaders keep their shape.
    public void LoadDiary() { }

    public void LoadDiaryByFilename(string fileName) { }

    public void LoadDiaryByFilenameForPDF(string fileName) { }

    /// <summary>Waits two seconds across frames and does nothing else.</summary>
    public IEnumerator WaitForDiaryPDF(string name)
    {
        DateTimeOffset until = _clock.GetUtcNow().AddSeconds(2);
        while (_clock.GetUtcNow() < until)
        {
            yield return null;
        }
    }

    /// <summary>Free space of the file system that holds the app's data folder, in whole MiB; −1 on failure.</summary>
    public long GetDriveFreeSpace()
    {
        try
        {
            dd.d(string.Format(CultureInfo.InvariantCulture, "PLATFORM={0}, isEditor={1}", RuntimeInformation.OSDescription, false));
            dd.d(Environment.StackTrace);
            long free = AvailableBytes(NearestExistingFolder(DataFolders.PersistentDataPath)) / BytesPerMiB;
            dd.d(string.Format(CultureInfo.InvariantCulture, "Free disk space A: {0}Mb", free));
            return free;
        }
        catch (Exception ex)
        {
            dd.d("Error retrieving free space: " + ex.Message);
            return -1;
        }
    }

    private static string FileName(long number, string date) => number.ToString(CultureInfo.InvariantCulture) + "_" + date;

    private static long NextAfterHighest(string folder, string ending, long atLeast) =>
        Math.Max(atLeast, StorageHandler.HighestNumberPresent(folder, ending) + 1);

    // Another writer (a second app instance) may take the name between the check and the write; the write itself
    // refuses a taken name, and the number then counts on.
    private static string WriteUnderFreeName(DataFormat data, ref string folder, ref long number, ref string name, string date,
        string ending)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                StorageHandler.SavePrepare(data, ref folder, out string name_orig, name, ending, replaceExisting: false);
                return name_orig;
            }
            catch (FileAlreadyExistsException) when (attempt < MaxNameAttempts)
            {
                number = NextAfterHighest(folder, ending, number + 1);
                name = FileName(number, date);
                dd.Log("save name taken, counting on: " + name);
            }
        }
    }

    private void SaveDevelopmentCopies(DataFormat data, string name_orig, string name, string ending)
    {
        string user = StoreFileNames.UserPart(name_orig);
        string folderWithSlash = StoreFolder is null ? Global.DeviceStoreFolderWithSlash : StoreFolder + "/";
        string copy = user + "_" + name;
        // The measurement file is already written: a copy that cannot be made (a name holding a character the plain
        // form refuses) must not turn the save into a failure, or pressing Save again would write it twice.
        bool copied = false;
        try
        {
            StorageHandler.SaveData(ref folderWithSlash, data, copy, ending);
            copied = true;
        }
        catch (Exception ex)
        {
            dd.Log("X1 " + ex.Message);
        }
        data.FileName = name;

        try
        {
            if (copied)
                _ = Uploader.StartUploadFileAsync(Path.Combine(folderWithSlash, copy + "." + ending), true, false);
        }
        catch (Exception ex)
        {
            dd.Log("X1 " + ex.Message);
        }

        try
        {
            string log = Path.Combine(folderWithSlash, user + "_" + name + ".txt");
            File.Move(Path.Combine(folderWithSlash, user + ".txt"), log, overwrite: false);
            _ = Uploader.StartUploadFileAsync(log, true, false);
        }
        catch (Exception ex)
        {
            dd.Log("X2 " + ex.Message);
        }
    }

    private static string NearestExistingFolder(string path)
    {
        string? folder = Path.GetFullPath(path);
        while (folder is not null && !Directory.Exists(folder))
        {
            folder = Path.GetDirectoryName(folder);
        }
        return folder ?? path;
    }
}
