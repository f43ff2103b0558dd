using System.Reflection;
using System.Runtime.InteropServices;

namespace Zento.Services;

/// <summary>Application and device information: data folder, version, device and system texts, screen and sleep timeout.</summary>
public static class AppInfo
{
    /// <summary><see cref="sleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="sleepTimeout"/> value that leaves it to the system.</summary>
    public const int SystemSetting = -2;

    private static string? _persistentDataPath;

    /// <summary>The app's private folder for files that outlive a run; the app sets it at start-up.</summary>
    public static string persistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataPath("zento");
        set => _persistentDataPath = value;
    }

    /// <summary>The version of the entry program, as its informational version says.</summary>
    public static string version
    {
        get
        {
            var assembly = Assembly.GetEntryAssembly();
            var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            return informational?.Split('+')[0] ?? assembly?.GetName().Version?.ToString() ?? "0.0.0";
        }
    }

    public static string deviceModel { get; } = ReadDeviceModel();

    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Screen width in canvas units: the canvas of the host's window (its short side is the reference size).</summary>
    public static int screenWidth => (int)(Hosts.ZentoHost.Current?.Scene.Ui.CanvasSize.X ?? UI.Canvas.Width);

    public static int screenHeight => (int)(Hosts.ZentoHost.Current?.Scene.Ui.CanvasSize.Y ?? UI.Canvas.Height);

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="NeverSleep"/>; a desktop window never dims, so
    /// this only keeps the value the app set.</summary>
    public static int sleepTimeout { get; set; } = SystemSetting;

    /// <summary>The XDG data folder of an app: <c>$XDG_DATA_HOME/name</c>, else <c>~/.local/share/name</c>.</summary>
    public static string DefaultDataPath(string appFolder)
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, appFolder);
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string product = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(product) && File.ReadAllText(product).Trim() is { Length: > 0 } name)
                return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some machines hide the board name; the generic name below serves.
        }
        return $"Desktop {RuntimeInformation.OSArchitecture}";
    }
}
