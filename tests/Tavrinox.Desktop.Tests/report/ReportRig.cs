using Tavrinox.Desktop.App;
using Tavrinox.Desktop.Tests.Measurement;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;
using Tavrinox.Report;
using Tavrinox.Report.Fakes;

namespace Tavrinox.Desktop.Tests.Report;

/// <summary>
/// The app's screen and controllers on the headless host with the report attached to recording fakes of its
/// platform services, and a download folder of its own.
/// </summary>
internal sealed class ReportRig : IDisposable
{
    private readonly AppSettings _settings = AppSettings.Current;

    public ReportRig(string scenario = ScenarioCatalog.DefaultName, int generation = 2, bool withLink = true, string userName = "Ann Lee")
    {
        Directory.CreateDirectory(DownloadFolder);
        AppSettings.Current = _settings with { DownloadFolder = DownloadFolder };
        foreach (var file in new[] { Global.CompiledFileToShow, SampleWebView.DisplayedFile })
            File.Delete(file);
        App = new MeasurementHarness(ScenarioCatalog.Find(scenario)!, generation, userName, withLink: withLink);
        WebView.DownloadFolder = DownloadFolder;
        Report = ReportBuilder.Attach(App.Host.Scene, App.Screen, App.Connection,
            new ReportPlatform(WebView, PrintBridge, Composer, FileBrowser, Picker), simulatedDevice: true);
        App.Host.StepFrames(2);
    }

    public string DownloadFolder { get; } = Path.Combine(TestEnvironment.DataFolder, "downloads-" + Guid.NewGuid().ToString("N"));
    public MeasurementHarness App { get; }
    public ReportPage Report { get; }
    public RecordingWebView WebView { get; } = new();
    public RecordingPdfPrintBridge PrintBridge { get; } = new();
    public RecordingPdfComposer Composer { get; } = new(Path.GetTempPath());
    public RecordingFileBrowser FileBrowser { get; } = new();
    public RecordingDocumentPicker Picker { get; } = new();

    public bool ReportShown => WebView.Visible && Report.webview.ShowWebExitButton;

    public void Dispose()
    {
        App.Dispose();
        AppSettings.Current = _settings;
        Directory.Delete(DownloadFolder, recursive: true);
    }
}
