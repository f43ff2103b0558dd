/*
 * Wires the main screen to the controllers behind it. Attach creates the link, measurement and
 * scene controllers, the Wire methods hand them each other and the screen's controls, and the Bind
 * methods attach button presses to actions. Later steps read fields that earlier ones wrote, so
 * the order in Attach matters: WireMeasurement, then WireShell, then WireOnline and
 * AddFieldHandler. Captions take two routes: a Text control assigned to a field of udp, or a
 * writer registered with AddCaption under a translation key.
 */
using Tavrinox.App;
using Tavrinox.App.I18n;
using Tavrinox.Device;
using Tavrinox.Measurement;
using Tavrinox.Online;
using Tavrinox.Platform;
using Tavrinox.Report;
using Tavrinox.Desktop.App.History;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>The three controllers of the main screen, the report and the history, as the builder wired them.</summary>
public sealed record MainScreenControllers(Udp Udp, UdpConnection Connection, BLE Ble, ReportPage Report, HistoryScreen History);

/// <summary>
/// Puts the link controller, the measurement controller and the scene controller into the scene, hands them the
/// controls of the main screen and binds the buttons to their actions.
/// </summary>
internal static class ControllersBuilder
{
    /// <summary>
    /// Nothing is disposed here: the device backend and the online services belong to the
    /// ComposedApp that AppComposition.Compose builds from the result.
    /// </summary>
    public static MainScreenControllers Attach(Scene scene, MainScreen screen, AppServices services, IDeviceBackend device,
        ReportPlatform reportPlatform, OnlineServices online)
    {
        // All three controllers are created before any wiring because they refer to one another.
        // Only BLE is put on a scene object at once; the other two join the scene further down.
        var udp = new Udp();
        var connection = new UdpConnection();
        var ble = scene.CreateObject("BLE").AddComponent(new BLE(device.Central, device.System));

        WireLink(ble, screen, udp, connection);
        WireMeasurement(connection, screen, services, ble, udp);
        // Must follow WireMeasurement: it copies Window1, ScriptW1 and ButtonStartMeasuring from
        // connection, and run earlier it would copy them unset.
        WireShell(udp, screen, services, connection, ble);
        // Must follow WireShell, which creates the date picker and assigns the development
        // checkbox that this step reads from udp. The checkbox is read with a null-conditional, so
        // a wrong order would pass on null without an exception.
        WireOnline(scene, udp, connection, online);
        WireCaptions(udp, screen);
        WireShellCaptions(udp, screen);

        // Added only now, so that whatever these two controllers do on entering the scene finds
        // their controls and partners already assigned.
        scene.CreateObject("UdpConnection").AddComponent(connection);
        screen.Root.AddComponent(new LiveFlowView(screen.PanelLiveFlow, connection));
        scene.CreateObject("Udp").AddComponent(udp);
        // After the controllers, so that on the first frame it sees the settings the start-up stages have just read.
        screen.Root.AddComponent(new HaveDeviceHintView(screen, connection));
        // Takes its text fields from udp rather than from the screen, so it too depends on
        // WireShell having run.
        AddFieldHandler(scene, udp, connection, online);
        var report = ReportBuilder.Attach(scene, screen, connection, udp, reportPlatform, device.IsSimulated);
        // The switch is passed as a function, so the saver gets its value at the time of asking
        // and not the one it had during wiring.
        online.ConnectDevelopmentUploads(report.Saver, () => connection.DevelopmentProgram);
        // Comes after the report is attached, because the open and export buttons act on it.
        BindControls(screen, connection, report);
        BindShell(screen, udp);
        var history = HistoryWiring.Attach(scene, screen, udp, report);
        Diary.DiaryWiring.Attach(scene, screen, udp, connection);
        return new MainScreenControllers(udp, connection, ble, report, history);
    }

