/*
 * Runs the app's start-up: Start trims the log, then RunStartupStages works through a fixed list
 * of stages that reset the panels, derive DeviceNumber, load the saved data, start the device link
 * and check user name and free storage. Stage wraps each piece of work, so an exception becomes a
 * log entry and a yes or no on going on. The order matters, because early stages hide panels and
 * set defaults that later ones show or replace. The storage permission is requested only when no
 * stopping stage has failed.
 */
using System.Globalization;
using Tavrinox.App.I18n;
using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.App;

public sealed partial class Udp
{
    public const long LogTrimBytes = 512000;
    public const long LowStorageMiB = 511;

    /// <summary>The per-device number of the development-programme key when the device identifier is no hexadecimal text.</summary>
    public const uint FallbackDeviceNumber = 4242;

    /// <summary>The per-device number in the development-programme key, derived at start-up.</summary>
    public uint DeviceNumber { get; private set; } = FallbackDeviceNumber;

    protected override void Start()
    {
        dd.TrimIfTooLarge(LogTrimBytes);
        RunStartupStages();
    }

    /// <summary>Stages "S1" to "S11": each is guarded; a failure of a stage marked stop ends the sequence there.</summary>
    public void RunStartupStages()
    {
        // The lambda defers reading the panel properties until Stage calls it, inside the guard.
        // This has to precede S4, which may show two of these panels again.
        Stage(() => HidePanels(PanelInternet, PanelFirstStartup, SettingsMenu, WhenDoctorWindow), "S1", e => dd.LogError("FCK: " + e.Message),
            stop: false, logException: false);
        // DeviceNumber is assigned only after the conversion succeeds, so a failure on a repeated
        // run would leave the earlier number; the handler therefore puts the fallback back.
        Stage(DeriveDeviceNumber, "S2", e =>
        {
            DeviceNumber = FallbackDeviceNumber;
            dd.LogError("US0: " + e.Message);
        }, stop: false, logException: false);
        if (!Stage(PrepareScreen, "S3", e => dd.Log("US1: " + e.Message), stop: true))
            return;
        Stage(ShowFirstStartWhenNew, "S4", _ => dd.Log("USFR"), stop: false);
        Stage(LoadSavedDataAndLanguageAtStartup, "S5", _ => dd.Log("LSDALAS"), stop: false);
        if (!Stage(WriteBanner, "S6", _ => dd.Log("US3"), stop: true))
            return;
        Stage(() => Vibrate(500), "S7", _ => dd.Log("US4"), stop: false);
        if (!Stage(StartLinkWhenUserHasDevice, "S8", _ => dd.Log("US5"), stop: true))
            return;
        if (!Stage(AskForUserNameWhenMissing, "S9", _ => dd.Log("US6"), stop: true))
            return;
        if (!Stage(WarnOfLowStorage, "S10: ", _ => dd.Log("US7"), stop: true))
            return;
        // With a null tag a success writes nothing by itself; the "S11" line below marks that this
        // last stage was passed.
        if (!Stage(ShowSigninForm, null, _ => dd.Log("SSIF"), stop: true))
            return;
        // From here on nothing is guarded by Stage, so an exception leaves RunStartupStages. The
        // call to isInternetEnabled also refreshes the static IsInternetEnabled.
        dd.Log("NET: " + Facts.InternetReachability());
        dd.Log("iswifienabled: " + (isInternetEnabled() ? "True" : "False"));
        dd.Log("S11");
        StartCoroutine(Permissions.RequestStoragePermission());
    }

    // True when the sequence goes on. A stage that stops raises its error again, which ends the sequence; here
    // that is a false return, so a failed start-up leaves the app running with the stages done so far.
    private static bool Stage(Action work, string? tag, Action<Exception> failed, bool stop, bool logException = true)
    {
        try
        {
            work();
            // Written only after the work has returned, so the last tag in the log shows how far
            // start-up came.
            if (tag is not null)
                dd.Log(tag);
            return true;
        }
        catch (Exception e)
        {
            // The handler runs outside the try block: an exception it throws itself is not caught
            // here and reaches the caller.
            failed(e);
            if (logException)
                dd.LogException(e);
            return !stop;
        }
    }

    private static void HidePanels(params Zento.Scene.SceneObject?[] panels)
    {
        foreach (var panel in panels)
            panel?.SetActive(false);
    }

    private void DeriveDeviceNumber() => DeviceNumber = DeviceNumberFrom(Facts.UniqueIdentifier);

