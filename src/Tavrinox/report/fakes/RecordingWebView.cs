using Tavrinox.Report.Platform;

namespace Tavrinox.Report.Fakes;

/// <summary>
/// A web view that shows nothing and records every call in order ("Load file:///…", "SetVisibility True"). A test
/// plays the page's part with <see cref="PageSends"/>, <see cref="PageSavesDataUrl"/> and <see cref="FinishLoading"/>.
/// </summary>
public sealed class RecordingWebView : IWebView
{
    private readonly List<string> _calls = [];

    public event Action<string>? MessageReceived;
    public event Action<string>? Error;
    public event Action<string>? HttpError;
    public event Action<string>? Loaded;
    public event Action<string>? Started;

    /// <summary>Where the page's pictures go; null means nowhere (the save answers false).</summary>
    public string? DownloadFolder { get; set; }

    public IReadOnlyList<string> Calls => _calls;

    public IReadOnlyList<string> Scripts => [.. _calls.Where(c => c.StartsWith("EvaluateJS ", StringComparison.Ordinal)).Select(c => c[11..])];

    public bool Visible { get; private set; }

    public string? Url { get; private set; }

    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }

    public int TextZoom { get; private set; }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        Margins = (left, top, right, bottom);
        _calls.Add($"SetMargins {left} {top} {right} {bottom}");
    }

    public void SetTextZoom(int percent)
    {
        TextZoom = percent;
        _calls.Add($"SetTextZoom {percent}");
    }

    public void Load(string url)
    {
        Url = url;
        _calls.Add("Load " + url);
        Started?.Invoke(url);
    }

    public void EvaluateJS(string script) => _calls.Add("EvaluateJS " + script);

    public void CleanCache() => _calls.Add("CleanCache");

    public void ClearCookies() => _calls.Add("ClearCookies");

    public void SetVisibility(bool visible)
    {
        Visible = visible;
        _calls.Add("SetVisibility " + visible);
    }

    /// <summary>The page has loaded.</summary>
    public void FinishLoading() => Loaded?.Invoke(Url ?? "");

    public void PageSends(string message) => MessageReceived?.Invoke(message);

    public bool PageSavesDataUrl(string fileName, string dataUrl) =>
        DownloadFolder is { } folder && WebViewBridge.SaveDataUrl(folder, fileName, dataUrl);

    public void Fail(string message) => Error?.Invoke(message);

    public void FailHttp(string message) => HttpError?.Invoke(message);
}
