namespace Tavrinox.Report.Platform;

/// <summary>The web view of a machine where no browser could be started: every page it is given fails with the reason.</summary>
public sealed class UnavailableWebView(Func<string> reason) : IWebView
{
    public event Action<string>? MessageReceived { add { } remove { } }
    public event Action<string>? Error;
    public event Action<string>? HttpError { add { } remove { } }
    public event Action<string>? Loaded { add { } remove { } }
    public event Action<string>? Started { add { } remove { } }

    public bool Visible => false;

    public void SetMargins(int left, int top, int right, int bottom) { }

    public void SetTextZoom(int percent) { }

    public void Load(string url) => Error?.Invoke(reason());

    public void EvaluateJS(string script) { }

    public void CleanCache() { }

    public void ClearCookies() { }

    public void SetVisibility(bool visible) { }
}
