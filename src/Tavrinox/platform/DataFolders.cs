namespace Tavrinox.Platform;

/// <summary>Where the app keeps its data on this machine.</summary>
public static class DataFolders
{
    private static string? _persistentDataPath;

    /// <summary>
    /// The app's private persistent folder: <c>$TAVRINOX_DATA_DIR</c>, else <c>$XDG_DATA_HOME/tavrinox-uroflow</c>,
    /// else <c>~/.local/share/tavrinox-uroflow</c>. Settable before first use (tests, command-line options).
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath();
        set => _persistentDataPath = value;
    }

    private static readonly Lazy<string> _desktopDownloadFolder = new(DesktopDownloadFolder);

    /// <summary>
    /// The folder that exported pictures and PDFs go to: the setting, else <c>$XDG_DOWNLOAD_DIR</c>, else the desktop's
    /// own (<c>xdg-user-dir DOWNLOAD</c>), else <c>~/Downloads</c>.
    /// </summary>
    public static string DownloadFolder
    {
        get
        {
            var configured = AppSettings.Current.DownloadFolder;
            if (!string.IsNullOrWhiteSpace(configured))
                return configured;
            var xdg = Environment.GetEnvironmentVariable("XDG_DOWNLOAD_DIR");
            return string.IsNullOrWhiteSpace(xdg) ? _desktopDownloadFolder.Value : xdg;
        }
    }

    // xdg-user-dir answers the home folder itself when no download folder is configured; that is not a download folder.
    private static string DesktopDownloadFolder()
    {
        var home = Home();
        var fallback = Path.Combine(home, "Downloads");
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("xdg-user-dir")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("DOWNLOAD");
            using var process = System.Diagnostics.Process.Start(start);
            if (process is null)
                return fallback;
            var answer = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            return process.ExitCode == 0 && answer.Length > 0 && Path.IsPathRooted(answer)
                && Path.TrimEndingDirectorySeparator(answer) != Path.TrimEndingDirectorySeparator(home)
                ? answer : fallback;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return fallback;
        }
    }

    private static string DefaultPersistentDataPath()
    {
        var explicitFolder = Environment.GetEnvironmentVariable("TAVRINOX_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(explicitFolder))
            return explicitFolder;
        var xdgData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dataHome = string.IsNullOrWhiteSpace(xdgData) ? Path.Combine(Home(), ".local", "share") : xdgData;
        return Path.Combine(dataHome, "tavrinox-uroflow");
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
