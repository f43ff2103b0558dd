using Tavrinox.App;
using Tavrinox.App.I18n;
using Tavrinox.Desktop.Pdf;
using Tavrinox.Diary;
using Tavrinox.Measurement;
using Tavrinox.Platform;
using Tavrinox.Report;
using Tavrinox.Report.Platform;
using Zento.Scene;

namespace Tavrinox.Desktop.App;

/// <summary>The platform services the report runs on; without a file browser or picker, Open and Export say so in the log.</summary>
public sealed record ReportPlatform(IWebView WebView, IPdfPrintBridge PrintBridge, IPdfComposer Composer, IFileBrowser? FileBrowser,
    IDocumentPicker? DocumentPicker)
{
    public const string NoBrowser = "no browser is available";

    /// <summary>For a machine without a browser: the report's values are shown in a panel instead of the page.</summary>
    public static ReportPlatform WithoutBrowser() =>
        new(new UnavailableWebView(static () => NoBrowser), new UnavailablePrintBridge(), new PdfSharpComposer(DataFolders.PersistentDataPath), null, null);

    private sealed class UnavailablePrintBridge : IPdfPrintBridge
    {
        public void StartCreatePdfFromHtmlEx(string suggestedFileName, string htmlPath, string mode, int dpi, Action<string> onResult) =>
            onResult("ERROR " + NoBrowser);

        public void StartPrintHtmlToFile(string htmlPath, string pdfPath, int dpi, Action<string> onResult) => onResult("ERROR " + NoBrowser);
    }
}

/// <summary>
/// Puts the report into the scene: the web-view host and the report actions on the object "SampleWebView", made the
/// measurement controller's report step, with the values panel behind it.
/// </summary>
public static class ReportBuilder
{
    public const string ObjectName = "SampleWebView";

    public static ReportPage Attach(Scene scene, MainScreen screen, UdpConnection connection, Udp udp, ReportPlatform platform, bool simulatedDevice)
    {
        var saver = new FileSaver(scene.Clock) { Translate = Translations.T, Capitalise = LanguageCase.Upper, ShowNotice = connection.ShowToast };
        var host = new SampleWebView(platform.WebView) { connection = connection, UDPCon = connection };
        var fallback = new ValuesPanel
        {
            Panel = screen.PanelResult.Root,
            Values = screen.PanelResult.ResultValues,
            Close = screen.PanelResult.ButtonResultClose,
        };
        fallback.Bind();
        var report = new ReportPage(host, saver)
        {
            connection = connection,
            udp = udp,
            PrintBridge = platform.PrintBridge,
            Composer = platform.Composer,
            FileBrowser = platform.FileBrowser,
            DocumentExport = platform.DocumentPicker is { } picker ? new PdfDocumentExport(platform.PrintBridge, picker, connection) : null,
            Fallback = fallback,
            SimulatedDevice = simulatedDevice,
            Language = () => udp.Language,
            DateOfBirth = () => udp.DateOfBirth,
        };
        host.report = report;
        // Without a document picker there is nowhere to export to.
        screen.PanelSettings.ButtonExportPDF.sceneObject.SetActive(report.DocumentExport is not null);
        var holder = scene.CreateObject(ObjectName);
        holder.AddComponent(host);
        holder.AddComponent(report);
        connection.Report = report;
        return report;
    }
}