    /// <summary>
    /// Gives the link controller its two partners. The references back to it are set elsewhere:
    /// connection.ble in WireMeasurement and udp.BT in WireShell.
    /// </summary>
    private static void WireLink(BLE ble, MainScreen screen, Udp udp, UdpConnection connection)
    {
        ble.udpconnection = connection;
        ble.udpscript = udp;
        ble.T = Translations.T;
        ble.PanelPermission = screen.PanelPermission.Root;
        ble.PanelWaitingForBLE = screen.PanelWaitingForBLE.Root;
        // The three controllers end up with the same start-button object: WireMeasurement assigns
        // it to connection, and WireShell copies it from there to udp.
        ble.ButtonStartMeasuring = screen.ButtonStartMeasuring.sceneObject;
    }

    /// <summary>
    /// Fills the measurement controller's fields and creates the scripts of the two message
    /// windows. WireShell reads some of these fields back, so a control dropped here can go missing
    /// in the scene controller as well.
    /// </summary>
    private static void WireMeasurement(UdpConnection connection, MainScreen screen, AppServices services, BLE ble, Udp udp)
    {
        var calibration = screen.PanelCalibration;
        connection.ble = ble;
        connection.udp = udp;
        connection.Sfx = services.Sfx;
        connection.Toast = services.Toast;
        connection.PanelInfo = screen.PanelInfo;
        connection.PanelInfoImage = screen.PanelInfoImage;
        connection.StatusText = screen.StatusText;
        connection.PanelInfoBold = screen.PanelInfoBold;
        connection.StatusTextBold = screen.StatusTextBold;
        connection.ButtonRead = screen.ButtonRead;
        connection.ButtonOpen = screen.ButtonOpen;
        connection.ButtonCal1 = calibration.ButtonCal1;
        connection.ButtonCal2 = calibration.ButtonCal2;
        connection.ButtonCal3 = calibration.ButtonCal3;
        connection.ButtonSettings = screen.ButtonSettings;
        connection.ButtonStartMeasuring = screen.ButtonStartMeasuring.sceneObject;
        connection.InputWeight = calibration.InputWeight;
        connection.CogCal = calibration.CogCal;
        connection.CogCalAnim1 = calibration.CogCalAnim1;
        connection.CogCalAnim2 = calibration.CogCalAnim2;

        var window1 = screen.Window1;
        var window2 = screen.Window2;
        connection.Window1 = window1.Root;
        connection.Window2 = window2.Root;
        // This script is created once, on the window's own root. WireShell passes the same
        // instance to udp, so both controllers drive one window through one script.
        connection.ScriptW1 = window1.Root.AddComponent(new Window1Script
        {
            root = window1.Root,
            titleText = window1.Title,
            subjectText = window1.Message,
            button = window1.ButtonOK,
            buttonText = window1.ButtonOK.Caption,
        });
        // Window 2 asks a question, with yes as the left button and no as the right. The
        // CanvasGroup is added while the initialiser runs, so it is on the root before the script
        // itself is attached.
        connection.ScriptW2 = window2.Root.AddComponent(new Window2Script
        {
            root = window2.Root,
            cg = window2.Root.AddComponent<CanvasGroup>(),
            titleText = window2.Title,
            subjectText = window2.Message,
            buttonL = window2.ButtonYes,
            buttonR = window2.ButtonNo,
            buttonTextL = window2.ButtonYes.Caption,
            buttonTextR = window2.ButtonNo.Caption,
        });
    }

