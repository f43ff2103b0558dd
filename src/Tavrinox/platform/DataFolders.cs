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

    /// <summary>The folder that exported pictures and PDFs go to: the setting, else <c>$XDG_DOWNLOAD_DIR</c>, else <c>~/Downloads</c>.</summary>
    public static string DownloadFolder
    {
        get
        {
            var configured = AppSettings.Current.DownloadFolder;
            if (!string.IsNullOrWhiteSpace(configured))
                return configured;
            var xdg = Environment.GetEnvironmentVariable("XDG_DOWNLOAD_DIR");
            return string.IsNullOrWhiteSpace(xdg) ? Path.Combine(Home(), "Downloads") : xdg;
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
