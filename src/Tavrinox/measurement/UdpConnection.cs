/*
 * Holds the state shared by a measurement's steps and builds the timers and watchdog that drive
 * them. A silent watchdog arms the measuring timer, whose handler posts the read-out request to
 * the main thread. Once the read-out falls quiet, ProcessData decodes the receive buffer on the
 * timer's thread and posts the outcome back to the main thread. Start must run before any of this,
 * because the timers, the watchdog and the status panel's base colour do not exist until then.
 */
using System.Diagnostics;
using Tavrinox.Analysis;
using Tavrinox.Device;
using Tavrinox.Diary;
using Tavrinox.Platform;
using Tavrinox.Records;
using Zento.Rendering;
using Zento.Scene;
using Zento.Timing;
using Zento.UI;

namespace Tavrinox.Measurement;

/// <summary>
/// The measurement controller: the inbound device messages, one measurement from Start Measuring to the report,
/// calibration and device parameters, the status line, the control gating and the in-app dialogs.
/// </summary>
public sealed partial class UdpConnection : Behaviour, IMeasurementLink
{
    public const double MeasuringIntervalMs = 5000;
    public const double FinishedMeasuringDelayMs = 200;
    /// <summary>
    /// Runs after the watchdog's own timeout, so a silent device leads to TimedEventMeasuring after
    /// about 6 s + 0.1 s = 6.1 s.
    /// </summary>
    public const double WatchdogFinishedDelayMs = 100;
    public const double ReadQuietMs = 3000;
    /// <summary>
    /// EnterReadout starts this period before the device has answered; it must stay well above
    /// ReadQuietMs, or a read-out would be given up before its quiet period could end it.
    /// </summary>
    public const double ReadTimeoutMs = 60000;
    public static readonly TimeSpan FlowWatchdogTimeout = TimeSpan.FromSeconds(6);

    /// <summary>Flow-time total of the version-1 decoding, in seconds.</summary>
    public static float WholeFlowTime;

    /// <summary>Flow start time set by the version-1 analysis, in seconds.</summary>
    public static decimal Time_start;

    public DataFormat DFOR = new();
    /// <summary>
    /// Reused for each read-out and cleared in place. ReceiveBufferOffset has to go back to zero
    /// with it, and ProcessData decodes it while holding _readoutLock.
    /// </summary>
    public readonly byte[] receiveBytes = new byte[TavrinoxUroflow.ReadOutBufferLength];
    public readonly uint[] ArrayStamp = new uint[TavrinoxUroflow.SampleArrayLength];
    public readonly float[] ArrayDif = new float[TavrinoxUroflow.SampleArrayLength];
    public readonly float[] ArrayIN = new float[TavrinoxUroflow.SampleArrayLength];
    public DiaryFormat DiaryArray = new();
    public readonly Stopwatch SpeechRecognizerTimer = new();

    public int ReceiveBufferOffset;
    public bool ReadRunning;
    public int MeasuringCnt;
    /// <summary>
    /// The version-1 path asks for recalibration when the count modulo 50 is 49, so at 49, 99, 149
    /// and so on.
    /// </summary>
    public ulong MeasurementsCount;
    public bool Starina;
    /// <summary>
    /// Written on the main thread by the connect and disconnect handlers. Error paths pass it to
    /// ShowStartMeasuring, so the control does not return while the link is down.
    /// </summary>
    public bool ConnectionEnabled;
    public int MaxBlockReceived;

    public float PreHeatingCurVal;
    public float PreHeatingMIN;
    public float PreHeatingMAX;

    public uint ArrayOLD;
    public double RecAverageFlow;
    public double RecFlowMAX;
    public int TimeBetweenMeasurements;
    public int FmaxIndex;
    public uint TimeAtMaxFlow;

    public bool WarnToRecalibrate = true;
    public bool SigninForm = true;
    public bool MaleGender = true;
    public bool UseSounds = true;
    /// <summary>
    /// With VoiceStart present, pressing Start Measuring only begins recording; CheckResult_Speech
    /// sends the start command once it finds a start word.
    /// </summary>
    public bool UseSpeech;
    public string WebPageText = "";

    public IntervalTimer? TimerTimedEventMeasuring;
    public IntervalTimer? TimerTimedEventRead;
    public IntervalTimer? TimerTimedEventReadTimeout;
    public Watchdog? wd;

    /// <summary>The link controller that writes the commands.</summary>
    public BLE? ble { get; set; }

    /// <summary>The scene controller: user name, firmware generation, settings inputs, calibration label.</summary>
    public ISceneControllerInputs? udp { get; set; }

    /// <summary>The report step after a successful read-out.</summary>
    public IReportPage? Report { get; set; }

    /// <summary>Voice start; without it Start Measuring always sends the start command itself.</summary>
    public IVoiceStart? VoiceStart { get; set; }

    public SFX? Sfx { get; set; }

    public SceneObject? PanelInfo { get; set; }
    public Image? PanelInfoImage { get; set; }
    public Text? StatusText { get; set; }
    public SceneObject? PanelInfoBold { get; set; }
    public Text? StatusTextBold { get; set; }
    /// <summary>
    /// Base colour that each non-bold status text restores and each fade starts from. With alpha
    /// 240 and three steps, the fade goes 160, 80, 0.
    /// </summary>
    public Color StartPanelInfoImageColor { get; set; }

