/*
 * Sets up the app for a report test and undoes it afterwards. The constructor clears old report
 * pages, builds the MeasurementHarness, points the settings and the web view at a fresh download
 * folder and runs two frames; the properties then pass through to the harness. Dispose must run,
 * because AppSettings.Current is static.
 */
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Platform;
using Tavrinox.Report;
using Tavrinox.Report.Fakes;

namespace Tavrinox.Desktop.Tests.Report;

/// <summary>The composed app on the headless host, its report on recording fakes, with a download folder of its own.</summary>
internal sealed class ReportRig : IDisposable
{
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the settings, so Dispose
    /// can restore them.
    /// </summary>
    private readonly AppSettings _settings = AppSettings.Current;

    public ReportRig(string scenario = ScenarioCatalog.DefaultName, int generation = 2, bool withLink = true, string userName = "Ann Lee")
    {
        Directory.CreateDirectory(DownloadFolder);
        // Pages left by an earlier test would spoil checks on whether these files exist.
        // File.Delete accepts a file that is not there.
        foreach (var file in new[] { Global.CompiledFileToShow, SampleWebView.DisplayedFile })
            File.Delete(file);
        App = new MeasurementHarness(ScenarioCatalog.Find(scenario)!, generation, userName, withLink: withLink);
        AppSettings.Current = AppSettings.Current with { DownloadFolder = DownloadFolder };
        WebView.DownloadFolder = DownloadFolder;
        App.Host.StepFrames(2);
    }

    public string DownloadFolder { get; } = Path.Combine(TestEnvironment.DataFolder, "downloads-" + Guid.NewGuid().ToString("N"));
    public MeasurementHarness App { get; }
    public ReportPage Report => App.Report;
    public RecordingWebView WebView => App.WebView;
    public RecordingPdfPrintBridge PrintBridge => App.PrintBridge;
    public RecordingPdfComposer Composer => App.Composer;
    public RecordingFileBrowser FileBrowser => App.FileBrowser;
    public RecordingDocumentPicker Picker => App.Picker;

    public bool ReportShown => App.ReportShown;

    public void Dispose()
    {
        // The app ends first, while its settings and download folder are still in place.
        App.Dispose();
        AppSettings.Current = _settings;
        Directory.Delete(DownloadFolder, recursive: true);
    }
}