    /// <summary>
    /// Fills the scene controller's fields from the calibration, settings and sign-in panels. Two
    /// later steps use udp as their source: WireOnline reads the date picker, and AddFieldHandler
    /// reads the text fields.
    /// </summary>
    private static void WireShell(Udp udp, MainScreen screen, AppServices services, UdpConnection connection, BLE ble)
    {
        var calibration = screen.PanelCalibration;
        var settings = screen.PanelSettings;
        udp.connection = connection;
        udp.BT = ble;
        udp.Toast = services.Toast;
        udp.canvas = screen.Root;
        // Window 1 and its script are taken from connection and not built again, which keeps a
        // single script on that window.
        udp.Window1 = connection.Window1;
        udp.ScriptW1 = connection.ScriptW1;
        udp.Weight = calibration.Weight;
        udp.PreVoidWaitTime = calibration.PreVoidWaitTime;
        udp.WaitTime = calibration.WaitTime;
        udp.UrineDensity = calibration.UrineDensity;
        udp.LBL_InfoCalibration = calibration.LBL_InfoCalibration;
        udp.CalibrationMenu = calibration.Root;
        udp.ButtonStartMeasuring = connection.ButtonStartMeasuring;
        udp.PanelSignalIsPoor = screen.PanelSignalIsPoor;
        udp.PanelInfo = screen.PanelInfo;
        udp.PanelInfoBold = screen.PanelInfoBold;
        udp.PanelBoxRightMenu = screen.PanelBoxRightMenu;
        udp.PanelFirstStartup = screen.PanelFirstStartup.Root;
        udp.WhenDoctorWindow = screen.WhenDoctorWindow.Root;
        udp.TextWhenDoctorWindow = screen.WhenDoctorWindow.TextWhenDoctorWindow;

        udp.SettingsMenu = settings.Root;
        udp.Name = settings.Name;
        udp.Email = settings.Email;
        // The birthday has no input field. The controller gets the caption of the button, while
        // the press itself is bound in BindShell to Press_BTN_Birthday_Select.
        udp.BTN_BirthdayText = settings.ButtonBirthday.Caption;
        udp.ChkBoxMaleGender = settings.ChkBoxMaleGender;
        udp.ChkBoxHaveDevice = settings.ChkBoxHaveDevice;
        udp.ChkBoxOunce = settings.ChkBoxOunce;
        udp.ChkBoxUseSpeech = settings.ChkBoxUseSpeech;
        udp.ChkBoxSigninForm = settings.ChkBoxSigninForm;
        udp.ChkBoxDevelopmentProgram = settings.ChkBoxDevelopmentProgram;
        udp.ChkBoxMakePNGandPDF = settings.ChkBoxMakePNGandPDF;
        udp.ChkBoxMakePDF = settings.ChkBoxMakePDF;
        udp.BTN_ExportPDF = settings.ButtonExportPDF.Caption;
        udp.TogglesRectTransform = settings.TogglesRectTransform;
        udp.TogglesBottomRectTransform = settings.TogglesBottomRectTransform;
        udp.ButtonsRectTransform = settings.ButtonsRectTransform;
        udp.LanguageDropDown = settings.LanguageDropDown;
        // The picker is attached to the panel's root once. WireOnline gives this same instance to
        // the measurement controller, so a change to how it opens or reports its day affects both.
        udp.DatePicker = screen.PanelDatePicker.Root.AddComponent(new DatePickerPanel(screen.PanelDatePicker));

        var signin = screen.SigninForm;
        var change = screen.SigninChangeForm;
        udp.SigninForm = signin.Root;
        udp.SigninUsername = signin.SigninUsername;
        udp.SigninPassword = signin.SigninPassword;
        udp.SigninChangeForm = change.Root;
        udp.SigninCngCurUsername = change.SigninCngCurUsername;
        udp.SigninCngCurPassword = change.SigninCngCurPassword;
        udp.SigninCngNewUsername = change.SigninCngNewUsername;
        udp.SigninCngNewPassword = change.SigninCngNewPassword;
        udp.SigninCngNewPasswordConfirm = change.SigninCngNewPasswordConfirm;
    }

    /// <summary>The field handler of the settings: each text field is checked as the user leaves it.</summary>
    private static void AddFieldHandler(Scene scene, Udp udp, UdpConnection connection, OnlineServices online) =>
        scene.CreateObject("InputFieldS").AddComponent(new InputFieldS
        {
            udpscript = udp,
            udpcon = connection,
            Name = udp.Name,
            Email = udp.Email,
            Weight = udp.Weight,
            PreWaitTime = udp.PreVoidWaitTime,
            WaitTime = udp.WaitTime,
            UrineDensity = udp.UrineDensity,
            Subscribe = (address, name) => _ = online.Network.Subscribe(address, name),
        });

