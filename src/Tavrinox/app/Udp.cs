using System.Collections;
using Tavrinox.Device;
using Tavrinox.Measurement;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.App;

/// <summary>
/// The scene controller: the user's profile and stored settings, the device's version facts, the settings inputs and
/// the calibration label that the measurement controller fills, and the shell's own dialog and panels.
/// </summary>
public sealed partial class Udp : Behaviour, ISceneControllerLink, ISceneControllerInputs
{
    public const string UserNameKey = "UserName";
    public const string DefaultUserName = "Anonymous";
    public const string SoundsKey = "Sounds";
    public const string SpeechKey = "Speech";

    public static Udp? instance;

    public string UserName { get; set; } = DefaultUserName;

    public string UroflowMAC { get; set; } = "";

    public decimal UroflowVERSION_HW2 { get; set; }

    public int UroflowVERSION { get; set; }

    public int UroflowVERSION_SW_INT { get; set; } = 99;

    public DateTimeOffset StartTime { get; set; }

    public UdpConnection? connection { get; set; }

    public InputField? Weight { get; set; }
    public InputField? PreVoidWaitTime { get; set; }
    public InputField? WaitTime { get; set; }
    public InputField? UrineDensity { get; set; }
    public Text? LBL_InfoCalibration { get; set; }

    public SceneObject? ButtonStartMeasuring { get; set; }
    public SceneObject? PanelSignalIsPoor { get; set; }

    public SceneObject? Window1 { get; set; }
    public Window1Script? ScriptW1 { get; set; }

    protected override void Awake()
    {
        instance = this;
        Diag.LoggerRedirector.RedirectDebugWriteLine();
    }

    protected override void Start()
    {
        LoadSavedDataAndLanguageAtStartup();
        StartTime = Clock.GetUtcNow();
        StartCoroutine(StartLink());
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    // One frame later, so that the link controller has switched the adapter on first.
    private static IEnumerator StartLink()
    {
        yield return null;
        BLE.instance?.StartProcess();
    }

    /// <summary>Reads the user name and the measurement flags from the stored preferences.</summary>
    public void LoadSavedDataAndLanguageAtStartup()
    {
        UserName = Preferences.GetString(UserNameKey, DefaultUserName);
        if (connection is not null)
        {
            connection.UseSounds = ReadFlag(SoundsKey, true);
            connection.UseSpeech = ReadFlag(SpeechKey, false);
        }
    }

    // Flags are stored as 1 and 0; only 1 reads as true.
    private static bool ReadFlag(string key, bool fallback) =>
        Preferences.HasKey(key) ? Preferences.GetInt(key) == 1 : fallback;

    /// <summary>Opens the one-button window from the main thread.</summary>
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

    /// <summary>Hides the Start Measuring control at once (main thread).</summary>
    public void ButtonStartMeasuringOFF() => ButtonStartMeasuring?.SetActive(false);

    /// <summary>Shows or hides the poor-signal panel (main thread).</summary>
    public void SignalIsPoor(bool on) => PanelSignalIsPoor?.SetActive(on);
}