    /// <summary>A number that stays the same on one machine: the first four bytes of its hexadecimal identifier.</summary>
    public static uint DeviceNumberFrom(string hexIdentifier)
    {
        // Throws FormatException on an odd length or any character that is no hexadecimal digit,
        // so an identifier written with hyphens ends up with the fallback number.
        var bytes = Convert.FromHexString(hexIdentifier);
        // Empty text converts to an empty array without an error; unchecked, it would give 0
        // instead of the fallback.
        if (bytes.Length == 0)
            throw new FormatException("the device identifier is empty");
        // Big-endian: each step moves the earlier bytes up by eight bits. "0A1B2C3D4E" gives
        // 0x0A1B2C3D and ignores the fifth byte; "0A1B" gives 0x0A1B, which is 2587. Four bytes
        // exactly fill the uint.
        var number = 0u;
        for (var i = 0; i < Math.Min(4, bytes.Length); i++)
            number = (number << 8) | bytes[i];
        return number;
    }

    private void PrepareScreen()
    {
        AppInfo.sleepTimeout = AppInfo.NeverSleep;
        HidePanels(SettingsMenu, PanelSignalIsPoor, CalibrationMenu);
        PanelInfo?.SetActive(true);
        PanelInfoBold?.SetActive(false);
        PanelBoxRightMenu?.SetActive(true);
        HidePanels(ButtonStartMeasuring, SigninForm, SigninChangeForm);
        FitSettingsBoxes(2, false);
        // These defaults are set before S5 loads the saved data, so they cannot overwrite what
        // that stage sets; moved after it, they would. Without a connection they are skipped and
        // the stage still succeeds.
        if (connection is not null)
        {
            connection.DevelopmentProgram = false;
            connection.UseSounds = false;
            connection.UseSpeech = false;
            connection.AutoSaveWhenRead = false;
            connection.MakePNGandPDF = true;
        }
    }

    private void ShowFirstStartWhenNew()
    {
        // Only the key's presence counts, not its value. This method does not store the key, so
        // both windows open at each start until it exists.
        if (Preferences.HasKey(SettingsRules.FirstRun))
            return;
        ShowPanelFirstStartup();
        ShowWhenToSeeDoctor();
    }

    private void WriteBanner()
    {
        const string rule = "---------------------";
        var f = Facts;
        dd.Log(rule);
        dd.Log(BuildInfo.BUILD_TIME);
        // Besides logging, this stage fills the version caption on the screen, so skipping the
        // banner would leave that text unset.
        if (TxtVersion is not null)
            TxtVersion.text = VersionCaption;
        dd.Log(rule);
        dd.Log("Company: " + f.CompanyName + "  ProductName: " + f.ProductName);
        dd.Log("buildGUID: " + f.BuildGuid);
        dd.Log("identifier: " + f.Identifier + "  installerName: " + f.InstallerName);
        dd.Log("internetReachability: " + f.InternetReachability());
        dd.Log("persistentDataPath: " + DataFolders.PersistentDataPath);
        dd.Log("platform: " + f.Platform);
        dd.Log(rule);
        dd.Log("Device model: " + f.DeviceModel + "  Device name: " + f.DeviceName + "  Device type: " + f.DeviceType);
        dd.Log("Device UniqueIdentifier: " + f.UniqueIdentifier + "  Device graphicsDeviceID: " +
               f.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture));
        dd.Log("Device graphicsDeviceName: " + f.GraphicsDeviceName());
        dd.Log("OS: " + f.OperatingSystem);
        dd.Log("OS family: " + f.OperatingSystemFamily);
        dd.Log("Processor count: " + f.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " at " +
               f.ProcessorFrequencyMHz.ToString(CultureInfo.InvariantCulture) + "MHz");
        dd.Log("Vibrator: " + (Vibrator.Device is not null ? "True" : "False"));
        dd.Log(f.ArchitectureName);
        dd.Log(rule);
    }

    private void StartLinkWhenUserHasDevice()
    {
        // Set even when no device is known; only the link start below depends on HaveDevice.
        StartTime = Clock.GetUtcNow();
        if (connection?.HaveDevice == true)
            BT?.StartProcess();
    }

    private void AskForUserNameWhenMissing()
    {
        // A name counts as complete only if it holds a space: "AB" brings up the prompt, "A B"
        // does not. A missing Toast drops just the message; the settings still open.
        if (!string.IsNullOrEmpty(UserName) && UserName.Contains(' ', StringComparison.Ordinal))
            return;
        Toast?.Show(LanguageCase.Upper(Translations.T("EnterUserNameInSettingsFirst")), 2f);
        Press_BTN_settings();
        Vibrate(250);
    }

    private void WarnOfLowStorage()
    {
        var free = FreeSpaceMiB();
        // The limit is inclusive: 511 warns, 512 does not. OpenDialog catches its own errors, so a
        // window that fails to open does not end the sequence, whereas an error from FreeSpaceMiB
        // does.
        if (free <= LowStorageMiB)
            OpenDialog(Translations.T("Info"),
                string.Format(CultureInfo.InvariantCulture, "{0} {1} MB", Translations.T("LowDisk"), free), Translations.T("OK"), null);
    }
}
