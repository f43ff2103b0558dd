using Tavrinox.Report.Platform;

namespace Tavrinox.Report.Fakes;

/// <summary>A print bridge that prints nothing: it keeps each request until the test answers it.</summary>
public sealed class RecordingPdfPrintBridge : IPdfPrintBridge
{
    public sealed record Request(string SuggestedFileName, string HtmlPath, string Mode, int Dpi, Action<string> OnResult);

    private readonly List<Request> _requests = [];

    public IReadOnlyList<Request> Requests => _requests;

    public void StartCreatePdfFromHtmlEx(string suggestedFileName, string htmlPath, string mode, int dpi, Action<string> onResult) =>
        _requests.Add(new Request(suggestedFileName, htmlPath, mode, dpi, onResult));

    /// <summary>Answers the last request with <paramref name="message"/>.</summary>
    public void Answer(string message) => _requests[^1].OnResult(message);
}
