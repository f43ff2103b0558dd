using Tavrinox.Report.Platform;

namespace Tavrinox.Report.Fakes;

/// <summary>A print bridge that prints nothing: it keeps each request until the test answers it.</summary>
public sealed class RecordingPdfPrintBridge : IPdfPrintBridge
{
    /// <summary>A print request; <paramref name="PdfPath"/> is null when the PDF goes into the download folder.</summary>
    public sealed record Request(string SuggestedFileName, string HtmlPath, string Mode, int Dpi, Action<string> OnResult, string? PdfPath = null);

    private readonly List<Request> _requests = [];

    public IReadOnlyList<Request> Requests => _requests;

    public void StartCreatePdfFromHtmlEx(string suggestedFileName, string htmlPath, string mode, int dpi, Action<string> onResult) =>
        _requests.Add(new Request(suggestedFileName, htmlPath, mode, dpi, onResult));

    public void StartPrintHtmlToFile(string htmlPath, string pdfPath, int dpi, Action<string> onResult) =>
        _requests.Add(new Request(Path.GetFileName(pdfPath), htmlPath, "PRINT", dpi, onResult, pdfPath));

    /// <summary>Answers the last request with <paramref name="message"/>.</summary>
    public void Answer(string message) => _requests[^1].OnResult(message);
}