    // Send for analysis picks its day with the shell's date picker; the saver's development copies need both switches.
    private static void WireOnline(Scene scene, Udp udp, UdpConnection connection, OnlineServices online)
    {
        connection.DatePicker = udp.DatePicker;
        // The user's e-mail and name are passed as functions, so a sending uses what the settings
        // hold at that moment, even if they were edited after start-up.
        connection.Analysis = new AnalysisSending(online.Network, connection, scene.Clock)
        {
            T = Translations.T,
            UserEmail = () => udp.UserEmail,
            UserName = () => udp.UserName,
        };
        // The forgot-sign-in help mails the credential file to support; without a mail program the user is told where it is.
        var email = new EmailScript(DesktopTools.FromEnvironment())
        {
            ShowNotice = (text, seconds) => udp.Toast?.Show(text, seconds),
            ShowFileLocation = path => connection.OpenDialog(Translations.T("ForgotSignin"),
                AppSettings.Current.SupportAddress + "\n" + path, Translations.T("OK"), null),
        };
        // The task is started and discarded, so the button press does not wait for the mail to be
        // completed.
        udp.ForgotSignin = () => _ = email.SendClickedAsync();

        connection.SpeechRecognizer = new PocketSphinxRecognizer(new MicrophoneAudioSource());
        // Lets the measurement controller turn speech off through the scene controller, which
        // holds the speech checkbox.
        connection.TurnSpeechCheckboxOffAndSave = udp.TurnSpeechCheckboxOffAndSave;

        // Here services is a scene object carrying the remote configuration and update components,
        // not the AppServices passed to the other Wire methods.
        var services = scene.CreateObject("RemoteConfig");
        services.AddComponent(new RemoteConfig
        {
            Service = online.RemoteConfigService,
            DevelopmentProgramChkBoxGO = udp.ChkBoxDevelopmentProgram?.sceneObject,
        });
        services.AddComponent<Updates>();
        udp.RemoteDevelopmentProgram = OnlineServices.RemoteDevelopmentProgram;
    }

    /// <summary>
    /// Binds the buttons of the settings, the doctor window and the two sign-in forms to the scene
    /// controller. The buttons for measuring, calibration and the report are bound in BindControls.
    /// </summary>
    private static void BindShell(MainScreen screen, Udp udp)
    {
        var settings = screen.PanelSettings;
        On(screen.ButtonSettings, udp.Press_BTN_settings);
        // The hint runs the same action as the settings button, so a change to Press_BTN_settings
        // shows in both places.
        On(screen.ButtonHaveDeviceHint, udp.Press_BTN_settings);
        On(settings.ButtonSettingsOK, udp.SettingsOK);
        On(settings.ButtonSettingsCancel, udp.SettingsCancel);
        On(settings.ButtonDeleteSettings, udp.SettingsDelete);
        On(settings.ButtonBirthday, udp.Press_BTN_Birthday_Select);
        On(settings.ButtonChangeSignin, udp.ShowSigninChangeForm);
        On(settings.BTN_WhenToSeeDoctor, udp.ShowWhenToSeeDoctor);
        On(settings.ButtonIFU, udp.LinkInstructions);
        // On accepts only a Button, so the three checkboxes attach their handlers directly and do
        // without its catch.
        settings.ChkBoxOunce.onValueChanged.AddListener(udp.ChkBoxOunce_Toggle);
        settings.ChkBoxSigninForm.onValueChanged.AddListener(udp.ChkBoxSigninForm_Toggle);
        settings.ChkBoxHaveDevice.onValueChanged.AddListener(udp.ChkBoxHaveDevice_Toggle);
        On(screen.WhenDoctorWindow.ButtonCloseDoctor, udp.CloseWhenToSeeDoctor);
        On(screen.SigninForm.ButtonSigninOK, udp.SigninFormOK);
        On(screen.SigninForm.ButtonSigninExit, udp.SigninFormExit);
        On(screen.SigninForm.ButtonSigninForgot, udp.SigninForgot);
        On(screen.SigninChangeForm.ButtonSigninChangeOK, udp.SigninChangeFormOK);
        On(screen.SigninChangeForm.ButtonSigninChangeCancel, udp.SigninChangeFormCancel);
    }