    public Button? ButtonRead { get; set; }
    public Button? ButtonOpen { get; set; }
    public Button? ButtonCal1 { get; set; }
    public Button? ButtonCal2 { get; set; }
    public Button? ButtonCal3 { get; set; }
    public Button? ButtonSettings { get; set; }
    public SceneObject? ButtonStartMeasuring { get; set; }
    /// <summary>
    /// Follows ButtonCal2: SetControlEnabled_BTN_cal2 shows or hides it along with the button's
    /// state.
    /// </summary>
    public SceneObject? InputWeight { get; set; }
    public SceneObject? CogCal { get; set; }
    public Animation? CogCalAnim1 { get; set; }
    public Animation? CogCalAnim2 { get; set; }

    public SceneObject? Window1 { get; set; }
    public SceneObject? Window2 { get; set; }
    public Window1Script? ScriptW1 { get; set; }
    public Window2Script? ScriptW2 { get; set; }

    /// <summary>Where the short notices appear.</summary>
    public Toast? Toast { get; set; }

    /// <summary>
    /// Without a scene controller the name is empty, so UserNameAccepted refuses both measuring and
    /// reading.
    /// </summary>
    private string UserName => udp?.UserName ?? "";

    /// <summary>
    /// The fallback 99 differs from 1, so ProcessData takes the ProcessData2 path when there is no
    /// scene controller.
    /// </summary>
    private int SoftwareGeneration => udp?.UroflowVERSION_SW_INT ?? 99;

    /// <summary>
    /// Each stage has its own fence: a failing toast or control set-up is logged and start-up goes
    /// on, while a failure in the timers, folder or watchdog is rethrown and skips the rest.
    /// </summary>
    protected override void Start()
    {
        try
        {
            ShowToast("STARTING", 2);
        }
        catch (Exception e)
        {
            dd.Log("SE " + e.Message);
        }

        try
        {
            // Must be read before any status text fades; a colour taken mid-fade would become the
            // base for later texts.
            StartPanelInfoImageColor = PanelInfoImage?.color ?? Color.Transparent;
            SetControlEnabled_BTN_read(false);
            SetControlEnabled_BTN_open(true);
            SetControlEnabled_BTN_cal1(false);
            SetControlEnabled_BTN_cal2(false);
            SetControlEnabled_BTN_cal3(false);
            StopCog();
        }
        catch (Exception e)
        {
            dd.Log("SE " + e.Message);
        }

        try
        {
            // Creation only sets interval and handler; StartMeasuringTimer and EnterReadout arm
            // their timers later.
            TimerTimedEventMeasuring = CreateTimer(MeasuringIntervalMs, TimedEventMeasuring);
            TimerTimedEventRead = CreateTimer(ReadQuietMs, TimedEventRead);
            TimerTimedEventReadTimeout = CreateTimer(ReadTimeoutMs, TimedEventReadTimeout);
        }
        catch (Exception e)
        {
            dd.Log("SE " + e.Message);
            throw;
        }

        try
        {
            TavrinoxUroflow.CreateFolderIfNotExists(Global.DeviceStoreFolder);
        }
        catch (Exception e)
        {
            dd.LogError("X Folder", e.ToString());
            throw;
        }

        try
        {
            wd = new Watchdog(FlowWatchdogTimeout, Clock);
            wd.TimedOut += OnWatchdogTimedOut;
        }
        catch (Exception e)
        {
            dd.Log("X wd " + e.Message);
            throw;
        }

        // The search takes its folder by reference, so a local copy keeps Global.DeviceStoreFolder
        // from being reassigned.
        var folder = Global.DeviceStoreFolder;
        dd.Log("Last avif " + StorageHandler.FindLastFileSave_Mobile(ref folder, ".avif"));
        dd.Log("Last heif " + StorageHandler.FindLastFileSave_Mobile(ref folder, ".heif"));
    }

    protected override void OnApplicationQuit() => Stop();

    protected override void OnDestroy()
    {
        // Stop disposes the measuring and quiet timers only, so the read timeout and the watchdog
        // are released separately below.
        Stop();
        TimerTimedEventReadTimeout?.Dispose();
        wd?.Dispose();
    }

    // The timers fire on worker threads, where an escaping error would end the process: every handler is fenced here.
    private IntervalTimer CreateTimer(double intervalMs, Action handler)
    {
        var timer = new IntervalTimer(Clock, intervalMs);
        timer.Elapsed += (_, _) =>
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                dd.LogException(e, "timer handler");
            }
        };
        return timer;
    }

    private void StopCog()
    {
        CogCalAnim1?.Stop();
        CogCalAnim2?.Stop();
        CogCal?.SetActive(false);
    }

    /// <summary>True when <paramref name="lower"/> ≤ <paramref name="x"/> ≤ <paramref name="upper"/>.</summary>
    public static bool IsInbetween(decimal x, decimal lower, decimal upper) => lower <= x && x <= upper;
}
