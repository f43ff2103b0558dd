namespace Tavrinox.Desktop.Web;

/// <summary>Finds the installed Chromium: the configured path, else the first of the usual names on PATH. Nothing is downloaded.</summary>
public static class ChromiumLocator
{
    private static readonly string[] Names = ["chromium", "chromium-browser"];

    /// <summary>
    /// The executable to start, or null with <paramref name="problem"/> saying what is missing. An empty
    /// <paramref name="configuredPath"/> means the search on <paramref name="searchPath"/> (the PATH variable's text).
    /// </summary>
    public static string? Find(string configuredPath, string? searchPath, out string problem)
    {
        problem = "";
        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            if (IsExecutable(configuredPath))
                return Path.GetFullPath(configuredPath);
            problem = $"Chromium was not found at {configuredPath} (the ChromiumPath setting).";
            return null;
        }
        foreach (var folder in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in Names)
            {
                var candidate = Path.Combine(folder, name);
                if (IsExecutable(candidate))
                    return candidate;
            }
        }
        problem = "Chromium was not found on PATH; install the chromium package or set ChromiumPath.";
        return null;
    }

    private static bool IsExecutable(string path) =>
        File.Exists(path) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0);
}