    // The controls whose captions the scene controller writes when a language loads.
    private static void WireCaptions(Udp udp, MainScreen screen)
    {
        var calibration = screen.PanelCalibration;
        var settings = screen.PanelSettings;
        udp.BTN_StartMeasuringText = screen.ButtonStartMeasuring.Caption;
        // The scene's word list ends with this marker; without it the start button's voice label is never written.
        udp.words.Add("FIN_LINE");
        udp.BTNreadText = screen.ButtonRead.Caption;
        udp.BTNopenText = screen.ButtonOpen.Caption;
        udp.BTN_Calibration = screen.ButtonCalibration.Caption;
        udp.BTNresetText = screen.ButtonReset.Caption;
        udp.BTN_ExitProgram = screen.ButtonExit.Caption;
        udp.BTN_sendforanalysisText = screen.ButtonSendForAnalysis.Caption;
        // Found by object name, so the string must equal the name that the label has in the scene.
        // A mismatch compiles and leaves the field null.
        udp.LBL_SignalIsPoor = TextOf(screen.PanelSignalIsPoor, "LBL_SignalIsPoor");
        udp.LBL_TitleCalibration = TextOf(calibration.Root, "Title");
        udp.BTN_CalibrationStep1 = calibration.ButtonCal1.Caption;
        udp.BTN_CalibrationStep2 = calibration.ButtonCal2.Caption;
        udp.BTN_CalibrationStep3 = calibration.ButtonCal3.Caption;
        udp.BTN_PreVoidWait = calibration.ButtonPreVoidWait.Caption;
        udp.BTN_PostVoidWait = calibration.ButtonPostVoidWait.Caption;
        udp.BTN_SetUrineDensity = calibration.ButtonUrineDensity.Caption;
        udp.BTN_ExitCalibration = calibration.ButtonCalibrationOK.Caption;
        udp.BTN_OK = settings.ButtonSettingsOK.Caption;
        udp.BTN_Cancel = settings.ButtonSettingsCancel.Caption;
        udp.LBL_IHaveDevice = TextOf(settings.ChkBoxHaveDevice.sceneObject, "Label");
        udp.LBL_UseSpeech = TextOf(settings.ChkBoxUseSpeech.sceneObject, "Label");
        // Not a label but the e-mail input itself, the same object as udp.Email. The user name's
        // placeholder is instead written by the first AddCaption below.
        udp.LBL_YourEmailPlaceholder = settings.Email;
        udp.LanguageDropDown = settings.LanguageDropDown;
        udp.LBL_Permissions_Text = screen.PanelPermission.Text;
        // The permission panel may have no button; the caption is then null. AppServices.Build
        // allows for the same case when it binds the button.
        udp.BTN_OK_Permissions = screen.PanelPermission.Button?.Caption;
        udp.LBL_WaitingForBluetooth = screen.PanelWaitingForBLE.Text;

        // These captions have no field on udp, so each registers a writer under its key. A key may
        // be registered more than once: "Settings" feeds both the settings button and, through
        // Udp.Upper, the panel's title.
        udp.AddCaption("UserName", text => settings.Name.placeholder = text);
        udp.AddCaption("Settings", text => Write(screen.ButtonSettings.Caption, text));
        udp.AddCaption("BTN_HaveDeviceHint", text => Write(screen.ButtonHaveDeviceHint.Caption, text));
        // TextOf is called inside the writer, so the label is searched for whenever the caption is
        // written and not once during wiring.
        udp.AddCaption("Settings", text => Write(TextOf(settings.Root, "Title"), Udp.Upper(text)));
        udp.AddCaption("Cancel", text => Write(calibration.ButtonCalibrationCancel.Caption, text));
        udp.AddCaption("TemperatureCalibration", text => Write(calibration.ButtonTempCalib.Caption, text));
        udp.AddCaption("ResetOverstretched", text => Write(calibration.ButtonResetOverstretched.Caption, text));
        udp.AddCaption("UroflowmetryReport", text => Write(TextOf(screen.PanelResult.Root, "Title"), text));
        udp.AddCaption("Close", text => Write(screen.PanelResult.ButtonResultClose.Caption, text));
        udp.AddCaption("OK", text => Write(screen.PanelFirstStartup.Button.Caption, text));
        udp.AddCaption("EULA", text => Write(screen.PanelFirstStartup.Text, text));
    }

