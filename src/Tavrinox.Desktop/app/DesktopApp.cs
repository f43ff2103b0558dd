using Tavrinox.App.I18n;
using Tavrinox.BlueZ;
using Tavrinox.Desktop.Web;
using Tavrinox.Platform;
using Zento.Hosts.Raylib;
using Zento.Scene;
using Zento.Services;
using Zento.Text;

namespace Tavrinox.Desktop.App;

/// <summary>
/// Starts the app in a window: the window opens on its own thread at once; meanwhile the fonts load, the bus is asked
/// for a radio and the stored preferences are read; then the window's thread composes the main screen and runs the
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

        var dataFolder = DataFolders.PersistentDataPath;
        Directory.CreateDirectory(dataFolder);
        AppInfo.persistentDataPath = dataFolder;
        Preferences.Use(new PreferenceStore(Path.Combine(dataFolder, "preferences.json")));

        var scene = new Scene(TimeProvider.System);
        // Run apart, as the bus may take its time and the probe's first use costs the window's thread nothing then.
        var backend = await Task.Run(() => AppComposition.ChooseBackendAsync(options, BlueZCentral.SystemBusAddress, scene.Clock));
        var library = await fonts;
        return await window.RunAsync(() => Run(scene, new RaylibHost(scene, windowOptions, library), backend, options, output, error));
    }

    private static int Run(Scene scene, RaylibHost windowHost, IDeviceBackend backend, DesktopOptions options, TextWriter output, TextWriter error)
    {
        using var host = windowHost;
        using var signals = QuitSignals.Register(host);
        // The browser starts at once, in the background, so the first report does not wait for it.
        using var browser = BrowserSession.Start(AppSettings.Current.ChromiumPath, scene.Clock);
        _ = browser.Browser.ContinueWith(t => dd.LogWarning("X WV " + t.Exception!.InnerException!.Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        var report = DesktopReportPlatform.Create(scene, browser);
        using var app = AppComposition.Compose(scene, backend, report.Platform);
        report.Place(app.Screen);
        app.Controllers.History.Exports.Dialog = report.Dialog;
        app.Controllers.Udp.Facts = DesktopFacts.Read();
        app.Controllers.Udp.LoadStoredLanguage();
        // Until the link reports its first step, the status line says what the app is waiting for.
        app.Screen.StatusText.text = Translations.T("WaitingForBluetooth");
        if (options.ScreenshotPath is not null || options.ExitAfterFrames is not null)
            app.Screen.Root.AddComponent(new FrameScript(options));
        try
        {
            host.Run();
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"The window could not be opened: {e.Message}");
            return 1;
        }
        finally
        {
            dd.Flush();
        }
        output.WriteLine($"Frames drawn: {host.FramesDrawn} ({host.IdleFrames} at the idle rate, {host.FramesPresented} presented).");
        return 0;
    }

    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
