using Tavrinox.App.I18n;
using Tavrinox.Desktop.Web;
using Tavrinox.Platform;
using Zento.Hosts.Raylib;
using Zento.Scene;
using Zento.Text;

namespace Tavrinox.Desktop.App;

/// <summary>
/// The app as the window runs it: its host, the quit signals, the browser and the composed screen. It is made on the
/// start-up thread while the window opens on its own, then run on the window's thread, which releases it at the end.
/// </summary>
internal sealed class WindowApp : IDisposable
{
    private readonly RaylibHost _host;
    private QuitSignals? _signals;
    private BrowserSession? _browser;
    private ComposedApp? _app;

    private WindowApp(RaylibHost host) => _host = host;

    /// <summary>Makes the host and composes the main screen of <paramref name="scene"/> on the calling thread.</summary>
    public static WindowApp Compose(Scene scene, RaylibHostOptions window, FontLibrary? fonts, IDeviceBackend backend, DesktopOptions options)
    {
        // The host makes its context the calling thread's; this thread only composes, so it gets its own back.
        var previous = SynchronizationContext.Current;
        var made = new WindowApp(new RaylibHost(scene, window, fonts));
        try
        {
            made._signals = QuitSignals.Register(made._host);
            // The browser starts at once, in the background, so the first report does not wait for it.
            made._browser = BrowserSession.Start(AppSettings.Current.ChromiumPath, scene.Clock);
            _ = made._browser.Browser.ContinueWith(t => dd.LogWarning("X WV " + t.Exception!.InnerException!.Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            var report = DesktopReportPlatform.Create(scene, made._browser);
            var app = made._app = AppComposition.Compose(scene, backend, report.Platform);
            report.Place(app.Screen);
            app.Controllers.History.Exports.Dialog = report.Dialog;
            app.Controllers.Udp.Facts = DesktopFacts.Read();
            app.Controllers.Udp.LoadStoredLanguage();
            // Until the link reports its first step, the status line says what the app is waiting for.
            app.Screen.StatusText.text = Translations.T("WaitingForBluetooth");
            if (options.ScreenshotPath is not null || options.ExitAfterFrames is not null)
                app.Screen.Root.AddComponent(new FrameScript(options));
            return made;
        }
        catch
        {
            made.Dispose();
            throw;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs the frame loop on the calling thread, the window's, until the window closes or the app quits.</summary>
    public int Run(TextWriter output, TextWriter error)
    {
        // From here on the main thread is this one, not the one that composed.
        _host.Context.InstallOnCurrentThread();
        ZentoThread.Init();
        try
        {
            _host.Run();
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
        output.WriteLine($"Frames drawn: {_host.FramesDrawn} ({_host.IdleFrames} at the idle rate, {_host.FramesPresented} presented).");
        return 0;
    }

    public void Dispose()
    {
        _app?.Dispose();
        _browser?.Dispose();
        _signals?.Dispose();
        _host.Dispose();
    }
}
