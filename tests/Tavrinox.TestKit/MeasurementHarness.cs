using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.App;
using Tavrinox.Desktop.App;
using Tavrinox.DeviceSim;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Measurement;
using Tavrinox.Online;
using Tavrinox.Platform;
using Tavrinox.Report;
using Tavrinox.Report.Fakes;
using Zento.Hosts;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.TestKit;

/// <summary>
/// The main screen the desktop app builds, with its three controllers and the simulated device, on the headless host
/// and a fake clock. Tests drive it in named steps; a step that fails says which one it was.
/// </summary>
public sealed class MeasurementHarness : IDisposable
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(20);

    /// <summary>Where the test server serves the remote configuration document.</summary>
    public const string RemoteConfigPath = "/uroflow/remote_config.json";
    private readonly string _preferencesFile;
    private readonly LogCapture _log;

    public MeasurementHarness(Scenario scenario, int generation = 2, string userName = "Ann Lee", bool sounds = true, bool withLink = true,
        Backend backend = Backend.Simulator)
        : this(clock => backend == Backend.Simulator
            ? new SimulatedDeviceBackend(scenario, generation, clock)
            : new StandInBackend(scenario, generation, clock), userName, sounds, withLink)
    {
    }

    /// <summary>The screen with a device backend of the test's own, made on the harness's clock.</summary>
    public MeasurementHarness(Func<TimeProvider, IDeviceBackend> backend, string userName = "Ann Lee", bool sounds = true, bool withLink = true,
        TestServer? server = null)
    {
        _preferencesFile = AppStatics.Reset();
        // Without a test server the remote configuration is not looked for at all, so no test waits on the network.
        AppSettings.Current = server is null
            ? AppSettings.Current with { RemoteConfigAddress = "" }
            : AppSettings.Current with { ServerHost = server.Host, RemoteConfigAddress = "https://" + server.Host + RemoteConfigPath };
        Preferences.SetString(Udp.UserNameKey, userName);
        Preferences.SetInt(SettingsRules.HaveDevice, withLink ? 1 : 0);
        // A returning user: the terms are accepted and no sign-in form comes over the screen.
        Preferences.SetInt(SettingsRules.FirstRun, 1);
        Preferences.SetInt(SettingsRules.SigninForm, 0);
        Preferences.SetInt(Udp.SoundsKey, sounds ? 1 : 0);
        Vibrator.Device = Vibrations;
        Vibrator.Initialize();

        Host = new HeadlessHost(new FakeTimeProvider(new DateTimeOffset(2026, 3, 5, 9, 0, 0, TimeSpan.Zero))) { FrameTime = FrameTime };
        _log = new LogCapture(Host.Clock);
        App = AppComposition.Compose(Host.Scene, backend(Host.Clock),
            new ReportPlatform(WebView, PrintBridge, Composer, FileBrowser, Picker),
            server is null ? null : ServerTrust.WithExtraRoots(server.Certificate));
        // Without the link no status text of the connection steps comes between a test and the screen.
        if (!withLink)
            Controllers.Ble.sceneObject.Destroy();
    }

    public HeadlessHost Host { get; }
    public ComposedApp App { get; }
    public MainScreen Screen => App.Screen;
    public DeviceSimulation Simulation => ((SimulatedDeviceBackend)App.Device).Simulation;
    public MainScreenControllers Controllers => App.Controllers;
    public RecordingVibrator Vibrations { get; } = new();

    // The report's platform, recorded; a test plays the page's and the user's parts through them.
    public RecordingWebView WebView { get; } = new();
    public RecordingPdfPrintBridge PrintBridge { get; } = new();
    public RecordingPdfComposer Composer { get; } = new(Path.GetTempPath());
    public RecordingFileBrowser FileBrowser { get; } = new();
    public RecordingDocumentPicker Picker { get; } = new();
    public ReportPage Report => Controllers.Report;

    /// <summary>Leaves the result on screen as the user would: Exit under the report page, Close under the values panel.</summary>
    public void CloseResult(string name) => Step(name, () =>
    {
        if (ReportShown)
            Report.webview.Press(SampleWebView.OverlayButton.Exit);
        else if (Report.Fallback?.IsShown == true)
            Host.Click(Screen.PanelResult.ButtonResultClose);
        Host.StepFrames(3);
    });

    /// <summary>The report page is on screen with its buttons.</summary>
    public bool ReportShown => WebView.Visible && Report.webview.ShowWebExitButton;

    public UdpConnection Connection => Controllers.Connection;
    public SimulatedUroflowmeter Device => App.Device is StandInBackend standIn ? standIn.Device : Simulation.Device;
    public DateTimeOffset Now => Host.Clock.GetUtcNow();

    /// <summary>Log lines of the app so far, in order.</summary>
    public IReadOnlyList<string> Log => _log.Lines;

    /// <summary>When the last log line starting with <paramref name="prefix"/> was written.</summary>
    public DateTimeOffset LastLoggedAt(string prefix) => _log.Timed.Last(l => l.Line.StartsWith(prefix, StringComparison.Ordinal)).At;

    /// <summary>When the first log line starting with <paramref name="prefix"/> was written.</summary>
    public DateTimeOffset FirstLoggedAt(string prefix) => _log.Timed.First(l => l.Line.StartsWith(prefix, StringComparison.Ordinal)).At;

    public bool Logged(string line) => Log.Contains(line);

    /// <summary>Forgets the log lines so far, so that a long run does not keep them all.</summary>
    public void ForgetLog() => _log.Clear();

    public int LoggedCount(string line) => _log.Count(line);

    // Screen state, as the user sees it.
    public string Status => Connection.PanelInfo is { activeSelf: true } ? Connection.StatusText?.text ?? "" : "";
    public bool StartMeasuringShown => Connection.ButtonStartMeasuring?.activeSelf == true;
    public bool ReadEnabled => Connection.ButtonRead?.interactable == true;
    public bool OpenEnabled => Connection.ButtonOpen?.interactable == true;
    public bool Step1Enabled => Connection.ButtonCal1?.interactable == true;
    public bool Step2Enabled => Connection.ButtonCal2?.interactable == true;
    public bool Step3Enabled => Connection.ButtonCal3?.interactable == true;
    public bool DialogShown => Connection.ScriptW1?.IsShown == true;
    public string DialogTitle => DialogShown ? Connection.ScriptW1?.titleText?.text ?? "" : "";
    public string DialogText => DialogShown ? Connection.ScriptW1?.subjectText?.text ?? "" : "";
    public bool QuestionShown => Connection.ScriptW2?.IsShown == true;
    public string QuestionTitle => QuestionShown ? Connection.ScriptW2?.titleText?.text ?? "" : "";
    public string QuestionText => QuestionShown ? Connection.ScriptW2?.subjectText?.text ?? "" : "";

    /// <summary>The two-button dialog's captions, left then right.</summary>
    public (string Left, string Right) QuestionButtons => QuestionShown
        ? (Connection.ScriptW2?.buttonTextL?.text ?? "", Connection.ScriptW2?.buttonTextR?.text ?? "")
        : ("", "");

    /// <summary>The measurement is shown: as the report page, or as the values panel when the page cannot be shown.</summary>
    public bool ResultShown => ReportShown || Report.Fallback?.IsShown == true;
    public string Toast => Connection.Toast?.Shown ?? "";
    public IReadOnlyList<string> Sounds => Host.Sounds.Played;

    public byte[] CommandCodes() => Device.ReceivedCommands.Select(c => c[0]).ToArray();

    public int CommandCount(byte code) => Device.ReceivedCommands.Count(c => c[0] == code);

    /// <summary>Runs <paramref name="action"/> as the named step; a failure inside it names the step.</summary>
    public void Step(string name, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            throw new StepFailedException(name, e);
        }
    }

    /// <summary>Runs frames for <paramref name="span"/>.</summary>
    public void Advance(string name, TimeSpan span) => Step(name, () =>
    {
        var end = Now + span;
        while (Now < end)
            Frame();
    });

    /// <summary>One frame of the host; through BlueZ, the bus settles after it.</summary>
    public void Frame()
    {
        Host.Step();
        (App.Device as StandInBackend)?.Settle();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming the step when it does not within <paramref name="limit"/>.</summary>
    public void Until(string name, Func<bool> condition, TimeSpan limit)
    {
        var end = Now + limit;
        while (!condition())
        {
            if (Now >= end)
                throw new StepFailedException(name, new TimeoutException(
                    $"not reached within {limit.TotalSeconds} s; last status \"{Status}\"; log ends with:\n" + string.Join("\n", Log.TakeLast(15))));
            Frame();
        }
    }

    /// <summary>Presses a control of the screen with a pointer click in its middle, as the user would.</summary>
    public void Click(string name, Func<MainScreen, Widget> control) => Step(name, () =>
    {
        Host.Click(control(Screen));
        Frame();
    });

    /// <summary>The screen and its controllers without a device, after their first frame; the maker's server is
    /// <paramref name="server"/> when given.</summary>
    public static MeasurementHarness Offline(TestServer? server = null)
    {
        var scenario = ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!;
        var harness = new MeasurementHarness(clock => new SimulatedDeviceBackend(scenario, 2, clock), withLink: false, server: server);
        harness.Host.StepFrames(2);
        return harness;
    }

    /// <summary>Runs the app until the device has greeted it, the screen shows it, and the device has sent its
    /// measurement counter (which would otherwise land in a read-out started at once).</summary>
    public MeasurementHarness Connected()
    {
        Until("the device connects and Start Measuring shows", () => Connection.ConnectionEnabled && StartMeasuringShown && ReadEnabled,
            TimeSpan.FromSeconds(20));
        Until("the device sends its counter", () => Log.Any(l => l.StartsWith("MCNT:", StringComparison.Ordinal)), TimeSpan.FromSeconds(2));
        return this;
    }

    /// <summary>Presses the dialog's button.</summary>
    public void CloseDialog(string name) => Step(name, () =>
    {
        var button = Connection.ScriptW1?.button ?? throw new InvalidOperationException("no dialog window");
        Host.Click(button);
        for (var i = 0; i < 3; i++)
            Frame();
    });

    /// <summary>Presses the left or the right button of the two-button dialog.</summary>
    public void AnswerQuestion(string name, bool left) => Step(name, () =>
    {
        var w2 = Connection.ScriptW2 ?? throw new InvalidOperationException("no two-button window");
        Host.Click((left ? w2.buttonL : w2.buttonR) ?? throw new InvalidOperationException("no such button"));
        for (var i = 0; i < 3; i++)
            Frame();
    });

    /// <summary>
    /// Closes every dialog on screen as a user would: a question first, since the two-button window lies over the
    /// one-button window, pressing its right button ("Close"). Fails rather than pressing forever.
    /// </summary>
    public void DismissDialogs(string name)
    {
        for (var round = 0; DialogShown || QuestionShown; round++)
        {
            if (round >= 20)
                throw new InvalidOperationException($"{name}: a dialog still shows after {round} presses: {DialogText} {QuestionText}");
            if (QuestionShown)
                AnswerQuestion(name + ": press Close", left: false);
            else
                CloseDialog(name + ": press OK");
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        Vibrator.Device = null;
        Vibrator.ForgetService();
        App.Dispose();
        foreach (var root in Host.Scene.Roots.ToList())
            root.Destroy();
        MainThreadDispatcher.Drain();
        File.Delete(_preferencesFile);
    }
}

/// <summary>A test's HTTPS server standing in for the maker's: its host and the certificate the app is told to trust.</summary>
public sealed record TestServer(string Host, System.Security.Cryptography.X509Certificates.X509Certificate2 Certificate);

public sealed class StepFailedException(string step, Exception inner) : Exception($"Step \"{step}\" failed: {inner.Message}", inner);

public sealed class RecordingVibrator : IVibratorDevice
{
    private readonly ConcurrentQueue<long> _vibrations = new();

    public IReadOnlyList<long> Vibrations => _vibrations.ToList();

    public void Vibrate(long milliseconds) => _vibrations.Enqueue(milliseconds);

    public void VibrateDefault() => _vibrations.Enqueue(-1);
}
