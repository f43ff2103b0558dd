/*
 * Builds a complete app shell for a test: the constructor points the static state at a temporary
 * folder, prepares the preference file, wires the controllers to headless controls, and leaves the
 * scene ready to run. A test then calls Started to run the first frames, drives the controls, and
 * reads the log, toast, dialog and recorded calls. Because preferences, data folder, console and
 * vibrator are static, two fixtures must not be alive at the same time, and Dispose must run to
 * put the state back. The recording vibrator and date picker at the end stand in for the device's
 * own.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.App;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.Tests.App;

/// <summary>
/// The scene controller with its panels, fields and check boxes, the measurement controller beside it, a stored-preference
/// file and a credentials file of its own, on the headless host and a fake clock. No device link: stage 8 is seen in
/// the log and through <see cref="LinkStarts"/>.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrinox-shell-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// fixture replaces it; Dispose puts it back.
    /// </summary>
    private readonly string _savedDataFolder = DataFolders.PersistentDataPath;
    private readonly List<string> _log = [];

    /// <summary>
    /// The two arguments prepare the preference file: preferencesText gives its raw content, and
    /// stored then edits the loaded store. With neither, the shell starts on an empty store, as on
    /// a first run.
    /// </summary>
    public ShellFixture(Action<PreferenceStore>? stored = null, string? preferencesText = null)
    {
        // Clears static state left by an earlier test before any new value is set, as a later
        // reset could undo the set-up below.
        AppStatics.Reset();
        DataFolders.PersistentDataPath = _folder;
        PreferencesFile = Path.Combine(_folder, "preferences.json");
        if (preferencesText is not null)
            File.WriteAllText(PreferencesFile, preferencesText);
        // The raw text must be on disk by now, since the store is opened on that file and the
        // callback's edits are added to it.
        var store = new PreferenceStore(PreferencesFile);
        stored?.Invoke(store);
        store.Save();
        // A second store is opened on the saved file, so the shell works with values that went
        // through a write and a read, not with the objects the callback set.
        Preferences.Use(new PreferenceStore(PreferencesFile));
        // Not initialised, as in the app: each request is the platform's standard vibration, recorded as -1.
        Vibrator.Device = Vibrations;
        Udp.instance = null;
        // Subscribed before the scene is built so that start-up messages are caught too. The event
        // is static and would keep this fixture alive if Dispose did not unsubscribe.
        ZentoConsole.LogMessageReceived += OnLog;

        // The clock starts at a fixed moment and moves only when the test moves it, so results
        // don't depend on the day or speed of the run.
        Host = new HeadlessHost(new FakeTimeProvider(new DateTimeOffset(2026, 3, 5, 9, 0, 0, TimeSpan.Zero)));
        var scene = Host.Scene;
        ZentoThread.Init();
        MainThreadDispatcher.Bootstrap(scene);
        var screen = scene.CreateObject("Screen");
        // FreeSpaceMiB goes through a lambda that reads the FreeSpace property at each call, so a
        // test can replace FreeSpace after construction; passing the delegate itself would freeze
        // the first one.
        Udp = new Udp
        {
            connection = Connection,
            FreeSpaceMiB = () => FreeSpace(),
            Facts = new DeviceFacts { UniqueIdentifier = "0a1b2c3d4e5f" },
            DatePicker = DatePicker,
            PanelInternet = Panel(screen, "PanelInternet"),
            PanelFirstStartup = Panel(screen, "PanelFirstStartup"),
            SettingsMenu = Panel(screen, "SettingsMenu"),
            WhenDoctorWindow = Panel(screen, "WhenDoctorWindow"),
            CalibrationMenu = Panel(screen, "CalibrationMenu"),
            PanelSignalIsPoor = Panel(screen, "PanelSignalIsPoor"),
            PanelInfo = Panel(screen, "PanelInfo"),
            PanelInfoBold = Panel(screen, "PanelInfoBold"),
            PanelBoxRightMenu = Panel(screen, "PanelBoxRightMenu"),
            ButtonStartMeasuring = Panel(screen, "ButtonStartMeasuring"),
            SigninForm = Panel(screen, "SigninForm"),
            SigninChangeForm = Panel(screen, "SigninChangeForm"),
            ChkBoxMakePDF = Panel(screen, "ChkBoxMakePDF"),
        };
        // The texts and fields follow the initialiser because they need objects that exist by
        // then: this one takes the panel just stored in Udp as its parent.
        Udp.TextWhenDoctorWindow = Controls.Text(scene, Udp.WhenDoctorWindow, "Text", new Rect(0, 0, 10, 10), "");
        Udp.BTN_BirthdayText = Controls.Text(scene, screen, "BTN_BirthdayText", new Rect(0, 0, 10, 10), "");
        Udp.TxtVersion = Controls.Text(scene, screen, "TxtVersion", new Rect(0, 0, 10, 10), "");
        Udp.Name = Field(scene, screen, "Name");
        Udp.Email = Field(scene, screen, "Email");
        Udp.Weight = Field(scene, screen, "Weight");
        Udp.PreVoidWaitTime = Field(scene, screen, "PreVoidWaitTime");
        Udp.WaitTime = Field(scene, screen, "WaitTime");
        Udp.UrineDensity = Field(scene, screen, "UrineDensity");
        Udp.SigninUsername = Field(scene, screen, "SigninUsername");
        Udp.SigninPassword = Field(scene, screen, "SigninPassword");
        Udp.SigninCngCurUsername = Field(scene, screen, "SigninCngCurUsername");
        Udp.SigninCngCurPassword = Field(scene, screen, "SigninCngCurPassword");
        Udp.SigninCngNewUsername = Field(scene, screen, "SigninCngNewUsername");
        Udp.SigninCngNewPassword = Field(scene, screen, "SigninCngNewPassword");
        Udp.SigninCngNewPasswordConfirm = Field(scene, screen, "SigninCngNewPasswordConfirm");
        Udp.ChkBoxHaveDevice = Box(scene, screen, "ChkBoxHaveDevice");
        Udp.ChkBoxOunce = Box(scene, screen, "ChkBoxOunce");
        Udp.ChkBoxMaleGender = Box(scene, screen, "ChkBoxMaleGender");
        Udp.ChkBoxUseSpeech = Box(scene, screen, "ChkBoxUseSpeech");
        Udp.ChkBoxDevelopmentProgram = Box(scene, screen, "ChkBoxDevelopmentProgram");
        Udp.ChkBoxSigninForm = Box(scene, screen, "ChkBoxSigninForm");
        // The row tests measure shifts of these two rectangles, so both need a real height and
        // position, unlike the 10 by 10 texts.
        Udp.TogglesRectTransform = Controls.Panel(scene, screen, "Toggles", new Rect(0, 500, 1000, 600));
        Udp.ButtonsRectTransform = Controls.Panel(scene, screen, "Buttons", new Rect(0, 1700, 1000, 100));
        var window = Panel(screen, "Window1");
        Udp.ScriptW1 = window.AddComponent(new Window1Script
        {
            root = window,
            titleText = Controls.Text(scene, window, "Title", new Rect(0, 0, 10, 10), ""),
            subjectText = Controls.Text(scene, window, "Message", new Rect(0, 0, 10, 10), ""),
            button = Controls.Button(scene, window, "ButtonOK", new Rect(0, 0, 100, 100), ""),
        });
        Udp.Toast = scene.CreateObject("Toasts").AddComponent(new Toast
        {
            Panel = Panel(screen, "PanelToast"),
        });
        // Set after the component is created, because its parent is the toast's own Panel.
        Udp.Toast.Message = Controls.Text(scene, Udp.Toast.Panel, "ToastText", new Rect(0, 0, 10, 10), "");
        // Connection already refers to Udp and Udp to Connection before either joins the scene, so
        // neither can start with its partner missing.
        Connection.udp = Udp;
        scene.CreateObject("UdpConnection").AddComponent(Connection);
        scene.CreateObject("Udp").AddComponent(Udp);
        // Shares the very same field objects with Udp, so text typed into one is seen by both.
        // Subscribe only adds to the Subscriptions list, which lets a test check the address and
        // name without sending anything.
        Fields = scene.CreateObject("InputFieldS").AddComponent(new InputFieldS
        {
            udpscript = Udp,
            udpcon = Connection,
            Name = Udp.Name,
            Email = Udp.Email,
            Weight = Udp.Weight,
            PreWaitTime = Udp.PreVoidWaitTime,
            WaitTime = Udp.WaitTime,
            UrineDensity = Udp.UrineDensity,
            Subscribe = (address, name) => Subscriptions.Add((address, name)),
        });
    }

    public HeadlessHost Host { get; }
    public Udp Udp { get; }
    public UdpConnection Connection { get; } = new();
    public InputFieldS Fields { get; }
    public string PreferencesFile { get; }
    /// <summary>
    /// Read from Global at each call; the path is not kept in the fixture.
    /// </summary>
    public string PassFile => Global.UserPassFile;
    public RecordingVibrator Vibrations { get; } = new();
    public RecordingDatePicker DatePicker { get; } = new();
    public List<(string Address, string Name)> Subscriptions { get; } = [];
    public Func<long> FreeSpace { get; set; } = () => 20_000;
    public DeviceFacts Facts
    {
        get => Udp.Facts;
        set => Udp.Facts = value;
    }

    public IReadOnlyList<string> Log => _log;

    /// <summary>The start-up stage lines, in order.</summary>
    public IReadOnlyList<string> Stages => _log.Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^S\d+(: )?$")).ToList();

    /// <summary>
    /// Needs a log message that equals this text exactly, and stays true once it has been logged.
    /// </summary>
    public bool LinkStarts => _log.Contains("StartConnection");

    /// <summary>
    /// A panel that is null counts as not shown.
    /// </summary>
    public bool Shown(SceneObject? panel) => panel?.activeSelf == true;

    public string Toast => Udp.Toast?.Shown ?? "";

    /// <summary>
    /// Gives the text only while the window is shown, so a message left in a closed window reads as
    /// empty.
    /// </summary>
    public string DialogText => Udp.ScriptW1 is { IsShown: true } w ? w.subjectText!.text : "";

    /// <summary>Runs the first frames: the components start and the start-up stages run.</summary>
    public ShellFixture Started()
    {
        Host.StepFrames(3);
        return this;
    }

    /// <summary>Types into a field with the keyboard and leaves it, as the user does.</summary>
    public void TypeInto(InputField field, string text)
    {
        // Selecting all makes the typed text replace the old content instead of adding to it.
        // Enter ends the entry, and the step runs a frame so that the handlers have acted before
        // the caller asserts.
        field.ActivateInputField();
        field.SelectAll();
        Host.Type(text);
        Host.PressKey(Zento.Events.Key.Enter);
        Host.Step();
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        // The lock keeps messages logged from several threads from corrupting the list as they are
        // added.
        lock (_log)
            _log.Add(message);
    }

    private static SceneObject Panel(SceneObject parent, string name) => parent.CreateChild(name);

    private static InputField Field(Scene scene, SceneObject parent, string name) =>
        Controls.InputField(scene, parent, name, new Rect(0, 0, 400, 100));

    private static Toggle Box(Scene scene, SceneObject parent, string name) => Controls.Toggle(scene, parent, name, new Rect(0, 0, 400, 100), name);

    public void Dispose()
    {
        // Unsubscribing first keeps messages from the teardown out of the log.
        ZentoConsole.LogMessageReceived -= OnLog;
        Vibrator.Device = null;
        // ToList takes a copy, since destroying a root may change the collection being walked.
        foreach (var root in Host.Scene.Roots.ToList())
            root.Destroy();
        // Work still queued for the main thread is run off here, before the folder path and
        // statics change, so that it can't spill into the next test.
        MainThreadDispatcher.Drain();
        DataFolders.PersistentDataPath = _savedDataFolder;
        AppStatics.Reset();
        // Comes last, after the data path no longer points to this folder.
        Directory.Delete(_folder, recursive: true);
    }
}

public sealed class RecordingVibrator : IVibratorDevice
{
    public List<long> Vibrations { get; } = [];

    public void Vibrate(long milliseconds) => Vibrations.Add(milliseconds);

    /// <summary>
    /// The value -1 can't be mistaken for a real duration, so one list can hold both kinds of
    /// request.
    /// </summary>
    public void VibrateDefault() => Vibrations.Add(-1);
}

/// <summary>A date picker the test answers: it remembers how it was opened and hands over the date the test picks.</summary>
public sealed class RecordingDatePicker : IDatePicker
{
    private Action<DateTime>? _changed;
    private Action<DateTime>? _closed;

    /// <summary>
    /// Null until the picker is first opened, which lets a test tell "never opened" from a date.
    /// </summary>
    public DateTime? OpenedOn { get; private set; }

    /// <summary>
    /// Nothing is called back here; the callbacks wait for Pick, and opening again replaces them.
    /// </summary>
    public void Open(DateTime initial, Action<DateTime> changed, Action<DateTime> closed)
    {
        OpenedOn = initial;
        (_changed, _closed) = (changed, closed);
    }

    /// <summary>
    /// Reports the change first and the closing second, both with the same date. Before the first
    /// Open both callbacks are null and nothing happens.
    /// </summary>
    public void Pick(DateTime date)
    {
        _changed?.Invoke(date);
        _closed?.Invoke(date);
    }
}
