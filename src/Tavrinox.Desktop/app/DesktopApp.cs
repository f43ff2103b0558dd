using Tavrinox.BlueZ;
using Tavrinox.Platform;
using Zento.Hosts.Raylib;
using Zento.Scene;
using Zento.Services;
using Zento.Text;

namespace Tavrinox.Desktop.App;

/// <summary>
/// Starts the app in a window: the window opens on its own thread at once; meanwhile the fonts load, the bus is asked
/// for a radio, the stored preferences are read and the main screen is composed; then the window's thread runs the
/// frame loop.
/// </summary>
public static class DesktopApp
{
    public const string NoDisplayMessage = "No display found: uroflow needs a window to draw in.";

    public static async Task<int> RunAsync(DesktopOptions options, TextWriter output, TextWriter error)
    {
        if (!HasDisplay())
        {
            error.WriteLine(NoDisplayMessage);
            error.WriteLine("To run it on a virtual display:  xvfb-run -a -s '-screen 0 1280x1024x24' ./run.sh");
            return 1;
        }

        var windowOptions = new RaylibHostOptions
        {
            Title = MainScreenBuilder.Title,
            Width = options.WindowSize.Width,
            Height = options.WindowSize.Height,
            MinWidth = DesktopOptions.MinimumWindow.Width,
            MinHeight = DesktopOptions.MinimumWindow.Height,
        };
        using var window = WindowThread.Open(windowOptions);
        var fonts = Task.Run(FontLibrary.LoadSystem);
        var scene = new Scene(TimeProvider.System);
        // Run apart, as the bus may take its time; the screen is composed once it has answered.
        var backend = Task.Run(() => AppComposition.ChooseBackendAsync(options, BlueZCentral.SystemBusAddress, scene.Clock));

        var dataFolder = DataFolders.PersistentDataPath;
        Directory.CreateDirectory(dataFolder);
        AppInfo.persistentDataPath = dataFolder;
        Preferences.Use(new PreferenceStore(Path.Combine(dataFolder, "preferences.json")));
        var library = await fonts;
        var device = await backend;
        var app = WindowApp.Compose(scene, windowOptions, library, device, options);
        return await window.RunAsync(() =>
        {
            using (app)
                return app.Run(output, error);
        });
    }

    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
