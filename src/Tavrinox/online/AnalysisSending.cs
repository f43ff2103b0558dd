using System.Globalization;

namespace Tavrinox.Online;

/// <summary>
/// Sends the stored files of a window of days to the analysis service: collect, pack into a ZIP archive in an
/// owner-only temporary folder, encrypt into the container, upload. The heavy steps run off the calling thread and the
/// status line follows them, so the window keeps drawing while the server answers.
/// </summary>
public sealed class AnalysisSending(Network network, IStatusLine status, TimeProvider clock)
{
    public Func<string, string> T { get; init; } = static key => key;

    public Func<string> StoreFolder { get; init; } = static () => Platform.Global.DeviceStoreFolder;

    public Func<string> UserEmail { get; init; } = static () => "";

    public Func<string> UserName { get; init; } = static () => "";

    /// <summary>Makes the owner-only folder the archive is built in.</summary>
    public Func<string> CreateFolder { get; init; } = OwnerOnly.CreateTempFolder;

    /// <summary>
    /// Collects, packs, encrypts and uploads the files of <paramref name="date"/> minus four days to
    /// <paramref name="date"/>. True when the server took the container. The unencrypted archive is always removed;
    /// the container is removed with its folder once the server took it, and kept (owner-only) when it did not.
    /// </summary>
    public async Task<bool> PrapareAndSendToAnalysis(DateTime date)
    {
        string folder = "";
        string archive = "";
        try
        {
            status.StatusTextNoErase(T("CollectingFiles"), true);
            string store = StoreFolder();
            var files = await Task.Run(() => AnalysisPackage.CollectFiles(store, date)).ConfigureAwait(true);
            if (files.Count == 0)
            {
                status.StatusTextAndErase(T("NoFilesChooseAgain"), true);
                return false;
            }

            folder = CreateFolder();
            string sending = T("EncryptAndSend");
            status.StatusTextNoErase(sending, true);
            string archiveName = AnalysisPackage.ArchiveName(UserName(), clock.GetLocalNow().DateTime);
            string email = UserEmail();
            string name = UserName();
            archive = Path.Combine(folder, archiveName);
            string container = await Task.Run(() => Pack(files, folder, archiveName, email, name)).ConfigureAwait(true);
            dd.Log("File length =" + new FileInfo(container).Length.ToString(CultureInfo.InvariantCulture));

            var progress = new InlineProgress<int>(percent =>
                status.StatusTextNoErase(sending + " " + percent.ToString(CultureInfo.InvariantCulture) + " %", true));
            bool taken = await network.UploadFileAnalysisAsync(container, progress).ConfigureAwait(true);
            if (!taken)
            {
                dd.LogError("X PASTA: the server did not take the file; kept at " + container);
                status.StatusTextAndErase(T("Failed"), true);
                return false;
            }
            status.StatusTextAndErase(T("Finished"), true);
            TryDelete(() => Directory.Delete(folder, recursive: true));
            return true;
        }
        catch (Exception ex)
        {
            dd.LogError("X PASTA: " + ex.Message);
            status.StatusTextAndErase(T("Failed"), true);
            return false;
        }
        finally
        {
            if (archive.Length > 0)
                TryDelete(() => File.Delete(archive));
            if (folder.Length > 0)
                TryDelete(() => DeleteIfEmpty(folder));
        }
    }

    private static string Pack(List<string> files, string folder, string archiveName, string email, string name)
    {
        string archive = Records.Pack.CompressFilesToZip(ref files, ref folder, ref archiveName);
        if (File.Exists(archive))
            dd.Log("ZIP OK");
        string container = archive.Length == 0 ? "" : AnalysisContainer.EncryptFile(archive, email, name);
        if (File.Exists(container))
            dd.Log("ROS eZIP OK: " + Path.GetFileName(container));
        // The plain archive is not needed once the container holds it; it must not wait out a slow upload on disk.
        if (archive.Length > 0)
            File.Delete(archive);
        return container;
    }

    private static void DeleteIfEmpty(string folder)
    {
        if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
            Directory.Delete(folder);
    }

    private static void TryDelete(Action delete)
    {
        try
        {
            delete();
        }
        catch (Exception ex)
        {
            dd.Log("X PASTA clean-up: " + ex.Message);
        }
    }
}
