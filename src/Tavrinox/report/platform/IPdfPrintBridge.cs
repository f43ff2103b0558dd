namespace Tavrinox.Report.Platform;

/// <summary>The storage-access bridge's printing: a local HTML page printed to a PDF file by the browser.</summary>
public interface IPdfPrintBridge
{
    /// <summary>
    /// Prints <paramref name="htmlPath"/> (A4, backgrounds on, the page's print style sheet) to a PDF named
    /// <paramref name="suggestedFileName"/> in the download folder. <paramref name="mode"/> is "PRINT" and
    /// <paramref name="dpi"/> the resolution of raster parts. Returns at once; <paramref name="onResult"/> later gets a
    /// one-line text on the main thread: "OK " + the written path, or "ERROR " + the reason.
    /// </summary>
    void StartCreatePdfFromHtmlEx(string suggestedFileName, string htmlPath, string mode, int dpi, Action<string> onResult);

    /// <summary>The same print into the file <paramref name="pdfPath"/> (replaced when it exists), answered the same way.</summary>
    void StartPrintHtmlToFile(string htmlPath, string pdfPath, int dpi, Action<string> onResult);
}
