using System.Diagnostics;
using Tavrinox.App;
using Tavrinox.Desktop.App;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Online;
using Tavrinox.Platform;
using Zento.Events;
using Zento.Hosts.Raylib;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.TestKit;

/// <summary>
/// The app as the desktop composes it, drawn in a real window by the test's own process on the system clock, for a
/// returning user without a device, and driven by named steps on the frame loop: each step is asked once a frame
/// whether it is done, and the window closes after the last one, or when one is not done within its time.
/// </summary>
public sealed class WindowedApp : IDisposable
{
    private readonly string _preferencesFile;
    private readonly SynchronizationContext? _testContext;
    private readonly List<(string Name, TimeSpan Limit, Func<bool> Done)> _steps = [];

    public WindowedApp(TestServer? server = null)
    {
        // The host puts its own context on the thread; a test's awaits must not post to a loop that is not running.
        _testContext = SynchronizationContext.Current;
        _preferencesFile = AppStatics.Reset();
        AppSettings.Current = AppSettings.Current with { ServerHost = server?.Host ?? "127.0.0.1:9", RemoteConfigAddress = "" };
        Preferences.SetString(Udp.UserNameKey, "Ann Lee");
        Preferences.SetInt(SettingsRules.HaveDevice, 0);
        Preferences.SetInt(SettingsRules.FirstRun, 1);
        Preferences.SetInt(SettingsRules.SigninForm, 0);
        Scene = new Scene(TimeProvider.System);
        Host = new RaylibHost(Scene);
        var scenario = ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!;
        App = AppComposition.Compose(Scene, new SimulatedDeviceBackend(scenario, 2, Scene.Clock), null,
            server is null ? null : ServerTrust.WithExtraRoots(server.Certificate));
        // Without the link no status text of the connection steps comes between a test and the screen.
        App.Controllers.Ble.sceneObject.Destroy();
        App.Controllers.Udp.LoadStoredLanguage();
        SynchronizationContext.SetSynchronizationContext(_testContext);
    }

    public Scene Scene { get; }
    public RaylibHost Host { get; }
    public ComposedApp App { get; }
    public MainScreen Screen => App.Screen;

    /// <summary>Frames the loop has run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>A step that is done once <paramref name="done"/> says so, within <paramref name="limit"/>.</summary>
    public void Until(string name, Func<bool> done, TimeSpan? limit = null) => _steps.Add((name, limit ?? TimeSpan.FromSeconds(10), done));

    /// <summary>A step that acts once, in a frame of its own.</summary>
    public void Do(string name, Action act) => Until(name, () =>
    {
        act();
        return true;
    });

    /// <summary>Queues a press and release in the middle of the control, for the next frame.</summary>
    public void Click(Widget control)
    {
        var at = control.ScreenRect.Center;
        Host.Input.Enqueue(InputEvent.Down(at));
        Host.Input.Enqueue(InputEvent.Up(at));
    }

    /// <summary>Asks for a screenshot of this frame and waits until the file is written.</summary>
    public void Shot(string name, string path)
    {
        Do(name, () =>
        {
            File.Delete(path);
            ScreenCapture.CaptureScreenshot(path);
        });
        Until(name + " (written)", () => File.Exists(path));
    }

    /// <summary>Opens the window and runs the steps; fails with the name of the step that was not done.</summary>
    public void Run()
    {
        var driver = Scene.CreateObject("StepDriver").AddComponent(new Driver(this));
        try
        {
            Host.Run();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(_testContext);
        }
        if (driver.Failure is { } failure)
            throw new InvalidOperationException(failure);
    }

    public void Dispose()
    {
        App.Dispose();
        Host.Dispose();
        foreach (var root in Scene.Roots.ToList())
            root.Destroy();
        MainThreadDispatcher.Drain();
        File.Delete(_preferencesFile);
    }

    private sealed class Driver(WindowedApp app) : Behaviour
    {
        private int _at;
        private readonly Stopwatch _since = Stopwatch.StartNew();

        public string? Failure { get; private set; }

        protected override void Update()
        {
            app.Frames++;
            if (_at >= app._steps.Count || Failure is not null)
            {
                Application.Quit();
                return;
            }
            var (name, limit, done) = app._steps[_at];
            try
            {
                if (done())
                {
                    _at++;
                    _since.Restart();
                }
                else if (_since.Elapsed > limit)
                {
                    Failure = $"Step \"{name}\" was not done within {limit.TotalSeconds} s.";
                }
            }
            catch (Exception e)
            {
                Failure = $"Step \"{name}\" failed: {e}";
            }
        }
    }
}
