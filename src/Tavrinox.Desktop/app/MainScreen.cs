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
    Button ButtonRead,
    Button ButtonOpen,
    SceneObject PanelBoxRightMenu,
    Button ButtonSettings,
    Button ButtonCalibration,
    Button ButtonReset,
    Button ButtonExit,
    SceneObject PanelSignalIsPoor,
    SettingsPanel PanelSettings,
    CalibrationPanel PanelCalibration,
    ResultPanelControls PanelResult,
    NoticePanel PanelPermission,
    NoticePanel PanelWaitingForBLE,
    NoticePanel PanelFirstStartup,
    OneButtonDialog Window1,
    TwoButtonDialog Window2,
    ToastPanel PanelToast) : IScreenPart
{
    public Scene Scene => Root.Scene;
}

/// <summary>The user's profile and settings, a full-height panel.</summary>
public sealed record SettingsPanel(
    SceneObject Root,
    InputField Name,
    InputField Email,
    Toggle ChkBoxHaveDevice,
    Toggle ChkBoxUseSpeech,
    Dropdown LanguageDropDown,
    Button ButtonSettingsOK,
    Button ButtonSettingsCancel) : IScreenPart;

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