    // The captions of the shell's own panels: the settings' labels and buttons, the sign-in forms, the doctor window.
    private static void WireShellCaptions(Udp udp, MainScreen screen)
    {
        var settings = screen.PanelSettings;
        var signin = screen.SigninForm;
        var change = screen.SigninChangeForm;
        // These labels have names of their own and are searched for from the root of the settings.
        // The language label further down is searched for only within the bottom toggles.
        udp.LBL_UserName = TextOf(settings.Root, "LBL_Name");
        udp.LBL_YourEmail = TextOf(settings.Root, "LBL_Email");
        udp.LBL_Birthday = TextOf(settings.Root, "LBL_Birthday");
        // The checkboxes each have a child called "Label", so the search must start at the
        // checkbox; from the panel's root the name would be ambiguous. The "Title" lookups start
        // at their own panel for the same reason.
        udp.LBL_MaleGender = TextOf(settings.ChkBoxMaleGender.sceneObject, "Label");
        udp.LBL_Ounces = TextOf(settings.ChkBoxOunce.sceneObject, "Label");
        udp.LBL_SigninForm = TextOf(settings.ChkBoxSigninForm.sceneObject, "Label");
        udp.LBL_DevelopmentProgram = TextOf(settings.ChkBoxDevelopmentProgram.sceneObject, "Label");
        udp.LBL_Language = TextOf(settings.TogglesBottomRectTransform.sceneObject, "LBL_Language");
        udp.LBL_BtnChangeSignin = settings.ButtonChangeSignin.Caption;
        udp.BTN_DeleteSettings = settings.ButtonDeleteSettings.Caption;
        udp.BTN_WhenToSeeDoctor = settings.BTN_WhenToSeeDoctor.Caption;
        udp.BTN_IFU = settings.ButtonIFU.Caption;
        udp.BTN_Signin_OK = signin.ButtonSigninOK.Caption;
        udp.BTN_Signin_Exit = signin.ButtonSigninExit.Caption;
        udp.LBL_SigninForgot = signin.ButtonSigninForgot.Caption;
        udp.LBL_FirstStartUp_EULA = screen.PanelFirstStartup.ButtonEula.Caption;
        udp.LBL_FirstStartUp_PrivacyPolicy = screen.PanelFirstStartup.ButtonPrivacyPolicy.Caption;
        udp.LBL_SigninChangeFormTitle = TextOf(change.Root, "Title");
        udp.LBL_CurrentUsername = TextOf(change.Root, "LBL_SigninCngCurUsername");
        udp.LBL_CurrentPassword = TextOf(change.Root, "LBL_SigninCngCurPassword");
        udp.LBL_NewUsername = TextOf(change.Root, "LBL_SigninCngNewUsername");
        udp.LBL_NewPassword = TextOf(change.Root, "LBL_SigninCngNewPassword");
        udp.LBL_ConfirmPassword = TextOf(change.Root, "LBL_SigninCngNewPasswordConfirm");
        udp.BTN_Signin_OK2 = change.ButtonSigninChangeOK.Caption;
        udp.BTN_Signin_Cancel = change.ButtonSigninChangeCancel.Caption;
        // Key and control differ in name: the text of "MakePDF" labels ChkBoxMakePNGandPDF.
        udp.AddCaption("MakePDF", text => Write(TextOf(settings.ChkBoxMakePNGandPDF.sceneObject, "Label"), text));
        udp.AddCaption("SigninForm", text => Write(TextOf(signin.Root, "Title"), text));
        udp.AddCaption("UserName", text => Write(TextOf(signin.Root, "LBL_SigninUsername"), text));
        udp.AddCaption("Password", text => Write(TextOf(signin.Root, "LBL_SigninPassword"), text));
        // The search starts at the first child of the root, so that child must exist and hold the
        // title. Putting another object before it would make the lookup miss. The doctor window's
        // title below depends on the same order.
        udp.AddCaption("Birthday", text => Write(TextOf(screen.PanelDatePicker.Root.Children[0], "Title"), text));
        udp.AddCaption("OK", text => Write(screen.PanelDatePicker.ButtonDateOK.Caption, text));
        udp.AddCaption("Cancel", text => Write(screen.PanelDatePicker.ButtonDateCancel.Caption, text));
        udp.AddCaption("WhenToVisitDoc", text => Write(TextOf(screen.WhenDoctorWindow.Root.Children[0], "Title"), text));
        udp.AddCaption("OK", text => Write(screen.WhenDoctorWindow.ButtonCloseDoctor.Caption, text));
        udp.AddCaption("WhenDoctor", text => Write(screen.WhenDoctorWindow.TextWhenDoctorWindow, text));
    }

