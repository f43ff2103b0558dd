using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>
/// Builds the main screen of the app in a scene and hands back its controls, each under the object name the app knows
/// it by. Captions are translation keys until the language tables fill them. The window and the headless tests build
/// the same screen.
/// </summary>
public static class MainScreenBuilder
{
    public const string Title = "Tavrinox Uroflow";

    public static MainScreen Build(Scene scene)
    {
        // The canvas is already white; a see-through root saves painting the whole screen twice.
        var root = Controls.Panel(scene, null, "MainScreen", new Rect(0, 0, Canvas.Width, Canvas.Height), Color.Transparent, 0f);
        root.raycastTarget = false;
        root.fill = Insets.All(0);
        var screen = root.sceneObject;
        var at = MainScreenLayout.For(Canvas.ReferenceSize);

        var titleBar = BuildTitle(scene, screen, at);
        var (info, infoImage, status, bold, boldText) = BuildStatus(scene, screen, at);
        var start = Controls.Button(scene, screen, "ButtonStartMeasuring", at.StartMeasuring, "BTN_StartMeasuring", ButtonKind.Primary, 76f);
        start.cornerRadius = 60f;
        var hint = BuildHaveDeviceHint(scene, screen, at);
        var read = Controls.Button(scene, screen, "ButtonRead", at.Read, "BTN_Read", ButtonKind.Secondary);
        var open = Controls.Button(scene, screen, "ButtonOpen", at.Open, "BTN_Open", ButtonKind.Secondary);
        var liveFlow = LiveFlowPanel.Build(scene, screen, at.StartMeasuring);
        var (menu, settings, calibration, reset, exit, send) = BuildMenu(scene, screen, at);
        var signalIsPoor = BuildSignalIsPoor(scene, screen, at);
        // Built before the other panels and dialogs, so that they open over it.
        var history = Controls.Button(scene, screen, "ButtonHistory", HistoryButton(at), "BTN_History", ButtonKind.Secondary, Theme.SmallSize);
        var historyPanel = History.HistoryPanelBuilder.Build(scene, screen);
        var diaryPanel = Diary.DiaryPanelBuilder.Build(scene, screen);

        var built = new MainScreen(screen, titleBar, info, infoImage, status, bold, boldText, start, hint, read, open, liveFlow,
            menu, settings, calibration, reset, exit, send, signalIsPoor,
            ShellPanelsBuilder.BuildSettings(scene, screen),
            ShellPanelsBuilder.BuildDatePicker(scene, screen),
            PanelsBuilder.BuildCalibration(scene, screen),
            PanelsBuilder.BuildResult(scene, screen),
            ShellPanelsBuilder.BuildSigninForm(scene, screen),
            ShellPanelsBuilder.BuildSigninChangeForm(scene, screen),
            ShellPanelsBuilder.BuildDoctorWindow(scene, screen),
            PanelsBuilder.BuildNotice(scene, screen, "PanelPermission", "LBL_PermissionInfo", "BTN_OK"),
            PanelsBuilder.BuildNotice(scene, screen, "PanelWaitingForBLE", "LBL_WaitingForBLE", null),
            ShellPanelsBuilder.BuildFirstStart(scene, screen),
            PanelsBuilder.BuildOneButtonDialog(scene, screen, "Window1"),
            PanelsBuilder.BuildTwoButtonDialog(scene, screen, "Window2"),
            PanelsBuilder.BuildToast(scene, screen),
            history, historyPanel, diaryPanel);
        if (built.PanelCalibration.Root.Find(StatusEcho.Name)?.GetComponent<StatusEcho>() is { } echo)
            (echo.SourcePanel, echo.SourceImage, echo.SourceText) = (info, infoImage, status);
        // Laid out once here for the reference canvas, so a screen built without frames already has its places.
        screen.AddComponent(new MainScreenLayouter(built)).LayOut(Canvas.ReferenceSize);
        return built;
    }

    /// <summary>The history button sits at the right end of the title bar, whatever the window's width.</summary>
    internal static Rect HistoryButton(MainScreenGeometry at) => new(at.TitleBar.Width - 230, 50, 200, 110);

    private static SceneObject BuildTitle(Scene scene, SceneObject screen, MainScreenGeometry at)
    {
        var bar = Controls.Panel(scene, screen, "TitleBar", at.TitleBar, Theme.Background, 0f);
        bar.raycastTarget = false;
        Controls.Text(scene, bar.sceneObject, "TitleText", new Rect(60, 40, 960, 110), Title, Theme.TitleSize,
            TextAnchor.MiddleCenter, FontStyle.Bold, Theme.Primary).fill = new Insets(60, 40, 60, 40);
        Controls.Image(scene, bar.sceneObject, "TitleRule", new Rect(60, 176, 960, 6), Theme.Accent, 3f).fill = new Insets(60, 176, 60, 8);
        return bar.sceneObject;
    }

