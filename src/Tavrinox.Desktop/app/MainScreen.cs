using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>A group of controls built together under one scene object.</summary>
/// <remarks>Every property of a part is named as the scene object it holds is, so the code, the scene and the
/// controllers' fields all read alike.</remarks>
public interface IScreenPart
{
    SceneObject Root { get; }
}

/// <summary>The controls of the main screen, as <see cref="MainScreenBuilder"/> built them.</summary>
public sealed record MainScreen(
    SceneObject Root,
    SceneObject TitleBar,
    SceneObject PanelInfo,
    Image PanelInfoImage,
    Text StatusText,
    SceneObject PanelInfoBold,
    Text StatusTextBold,
    Button ButtonStartMeasuring,
    Button ButtonHaveDeviceHint,
    Button ButtonRead,
    Button ButtonOpen,
    LiveFlowPanel PanelLiveFlow,
    SceneObject PanelBoxRightMenu,
    Button ButtonSettings,
    Button ButtonCalibration,
    Button ButtonReset,
    Button ButtonExit,
    Button ButtonSendForAnalysis,
    SceneObject PanelSignalIsPoor,
    SettingsPanel PanelSettings,
    DatePickerControls PanelDatePicker,
    CalibrationPanel PanelCalibration,
    ResultPanelControls PanelResult,
    SigninFormPanel SigninForm,
    SigninChangePanel SigninChangeForm,
    DoctorWindow WhenDoctorWindow,
    NoticePanel PanelPermission,
    NoticePanel PanelWaitingForBLE,
    FirstStartPanel PanelFirstStartup,
    OneButtonDialog Window1,
    TwoButtonDialog Window2,
    ToastPanel PanelToast,
    Button ButtonHistory,
    HistoryPanel PanelHistory,
    DiaryPanel PanelDiary) : IScreenPart
{
    public Scene Scene => Root.Scene;
}

/// <summary>The user's profile and settings, a full-height panel: the text fields, the birth date, the check boxes (the
/// last on a row of its own that the layout can take out), the language and the further actions, OK and Cancel.</summary>
public sealed record SettingsPanel(
    SceneObject Root,
    InputField Name,
    InputField Email,
    Button ButtonBirthday,
    Panel TogglesRectTransform,
    Toggle ChkBoxMaleGender,
    Toggle ChkBoxHaveDevice,
    Toggle ChkBoxOunce,
    Toggle ChkBoxUseSpeech,
    Toggle ChkBoxSigninForm,
    Toggle ChkBoxDevelopmentProgram,
    SceneObject ChkBoxMakePDF,
    Toggle ChkBoxMakePNGandPDF,
    Button ButtonExportPDF,
    Panel TogglesBottomRectTransform,
    Dropdown LanguageDropDown,
    Button ButtonChangeSignin,
    Button ButtonDeleteSettings,
    Button BTN_WhenToSeeDoctor,
    Button ButtonIFU,
    Panel ButtonsRectTransform,
    Button ButtonSettingsOK,
    Button ButtonSettingsCancel) : IScreenPart;

/// <summary>The date picker card: day, month and year, each with a field and a step button either side, OK and Cancel.</summary>
public sealed record DatePickerControls(
    SceneObject Root,
    InputField Day,
    Button DayUp,
    Button DayDown,
    InputField Month,
    Button MonthUp,
    Button MonthDown,
    InputField Year,
    Button YearUp,
    Button YearDown,
    Button ButtonDateOK,
    Button ButtonDateCancel) : IScreenPart
{
    /// <summary>Day, month and year, each with its step buttons.</summary>
    public IEnumerable<(InputField Field, Button Down, Button Up)> Parts() => [(Day, DayDown, DayUp), (Month, MonthDown, MonthUp), (Year, YearDown, YearUp)];
}

/// <summary>The sign-in form over the whole screen.</summary>
public sealed record SigninFormPanel(
    SceneObject Root,
    InputField SigninUsername,
    InputField SigninPassword,
    Button ButtonSigninOK,
    Button ButtonSigninExit,
    Button ButtonSigninForgot) : IScreenPart;

