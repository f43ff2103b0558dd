using Tavrinox.Online;
using Tavrinox.Platform;
using Tavrinox.Report.Platform;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Report;

/// <summary>
/// The settings panel's Export PDF: the last report's page printed to "report.pdf" in the store folder, then copied
/// to where the user picks. Without a report there is nothing to export: the user is told so and no picker opens.
/// </summary>
public sealed class PdfDocumentExport(IPdfPrintBridge printer, IDocumentPicker picker, IStatusLine? status)
{
    public const string ExportFileName = "report.pdf";
    private const int PrintDpi = 300;

    private bool _busy;

    public static string ExportFile => Path.Combine(Global.DeviceStoreFolder, ExportFileName);

    public void ExportPDF()
    {
        dd.d("PDF PDF PDF: " + Global.DeviceStoreFolder);
        // One export at a time: a second press while the page prints or the picker is open would replace the first.
        if (_busy)
            return;
        var page = SampleWebView.DisplayedFile;
        if (!File.Exists(page))
        {
            dd.Log("PDF export: no report yet");
            status?.StatusTextAndErase(T("PressRead"), false);
            return;
        }
        _busy = true;
        printer.StartPrintHtmlToFile(page, ExportFile, PrintDpi, OnPrinted);
    }

    private void OnPrinted(string result)
    {
        dd.d("PDF: " + result);
        if (!result.StartsWith("OK ", StringComparison.Ordinal))
        {
            _busy = false;
            status?.StatusTextAndErase("PDF: " + T("Error"), false);
            return;
        }
        picker.StartCreatePdfDocument(ExportFileName, OnSafUri);
    }

    public void OnSafUri(string uri)
    {
        _busy = false;
        if (string.IsNullOrEmpty(uri))
        {
            dd.Log("User cancelled SAF");
            return;
        }
        var ok = picker.CopyFileToSafUri(ExportFile, uri);
        dd.Log("Copy to SAF ok=" + ok + " uri=" + uri);
        var shown = Uri.TryCreate(uri, UriKind.Absolute, out var target) && target.IsFile ? target.LocalPath : uri;
        status?.StatusTextAndErase("PDF: " + (ok ? shown : T("Error")), false);
    }
}
