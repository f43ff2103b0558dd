namespace Tavrinox.Report.Platform;

/// <summary>
/// A browser view that shows one local page over the app's screen. Margins are in the units of the reference canvas
/// (1080 x 1920, the units the overlay buttons are drawn in) from each edge of the canvas; the view fills what is left. Every callback arrives on the main thread. The page reaches the app through the two
/// global functions named in <see cref="WebViewBridge"/>.
/// </summary>
public interface IWebView
{
    /// <summary>A text the page sent through <see cref="WebViewBridge.MessageFunction"/>.</summary>
    event Action<string>? MessageReceived;

    /// <summary>The page could not be loaded, or the browser failed; the text says why.</summary>
    event Action<string>? Error;

    /// <summary>The page or one of its resources answered with an HTTP error.</summary>
    event Action<string>? HttpError;

    /// <summary>The page has loaded; the text is its URL.</summary>
    event Action<string>? Loaded;

    /// <summary>The page has started loading; the text is its URL.</summary>
    event Action<string>? Started;

    bool Visible { get; }

    void SetMargins(int left, int top, int right, int bottom);

    void SetTextZoom(int percent);

    /// <summary>Loads <paramref name="url"/>, a <c>file://</c> URL of a local page.</summary>
    void Load(string url);

    void EvaluateJS(string script);

    /// <summary>Clears the browser cache, its files on disk included.</summary>
    void CleanCache();

    void ClearCookies();

    void SetVisibility(bool visible);
}