/// <summary>The form that changes the sign-in pair.</summary>
public sealed record SigninChangePanel(
    SceneObject Root,
    InputField SigninCngCurUsername,
    InputField SigninCngCurPassword,
    InputField SigninCngNewUsername,
    InputField SigninCngNewPassword,
    InputField SigninCngNewPasswordConfirm,
    Button ButtonSigninChangeOK,
    Button ButtonSigninChangeCancel) : IScreenPart;

/// <summary>The terms to accept on the first start: the licence and the privacy policy as links, and the button that agrees.</summary>
public sealed record FirstStartPanel(SceneObject Root, Text Text, Button ButtonEula, Button ButtonPrivacyPolicy, Button Button) : IScreenPart;

/// <summary>When to see a doctor: a text card with a Close button.</summary>
public sealed record DoctorWindow(SceneObject Root, Text TextWhenDoctorWindow, Button ButtonCloseDoctor) : IScreenPart;

/// <summary>The three calibration steps, the device's wait times and urine density, a full-height panel.</summary>
public sealed record CalibrationPanel(
    SceneObject Root,
    Text LBL_InfoCalibration,
    Button ButtonCal1,
    SceneObject InputWeight,
    InputField Weight,
    Button ButtonCal2,
    Button ButtonCal3,
    SceneObject CogCal,
    Animation CogCalAnim1,
    Animation CogCalAnim2,
    InputField PreVoidWaitTime,
    Button ButtonPreVoidWait,
    InputField WaitTime,
    Button ButtonPostVoidWait,
    InputField UrineDensity,
    Button ButtonUrineDensity,
    Button ButtonTempCalib,
    Button ButtonResetOverstretched,
    Button ButtonCalibrationOK,
    Button ButtonCalibrationCancel) : IScreenPart;

/// <summary>The values of the last measurement and a Close button.</summary>
public sealed record ResultPanelControls(SceneObject Root, Text ResultValues, Button ButtonResultClose) : IScreenPart;

/// <summary>A notice over the dimmed screen, with a confirming button or none.</summary>
public sealed record NoticePanel(SceneObject Root, Text Text, Button? Button) : IScreenPart;

/// <summary>The one-button dialog card.</summary>
public sealed record OneButtonDialog(SceneObject Root, Text Title, Text Message, Button ButtonOK) : IScreenPart;

/// <summary>The two-button dialog card.</summary>
public sealed record TwoButtonDialog(SceneObject Root, Text Title, Text Message, Button ButtonYes, Button ButtonNo) : IScreenPart;

/// <summary>The short notice over the bottom of the screen.</summary>
public sealed record ToastPanel(SceneObject Root, Text ToastText) : IScreenPart;

/// <summary>The history of the stored measurements: the list with its progress, the trend, the superimposed curves,
/// the clinician's section of the measurement last picked, and the exports with their notice.</summary>
public sealed record HistoryPanel(
    SceneObject Root,
    Image HistoryProgressTrack,
    Image HistoryProgressBar,
    Text HistoryProgressText,
    HistoryRowButtons HistoryRows,
    Button ButtonHistoryNewer,
    Button ButtonHistoryOlder,
    Button ButtonHistoryReport,
    App.History.TrendChart HistoryTrend,
    App.History.LineChart HistoryCurves,
    Text HistoryClinician,
    App.History.LineChart HistoryAcceleration,
    Text HistoryExportNotice,
    ProgressBar HistoryExportProgress,
    Button ButtonHistoryCsv,
    Button ButtonHistoryFhir,
    Button ButtonHistoryClose) : IScreenPart;

/// <summary>The list's rows of one page, newest first.</summary>
public sealed record HistoryRowButtons(
    SceneObject Root,
    Button HistoryRow0,
    Button HistoryRow1,
    Button HistoryRow2,
    Button HistoryRow3,
    Button HistoryRow4,
    Button HistoryRow5) : IScreenPart
{
    public Button[] All() => [HistoryRow0, HistoryRow1, HistoryRow2, HistoryRow3, HistoryRow4, HistoryRow5];
}

/// <summary>The voiding diary: its scrolling table of events and a Close button.</summary>
public sealed record DiaryPanel(SceneObject Root, ScrollList DiaryTable, Button ButtonDiaryClose) : IScreenPart;