    /// <summary>
    /// Null when no object has that name or the object has no Text component. Callers either store
    /// the null in a field of udp or pass it to Write.
    /// </summary>
    private static Text? TextOf(SceneObject under, string name) => under.Find(name)?.GetComponent<Text>();

    /// <summary>
    /// Skips a missing control, so one absent label does not stop the other captions from being
    /// written.
    /// </summary>
    private static void Write(Text? control, string text)
    {
        if (control is not null)
            control.text = text;
    }

    /// <summary>
    /// Binds the measurement, calibration and report buttons. Most go to the measurement
    /// controller; opening and exporting go to the report, and the calibration panel is shown and
    /// hidden without a controller.
    /// </summary>
    private static void BindControls(MainScreen screen, UdpConnection connection, ReportPage report)
    {
        var calibration = screen.PanelCalibration;
        On(screen.ButtonStartMeasuring, connection.Press_BTN_StartMeasuring);
        On(screen.ButtonRead, connection.Press_BTN_read);
        // The measurement controller also holds this button as ButtonOpen, but the press goes to
        // the report.
        On(screen.ButtonOpen, report.Press_BTN_open);
        // DocumentExport is read at the press, so an exporter set after wiring is used; while
        // there is none, the press does nothing.
        On(screen.PanelSettings.ButtonExportPDF, () => report.DocumentExport?.ExportPDF());
        On(screen.ButtonReset, connection.Press_BTN_reset);
        On(screen.ButtonExit, connection.Press_BTN_exit);
        On(screen.ButtonSendForAnalysis, connection.Press_BTN_sendforanalysis);
        On(calibration.ButtonCal1, connection.Calibrate1);
        On(calibration.ButtonCal2, connection.Calibrate2);
        On(calibration.ButtonCal3, connection.Calibrate3);
        On(calibration.ButtonTempCalib, connection.Press_BTN_TempCalib);
        On(calibration.ButtonResetOverstretched, connection.ResetOverstretched);
        On(calibration.ButtonPreVoidWait, connection.SetPreVoidWait);
        On(calibration.ButtonPostVoidWait, connection.SetPostVoidWait);
        On(calibration.ButtonUrineDensity, connection.SetUrineDensity);
        // These three presses only switch the panel's visibility. OK and Cancel are bound alike
        // here: both hide the panel, and neither stores or reverts a value through this binding.
        ShowsPanel(screen.ButtonCalibration, calibration, true);
        ShowsPanel(calibration.ButtonCalibrationOK, calibration, false);
        ShowsPanel(calibration.ButtonCalibrationCancel, calibration, false);
    }

    // A button press that fails is logged; it never ends the frame loop.
    private static void On(Button button, Action action) =>
        button.onClick.AddListener(() =>
        {
            // Covers what the action throws before it returns. Work that it starts and discards,
            // such as the sign-in mail, completes outside this block.
            try
            {
                action();
            }
            catch (Exception e)
            {
                // The button's object name goes into the log with the exception, which tells apart
                // the many handlers that share this wrapper.
                dd.LogException(e, button.sceneObject.Name);
            }
        });

    /// <summary>
    /// Each press sets the fixed state given at binding and does not toggle: pressing the
    /// calibration button twice leaves the panel open.
    /// </summary>
    private static void ShowsPanel(Button button, IScreenPart panel, bool shown) =>
        button.onClick.AddListener(() => panel.Root.SetActive(shown));
}
