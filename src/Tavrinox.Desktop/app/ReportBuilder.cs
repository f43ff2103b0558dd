using Tavrinox.App;
using Tavrinox.App.I18n;
using Tavrinox.Diary;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Tavrinox.Report;
using Tavrinox.Report.Platform;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.App;

/// <summary>The platform services the report runs on.</summary>
public sealed record ReportPlatform(IWebView WebView, IPdfPrintBridge PrintBridge, IPdfComposer Composer, IFileBrowser FileBrowser,
    IDocumentPicker DocumentPicker);

/// <summary>
/// Puts the report into the scene: the web-view host and the report actions on the object "SampleWebView", made the
/// measurement controller's report step, and the Open button bound to them.
/// </summary>
public static class ReportBuilder
{
    public const string ObjectName = "SampleWebView";

    public static ReportPage Attach(Scene scene, SceneObject screen, UdpConnection connection, ReportPlatform platform, bool simulatedDevice)
    {
        var saver = new FileSaver(scene.Clock) { Translate = Translations.T, ShowNotice = connection.ShowToast };
        var host = new SampleWebView(platform.WebView) { connection = connection, UDPCon = connection };
        var report = new ReportPage(host, saver)
        {
            connection = connection,
            PrintBridge = platform.PrintBridge,
            Composer = platform.Composer,
            FileBrowser = platform.FileBrowser,
            SimulatedDevice = simulatedDevice,
        };
        host.report = report;
        var holder = scene.CreateObject(ObjectName);
        holder.AddComponent(host);
        holder.AddComponent(report);
        connection.Report = report;

        var open = screen.Find("ButtonOpen")?.GetComponent<Button>();
        open?.onClick.RemoveAllListeners();
        open?.onClick.AddListener(() =>
        {
            try
            {
                report.Press_BTN_open();
            }
            catch (Exception e)
            {
                dd.LogException(e, "ButtonOpen");
            }
        });
        return report;
    }
}
