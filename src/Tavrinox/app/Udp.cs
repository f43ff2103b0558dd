using Tavrinox.Device;
using Tavrinox.Diary;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.App;

/// <summary>
/// The scene controller: the shell's panels and windows, the user's profile and stored settings, the sign-in, and the
/// device's version facts that the link controller fills. It runs the start-up stages and flushes the log when the app
/// is paused or quits.
/// </summary>
public sealed partial class Udp : Behaviour, ISceneControllerLink, ISceneControllerInputs
{
    public const string UserNameKey = SettingsRules.UserName;
    public const string DefaultUserName = SettingsRules.DefaultUserName;
    public const string SoundsKey = SettingsRules.Sounds;
    public const string SpeechKey = SettingsRules.Speech;
    public const string VersionCaption = "Version: 20251010";

    public static Udp? instance;

    /// <summary>Last answer of <see cref="isInternetEnabled"/>.</summary>
    public static bool IsInternetEnabled;

    public string UserName { get; set; } = DefaultUserName;
    public string UserEmail { get; set; } = "";
    public DateTime DateOfBirth { get; set; }

    public string UroflowMAC { get; set; } = "";
    public decimal UroflowVERSION_HW2 { get; set; } = 255;
    public int UroflowVERSION { get; set; }
    public int UroflowVERSION_SW_INT { get; set; } = 99;
    public DateTimeOffset StartTime { get; set; }

    // Collaborators.
    public UdpConnection? connection { get; set; }
    public BLE? BT { get; set; }
    public Toast? Toast { get; set; }

    /// <summary>The date picker the platform draws.</summary>
    public IDatePicker? DatePicker { get; set; }

    /// <summary>Free storage of the data folder in MiB; −1 when it cannot be read.</summary>
    public Func<long> FreeSpaceMiB { get; set; } = () => new FileSaver(TimeProvider.System).GetDriveFreeSpace();

    /// <summary>The machine's facts for the start-up banner.</summary>
    public DeviceFacts Facts { get; set; } = new();

    // Profile and calibration inputs.
    public InputField? Name { get; set; }
    public InputField? Email { get; set; }
    public InputField? Weight { get; set; }
    public InputField? PreVoidWaitTime { get; set; }
    public InputField? WaitTime { get; set; }
    public InputField? UrineDensity { get; set; }
    public Text? LBL_InfoCalibration { get; set; }

    // Windows and panels.
    public SceneObject? PanelInternet { get; set; }
    public SceneObject? WhenDoctorWindow { get; set; }
    public Text? TextWhenDoctorWindow { get; set; }
    public SceneObject? SettingsMenu { get; set; }
    public SceneObject? CalibrationMenu { get; set; }
    public SceneObject? PanelBoxRightMenu { get; set; }
    public SceneObject? PanelInfo { get; set; }
    public SceneObject? PanelInfoBold { get; set; }
    public SceneObject? PanelSignalIsPoor { get; set; }
    public SceneObject? ButtonStartMeasuring { get; set; }
    public SceneObject? PanelFirstStartup { get; set; }
    public Text? TxtVersion { get; set; }

    // Dialogs.
    public SceneObject? Window1 { get; set; }
    public Window1Script? ScriptW1 { get; set; }

    protected override void Awake()
    {
        if (instance is null || instance.sceneObject.Destroyed)
            instance = this;
        else
            sceneObject.Destroy();
        sceneObject.SurvivesSceneChange = true;
        Diag.LoggerRedirector.RedirectDebugWriteLine();
        ZentoConsole.LogMessageReceived += HandleLog;
        dd.Log("handle LOG ********************************************************");
        ZentoConsole.LogMessageReceived += Application_logMessageReceived;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            dd.Flush();
    }

    protected override void OnApplicationQuit()
    {
        dd.Flush();
        JointCloseOp();
    }

    protected override void OnDisable() => JointCloseOp();

    protected override void OnDestroy()
    {
        ZentoConsole.LogMessageReceived -= HandleLog;
        ZentoConsole.LogMessageReceived -= Application_logMessageReceived;
        JointCloseOp();
        if (instance == this)
            instance = null;
    }

    /// <summary>Stops the measurement controller's timers.</summary>
    public void JointCloseOp() => connection?.Stop();

    /// <summary>Opens the one-button window from the main thread; a failure to open it is logged and ignored.</summary>
    public void OpenDialog(string title, string message, string ok, Action? okAction)
    {
        try
        {
            dd.Log("OpenDialog 1");
            ScriptW1?.Open(title, message, ok, okAction);
        }
        catch (Exception e)
        {
            dd.Log("OD1 " + e.Message);
        }
    }

    public void ShowWhenToSeeDoctor()
    {
        if (TextWhenDoctorWindow is not null)
            TextWhenDoctorWindow.text = I18n.Translations.T("WhenDoctor");
        WhenDoctorWindow?.SetActive(true);
    }

    public void CloseWhenToSeeDoctor() => WhenDoctorWindow?.SetActive(false);

    public void ShowPanelFirstStartup() => PanelFirstStartup?.SetActive(true);

    /// <summary>Tells the user that the app does not influence the device, then opens the maker's documents page.</summary>
    public void LinkInstructions()
    {
        OpenDialog(I18n.Translations.T("Info"), I18n.Translations.T("NoInfluence"), I18n.Translations.T("OK"), null);
        Application.OpenURL(OpenLink.PageUrl("/documents/"));
    }

    /// <summary>Whether the internet is reachable over a local network or the mobile network; the answer is kept.</summary>
    public bool isInternetEnabled()
    {
        IsInternetEnabled = Facts.InternetReachability() is "ReachableViaLocalAreaNetwork" or "ReachableViaCarrierDataNetwork";
        return IsInternetEnabled;
    }

    /// <summary>Hides the Start Measuring control at once (main thread).</summary>
    public void ButtonStartMeasuringOFF() => ButtonStartMeasuring?.SetActive(false);

    /// <summary>Shows or hides the poor-signal panel (main thread).</summary>
    public void SignalIsPoor(bool on) => PanelSignalIsPoor?.SetActive(on);

    // The start button shows exactly while the device is connected.
    private void ShowStartMeasuringAsConnected() => ButtonStartMeasuring?.SetActive(connection?.ConnectionEnabled == true);

    private void Vibrate(long milliseconds) => Vibrator.Vibrate(milliseconds);
}
