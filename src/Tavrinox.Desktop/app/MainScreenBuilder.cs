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

    /// <summary>Layout rectangles of the main screen's controls, in canvas units; others find them by the controls' names.</summary>
    private static class Layout
    {
        public static readonly Rect TitleBar = new(0, 0, Canvas.Width, 190);
        public static readonly Rect Status = new(40, 214, 1000, 132);
        public static readonly Rect StatusBold = new(40, 362, 1000, 132);
        public static readonly Rect StartMeasuring = new(90, 530, 900, 560);
        public static readonly Rect Read = new(90, 1130, 435, 180);
        public static readonly Rect Open = new(555, 1130, 435, 180);
        public static readonly Rect SignalIsPoor = new(40, 1325, 1000, 80);
        public static readonly Rect Menu = new(40, 1420, 1000, 460);
        public static readonly Rect History = new(850, 50, 200, 110);
    }

    public static MainScreen Build(Scene scene)
    {
        // The canvas is already white; a see-through root saves painting the whole screen twice.
        var root = Controls.Panel(scene, null, "MainScreen", new Rect(0, 0, Canvas.Width, Canvas.Height), Color.Transparent, 0f);
        root.raycastTarget = false;
        var screen = root.sceneObject;

        var titleBar = BuildTitle(scene, screen);
        var (info, infoImage, status, bold, boldText) = BuildStatus(scene, screen);
        var start = Controls.Button(scene, screen, "ButtonStartMeasuring", Layout.StartMeasuring, "BTN_StartMeasuring", ButtonKind.Primary, 76f);
        start.cornerRadius = 60f;
        var read = Controls.Button(scene, screen, "ButtonRead", Layout.Read, "BTN_Read", ButtonKind.Secondary);
        var open = Controls.Button(scene, screen, "ButtonOpen", Layout.Open, "BTN_Open", ButtonKind.Secondary);
        var (menu, settings, calibration, reset, exit, send) = BuildMenu(scene, screen);
        var signalIsPoor = BuildSignalIsPoor(scene, screen);
        // Built before the other panels and dialogs, so that they open over it.
        var history = Controls.Button(scene, screen, "ButtonHistory", Layout.History, "BTN_History", ButtonKind.Secondary, Theme.SmallSize);
        var historyPanel = History.HistoryPanelBuilder.Build(scene, screen);

        return new MainScreen(screen, titleBar, info, infoImage, status, bold, boldText, start, read, open,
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
            history, historyPanel);
    }

    private static SceneObject BuildTitle(Scene scene, SceneObject screen)
    {
        var bar = Controls.Panel(scene, screen, "TitleBar", Layout.TitleBar, Theme.Background, 0f);
        bar.raycastTarget = false;
        Controls.Text(scene, bar.sceneObject, "TitleText", new Rect(60, 40, 960, 110), Title, Theme.TitleSize,
            TextAnchor.MiddleCenter, FontStyle.Bold, Theme.Primary);
        Controls.Image(scene, bar.sceneObject, "TitleRule", new Rect(60, 176, 960, 6), Theme.Accent, 3f);
        return bar.sceneObject;
    }

    private static (SceneObject Info, Image InfoImage, Text Status, SceneObject Bold, Text BoldText) BuildStatus(Scene scene,
        SceneObject screen)
    {
        var info = Controls.Panel(scene, screen, "PanelInfo", Layout.Status, Color.Transparent, 0f);
        info.raycastTarget = false;
        var image = Controls.Image(scene, info.sceneObject, "PanelInfoImage", new Rect(0, 0, Layout.Status.Width, Layout.Status.Height),
            Theme.Accent, Theme.PanelRadius);
        var status = Controls.Text(scene, info.sceneObject, "StatusText", new Rect(36, 10, Layout.Status.Width - 72, Layout.Status.Height - 20),
            "", Theme.BodySize, TextAnchor.MiddleCenter, FontStyle.Regular, Theme.TextOnPrimary);

        var bold = Controls.Panel(scene, screen, "PanelInfoBold", Layout.StatusBold, Theme.Primary, Theme.PanelRadius);
        var boldText = Controls.Text(scene, bold.sceneObject, "StatusTextBold", new Rect(36, 10, Layout.StatusBold.Width - 72, Layout.StatusBold.Height - 20),
            "", Theme.BodySize, TextAnchor.MiddleCenter, FontStyle.Bold, Theme.TextOnPrimary);
        bold.sceneObject.SetActive(false);
        return (info.sceneObject, image, status, bold.sceneObject, boldText);
    }

    private static SceneObject BuildSignalIsPoor(Scene scene, SceneObject screen)
    {
        var panel = Controls.Panel(scene, screen, "PanelSignalIsPoor", Layout.SignalIsPoor, Theme.Error, Theme.FieldRadius);
        panel.raycastTarget = false;
        Controls.Text(scene, panel.sceneObject, "LBL_SignalIsPoor", new Rect(20, 5, Layout.SignalIsPoor.Width - 40, 70), "SignalIsPoor",
            Theme.SmallSize, TextAnchor.MiddleCenter, FontStyle.Bold, Theme.TextOnPrimary);
        panel.sceneObject.SetActive(false);
        return panel.sceneObject;
    }

    private static (SceneObject Menu, Button Settings, Button Calibration, Button Reset, Button Exit, Button SendForAnalysis) BuildMenu(
        Scene scene, SceneObject screen)
    {
        var menu = Controls.Panel(scene, screen, "PanelBoxRightMenu", Layout.Menu, Theme.PanelBackground, Theme.PanelRadius);
        // Two pairs of buttons with the send-for-analysis action across the middle row.
        const float gap = 20f, width = (1000f - 3 * gap) / 2f, height = (460f - 4 * gap) / 3f;
        string[] names = ["ButtonSettings", "ButtonCalibration", "ButtonReset", "ButtonExit"];
        string[] captions = ["BTN_Settings", "BTN_Calibration", "BTN_Reset", "BTN_Exit"];
        var buttons = new Button[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var (column, row) = (i % 2, i / 2 * 2);
            buttons[i] = Controls.Button(scene, menu.sceneObject, names[i],
                new Rect(gap + column * (width + gap), gap + row * (height + gap), width, height), captions[i],
                ButtonKind.Secondary, Theme.BodySize);
        }
        var send = Controls.Button(scene, menu.sceneObject, "ButtonSendForAnalysis",
            new Rect(gap, gap + height + gap, 1000f - 2 * gap, height), "SendDataForAnalysis", ButtonKind.Secondary, Theme.BodySize);
        return (menu.sceneObject, buttons[0], buttons[1], buttons[2], buttons[3], send);
    }
}
