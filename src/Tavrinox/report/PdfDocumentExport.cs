using Tavrinox.Platform;
using Tavrinox.Report.Platform;

namespace Tavrinox.Report;

/// <summary>The scene controller's Export PDF: a PDF in the store folder, copied to where the user picks.</summary>
public sealed class PdfDocumentExport(IPdfComposer composer, IDocumentPicker picker)
{
    public const string ExportFileName = "report.pdf";

    public void ExportPDF()
    {
        dd.d("PDF PDF PDF: " + Global.DeviceStoreFolder);
        composer.StartDocument();
        composer.AddPage();
        composer.DrawText("Hello", 50, 100);
        composer.EndPage();
        composer.WriteDocument(Global.DeviceStoreFolder, ExportFileName);
        picker.StartCreatePdfDocument(ExportFileName, OnSafUri);
    }

    public void OnSafUri(string uri)
    {
        if (string.IsNullOrEmpty(uri))
        {
            dd.Log("User cancelled SAF");
            return;
        }
        var ok = picker.CopyFileToSafUri(Path.Combine(Global.DeviceStoreFolder, ExportFileName), uri);
        dd.Log("Copy to SAF ok=" + ok + " uri=" + uri);
    }
}