    private static (SceneObject Info, Image InfoImage, Text Status, SceneObject Bold, Text BoldText) BuildStatus(Scene scene,
        SceneObject screen, MainScreenGeometry at)
    {
        var info = Controls.Panel(scene, screen, "PanelInfo", at.Status, Color.Transparent, 0f);
        info.raycastTarget = false;
        var image = Controls.Image(scene, info.sceneObject, "PanelInfoImage", new Rect(0, 0, at.Status.Width, at.Status.Height),
            Theme.StatusBar, Theme.PanelRadius);
        image.fill = Insets.All(0);
        // Dark text on the light bar: the fade only lightens the bar towards the white behind it, so the text keeps its contrast.
        var status = Controls.Text(scene, info.sceneObject, "StatusText", new Rect(36, 10, at.Status.Width - 72, at.Status.Height - 20),
            "", Theme.BodySize, TextAnchor.MiddleCenter, FontStyle.Regular, Theme.TextDark);
        status.fill = Insets.Symmetric(36, 10);

        var bold = Controls.Panel(scene, screen, "PanelInfoBold", at.StatusBold, Theme.Primary, Theme.PanelRadius);
        var boldText = Controls.Text(scene, bold.sceneObject, "StatusTextBold", new Rect(36, 10, at.StatusBold.Width - 72, at.StatusBold.Height - 20),
            "", Theme.BodySize, TextAnchor.MiddleCenter, FontStyle.Bold, Theme.TextOnPrimary);
        boldText.fill = Insets.Symmetric(36, 10);
        bold.sceneObject.SetActive(false);
        return (info.sceneObject, image, status, bold.sceneObject, boldText);
    }

    // A sentence, not a command: regular weight, and hidden until the view finds measuring off for want of the device.
    private static Button BuildHaveDeviceHint(Scene scene, SceneObject screen, MainScreenGeometry at)
    {
        var hint = Controls.Button(scene, screen, "ButtonHaveDeviceHint", at.HaveDeviceHint, "BTN_HaveDeviceHint", ButtonKind.Secondary,
            Theme.HeadingSize);
        hint.cornerRadius = Theme.PanelRadius;
        hint.Caption!.fontStyle = FontStyle.Regular;
        hint.sceneObject.SetActive(false);
        return hint;
    }

    private static SceneObject BuildSignalIsPoor(Scene scene, SceneObject screen, MainScreenGeometry at)
    {
        var panel = Controls.Panel(scene, screen, "PanelSignalIsPoor", at.SignalIsPoor, Theme.Error, Theme.FieldRadius);
        panel.raycastTarget = false;
        Controls.Text(scene, panel.sceneObject, "LBL_SignalIsPoor", new Rect(20, 5, at.SignalIsPoor.Width - 40, 70), "SignalIsPoor",
            Theme.SmallSize, TextAnchor.MiddleCenter, FontStyle.Bold, Theme.TextOnPrimary).fill = Insets.Symmetric(20, 5);
        panel.sceneObject.SetActive(false);
        return panel.sceneObject;
    }

    private static (SceneObject Menu, Button Settings, Button Calibration, Button Reset, Button Exit, Button SendForAnalysis) BuildMenu(
        Scene scene, SceneObject screen, MainScreenGeometry at)
    {
        var menu = Controls.Panel(scene, screen, "PanelBoxRightMenu", at.Menu, Theme.PanelBackground, Theme.PanelRadius);
        string[] names = ["ButtonSettings", "ButtonCalibration", "ButtonReset", "ButtonExit"];
        string[] captions = ["BTN_Settings", "BTN_Calibration", "BTN_Reset", "BTN_Exit"];
        var buttons = new Button[names.Length];
        for (var i = 0; i < names.Length; i++)
            buttons[i] = Controls.Button(scene, menu.sceneObject, names[i], at.MenuButtons[i], captions[i], ButtonKind.Secondary, Theme.BodySize);
        var send = Controls.Button(scene, menu.sceneObject, "ButtonSendForAnalysis", at.MenuButtons[names.Length], "SendDataForAnalysis",
            ButtonKind.Secondary, Theme.BodySize);
        return (menu.sceneObject, buttons[0], buttons[1], buttons[2], buttons[3], send);
    }
}
