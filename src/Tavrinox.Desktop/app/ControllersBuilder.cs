using Tavrinox.App;
using Tavrinox.App.I18n;
using Tavrinox.Device;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Tavrinox.Report;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>The three controllers of the main screen and the interim report, as the builder wired them.</summary>
public sealed record MainScreenControllers(Udp Udp, UdpConnection Connection, BLE Ble, ResultPanel Report);

/// <summary>
/// Puts the link controller, the measurement controller and the scene controller into the scene, hands them the
/// screen objects of <see cref="MainScreenBuilder"/> by name and binds the controls to their actions.
/// </summary>
public static class ControllersBuilder
{
    /// <summary>Puts <paramref name="udp"/> and <paramref name="connection"/> into the scene beside the link controller
    /// <paramref name="ble"/>, which already reports to them.</summary>
    public static MainScreenControllers Attach(Scene scene, SceneObject screen, BLE ble, Udp udp, UdpConnection connection)
    {
        udp.connection = connection;
        udp.BT = ble;
        var report = new ResultPanel
        {
            Panel = screen.Find("PanelResult"),
            Values = Find<Text>(screen, "ResultValues"),
            Close = Find<Button>(screen, "ButtonResultClose"),
        };
        report.Bind();

        WireScreen(screen, udp, connection);
        connection.ble = ble;
        connection.udp = udp;
        connection.Report = report;
        ble.udpconnection = connection;
        ble.udpscript = udp;
        ble.T = Translations.T;

        scene.CreateObject("UdpConnection").AddComponent(connection);
        scene.CreateObject("Udp").AddComponent(udp);
        BindControls(screen, connection);
        return new MainScreenControllers(udp, connection, ble, report);
    }

    private static void WireScreen(SceneObject screen, Udp udp, UdpConnection connection)
    {
        connection.PanelInfo = screen.Find("PanelInfo");
        connection.PanelInfoImage = Find<Image>(screen, "PanelInfoImage");
        connection.StatusText = Find<Text>(screen, "StatusText");
        connection.PanelInfoBold = screen.Find("PanelInfoBold");
        connection.StatusTextBold = Find<Text>(screen, "StatusTextBold");
        connection.ButtonRead = Find<Button>(screen, "ButtonRead");
        connection.ButtonOpen = Find<Button>(screen, "ButtonOpen");
        connection.ButtonCal1 = Find<Button>(screen, "ButtonCal1");
        connection.ButtonCal2 = Find<Button>(screen, "ButtonCal2");
        connection.ButtonCal3 = Find<Button>(screen, "ButtonCal3");
        connection.ButtonSettings = Find<Button>(screen, "ButtonSettings");
        connection.ButtonStartMeasuring = screen.Find("ButtonStartMeasuring");
        connection.InputWeight = screen.Find("InputWeight");
        connection.CogCal = screen.Find("CogCal");
        var cogAnimations = connection.CogCal?.Components.OfType<Animation>().ToList() ?? [];
        connection.CogCalAnim1 = cogAnimations.FirstOrDefault(a => a.clipName == "CogCalAnim1");
        connection.CogCalAnim2 = cogAnimations.FirstOrDefault(a => a.clipName == "CogCalAnim2");
        connection.Sfx = screen.Scene.Find("AppServices")?.GetComponent<SFX>();
        connection.Toast = screen.Scene.Find("AppServices")?.GetComponent<Toast>();

        var window1 = screen.Find("Window1");
        var window2 = screen.Find("Window2");
        connection.Window1 = window1;
        connection.Window2 = window2;
        connection.ScriptW1 = window1?.AddComponent(new Window1Script
        {
            root = window1,
            titleText = Find<Text>(window1, "Title"),
            subjectText = Find<Text>(window1, "Message"),
            button = Find<Button>(window1, "ButtonOK"),
            buttonText = Find<Button>(window1, "ButtonOK")?.Caption,
        });
        connection.ScriptW2 = window2?.AddComponent(new Window2Script
        {
            root = window2,
            cg = window2.AddComponent<CanvasGroup>(),
            titleText = Find<Text>(window2, "Title"),
            subjectText = Find<Text>(window2, "Message"),
            buttonL = Find<Button>(window2, "ButtonYes"),
            buttonR = Find<Button>(window2, "ButtonNo"),
            buttonTextL = Find<Button>(window2, "ButtonYes")?.Caption,
            buttonTextR = Find<Button>(window2, "ButtonNo")?.Caption,
        });

        udp.Window1 = window1;
        udp.ScriptW1 = connection.ScriptW1;
        udp.Weight = Find<InputField>(screen, "Weight");
        udp.PreVoidWaitTime = Find<InputField>(screen, "PreVoidWaitTime");
        udp.WaitTime = Find<InputField>(screen, "WaitTime");
        udp.UrineDensity = Find<InputField>(screen, "UrineDensity");
        udp.LBL_InfoCalibration = Find<Text>(screen, "LBL_InfoCalibration");
        udp.ButtonStartMeasuring = connection.ButtonStartMeasuring;
        udp.PanelSignalIsPoor = screen.Find("PanelSignalIsPoor");
    }

    private static void BindControls(SceneObject screen, UdpConnection connection)
    {
        On(screen, "ButtonStartMeasuring", connection.Press_BTN_StartMeasuring);
        On(screen, "ButtonRead", connection.Press_BTN_read);
        On(screen, "ButtonReset", connection.Press_BTN_reset);
        On(screen, "ButtonExit", connection.Press_BTN_exit);
        On(screen, "ButtonCal1", connection.Calibrate1);
        On(screen, "ButtonCal2", connection.Calibrate2);
        On(screen, "ButtonCal3", connection.Calibrate3);
        On(screen, "ButtonTempCalib", connection.Press_BTN_TempCalib);
        On(screen, "ButtonResetOverstretched", connection.ResetOverstretched);
        On(screen, "ButtonPreVoidWait", connection.SetPreVoidWait);
        On(screen, "ButtonPostVoidWait", connection.SetPostVoidWait);
        On(screen, "ButtonUrineDensity", connection.SetUrineDensity);
        ShowsPanel(screen, "ButtonCalibration", "PanelCalibration", true);
        ShowsPanel(screen, "ButtonCalibrationOK", "PanelCalibration", false);
        ShowsPanel(screen, "ButtonCalibrationCancel", "PanelCalibration", false);
        ShowsPanel(screen, "ButtonSettings", "PanelSettings", true);
        ShowsPanel(screen, "ButtonSettingsOK", "PanelSettings", false);
        ShowsPanel(screen, "ButtonSettingsCancel", "PanelSettings", false);
    }

    // A button press that fails is logged; it never ends the frame loop.
    private static void On(SceneObject screen, string button, Action action) =>
        Find<Button>(screen, button)?.onClick.AddListener(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                dd.LogException(e, button);
            }
        });

    private static void ShowsPanel(SceneObject screen, string button, string panel, bool shown)
    {
        var target = screen.Find(panel);
        Find<Button>(screen, button)?.onClick.AddListener(() => target?.SetActive(shown));
    }

    private static T? Find<T>(SceneObject? under, string name) where T : class => under?.Find(name)?.GetComponent<T>();

}
