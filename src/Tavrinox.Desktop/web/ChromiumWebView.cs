using PuppeteerSharp;
using Tavrinox.Report.Platform;
using Zento.Events;
using Zento.Rendering;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Desktop.Web;

/// <summary>
/// The report's web view on the desktop: one page of the shared <see cref="BrowserSession"/>, painted off-screen and
/// shown in the window through a <see cref="RawImage"/>, with the pointer, wheel and keys passed back to the page.
/// Calls return at once and run in order in the background; events come back on the main thread. The view can be made
/// before the screen it lies in: margins and zoom given before <see cref="AttachTo"/> apply from then on.
/// </summary>
/// <remarks>
/// At text zoom 100 one CSS pixel is two canvas units, so the full-width page is 540 CSS pixels wide; the zoom scales
/// the CSS pixel, so 150 lays the page out 360 pixels wide, like a phone's screen, with text and charts 1.5 times as
/// large. The browser paints at the window's own pixel density, so the picture is sharp at any window size.
/// </remarks>
public sealed class ChromiumWebView : IWebView
{
    private const float UnitsPerCssPixelAtFullSize = 2f;

    private readonly BrowserSession _session;
    private readonly Func<string> _downloadFolder;
    private readonly SynchronizationContext _main;
    private readonly TimeProvider _clock;
    private readonly SerialWork _work;
    private SceneObject? _owner;
    private RawImage? _view;
    private IPage? _page;
    private PageScreencast? _cast;
    private (int Left, int Top, int Right, int Bottom) _margins;
    private int _zoom = 100;
    private Viewport _wanted;
    private Viewport _applied;
    private int _loads;
    private int _loaded;
    private long _loadStarted;
    private int _firstFrameOfLoad = -1;
    private bool _unavailableReported;

    private readonly record struct Viewport(int Width, int Height, double Scale);

    /// <param name="session">The browser the page runs in.</param>
    /// <param name="downloadFolder">Where the page's <see cref="WebViewBridge.SaveDataUrlFunction"/> writes, asked at each save.</param>
    /// <param name="main">The main thread's context; the events are raised there.</param>
    /// <param name="clock">The scene's clock, for the time to a new page's first picture.</param>
    public ChromiumWebView(BrowserSession session, Func<string> downloadFolder, SynchronizationContext main, TimeProvider clock)
    {
        _session = session;
        _downloadFolder = downloadFolder;
        _main = main;
        _clock = clock;
        _work = new SerialWork(Failed);
    }

    public event Action<string>? MessageReceived;
    public event Action<string>? Error;
    public event Action<string>? HttpError;
    public event Action<string>? Loaded;
    public event Action<string>? Started;

    /// <summary>Called on the main thread with the milliseconds from <see cref="Load"/> to the first picture of the new
    /// page, once per load.</summary>
    public event Action<double>? FirstFrame;

    public bool Visible { get; private set; }

    /// <summary>The widget the page is drawn into.</summary>
    public RawImage View => _view ?? throw new InvalidOperationException("The web view is not in a scene.");

    /// <summary>Browser calls asked for and not finished yet.</summary>
    public int PendingCalls => _work.Pending;

    /// <summary>A web view of <paramref name="session"/> in a hidden object under <paramref name="parent"/> (a new root
    /// object when null), raising its events on the scene host's main thread.</summary>
    public static ChromiumWebView Create(Scene scene, SceneObject? parent, BrowserSession session, Func<string> downloadFolder)
    {
        var main = scene.Host?.Context ?? throw new InvalidOperationException("The web view needs the scene's host.");
        var view = new ChromiumWebView(session, downloadFolder, main, scene.Clock);
        view.AttachTo(scene, parent);
        return view;
    }

    /// <summary>Puts the view's hidden object "WebView" under <paramref name="parent"/>, or at the top of the scene.</summary>
    public SceneObject AttachTo(Scene scene, SceneObject? parent)
    {
        if (_owner is not null)
            throw new InvalidOperationException("The web view is already in a scene.");
        _owner = parent is null ? scene.CreateObject("WebView") : parent.CreateChild("WebView");
        _owner.SetActive(Visible);
        // The whole screen is the report's while it shows: the strip left free for the buttons is blank, and a press
        // there never reaches the controls beneath.
        _owner.AddComponent<Image>().rect = new Rect(0, 0, Canvas.Width, Canvas.Height);
        _view = _owner.AddComponent<RawImage>();
        _view.onInput.AddListener(Forward);
        _owner.AddComponent(new Layout(this));
        Relayout();
        return _owner;
    }

    /// <summary>Follows the window: a new size or density gives the page a new size and sharpness.</summary>
    private sealed class Layout(ChromiumWebView view) : Behaviour
    {
        protected override void Update() => view.Relayout();
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        _margins = (left, top, right, bottom);
        Relayout();
    }

    public void SetTextZoom(int percent)
    {
        _zoom = Math.Clamp(percent, 25, 500);
        Relayout();
    }

    public void Load(string url)
    {
        var load = ++_loads;
        _loadStarted = _clock.GetTimestamp();
        // Nothing of the page shown before may stay on screen under the new one: it may be another patient's report.
        if (_view is not null)
            _view.frame = null;
        OnMain(() => Started?.Invoke(url));
        _work.Post(async () =>
        {
            try
            {
                var (page, cast) = await OpenAsync().ConfigureAwait(false);
                await cast.StopAsync().ConfigureAwait(false);
                var response = await page.GoToAsync(url, WaitUntilNavigation.Load).ConfigureAwait(false);
                if (response is { Status: >= System.Net.HttpStatusCode.BadRequest })
                    OnMain(() => HttpError?.Invoke($"{url}: {(int)response.Status}"));
                Volatile.Write(ref _loaded, load);
                if (Visible)
                    await StartCastAsync(cast).ConfigureAwait(false);
                OnMain(() => Loaded?.Invoke(url));
            }
            catch (Exception e) when (e is PuppeteerException or BrowserUnavailableException or InvalidOperationException)
            {
                // Only a page that does not load is the web view's error; the host shows the values instead.
                OnMain(() => Error?.Invoke(e.Message));
            }
        });
    }

    public void EvaluateJS(string script) =>
        _work.Post(async () =>
        {
            var (page, _) = await OpenAsync().ConfigureAwait(false);
            try
            {
                await page.EvaluateExpressionAsync(script).ConfigureAwait(false);
            }
            catch (EvaluationFailedException e)
            {
                // A script that fails is the page's own error, not the browser's: it is logged and the page stays.
                dd.LogWarning("X WVjs " + e.Message);
            }
        });

    public void CleanCache() =>
        _work.Post(async () => await (await OpenAsync().ConfigureAwait(false)).Page.Client.SendAsync("Network.clearBrowserCache").ConfigureAwait(false));

    public void ClearCookies() =>
        _work.Post(async () => await (await OpenAsync().ConfigureAwait(false)).Page.Client.SendAsync("Network.clearBrowserCookies").ConfigureAwait(false));

    public void SetVisibility(bool visible)
    {
        Visible = visible;
        _owner?.SetActive(visible);
        if (visible && _view is not null)
            _view.scene.Ui.Focus(_view);
        _work.Post(async () =>
        {
            var (_, cast) = await OpenAsync().ConfigureAwait(false);
            if (!visible)
                await cast.StopAsync().ConfigureAwait(false);
            else if (Volatile.Read(ref _loaded) > 0)
                await StartCastAsync(cast).ConfigureAwait(false);
        });
    }

    /// <summary>Takes no more calls, waits for the ones already asked for and closes the page.</summary>
    public async Task StopAsync()
    {
        await _work.CompleteAsync().ConfigureAwait(false);
        if (_page is { IsClosed: false } page)
            await page.CloseAsync().ConfigureAwait(false);
    }

    /// <summary>Keeps the view's rectangle, and the page's size and pixel density, in step with the margins, the zoom and
    /// the window.</summary>
    private void Relayout()
    {
        var (left, top, right, bottom) = _margins;
        var rect = new Rect(left, top, Math.Max(1, Canvas.Width - left - right), Math.Max(1, Canvas.Height - top - bottom));
        if (_view is not null)
            _view.rect = rect;
        var unitsPerCss = UnitsPerCssPixelAtFullSize * _zoom / 100f;
        var pixelsPerUnit = _owner?.Scene.Host?.PixelsPerUnit ?? 0.5f;
        var wanted = new Viewport(Math.Max(1, (int)MathF.Round(rect.Width / unitsPerCss)),
            Math.Max(1, (int)MathF.Round(rect.Height / unitsPerCss)), Math.Round(unitsPerCss * pixelsPerUnit, 3));
        if (wanted == _wanted)
            return;
        _wanted = wanted;
        _work.Post(async () =>
        {
            var (_, cast) = await OpenAsync().ConfigureAwait(false);
            await ApplyViewportAsync().ConfigureAwait(false);
            if (cast.IsCasting)
                await StartCastAsync(cast).ConfigureAwait(false);
        });
    }

    private async Task ApplyViewportAsync()
    {
        var wanted = _wanted;
        if (wanted == _applied || _page is null)
            return;
        await _page.SetViewportAsync(new ViewPortOptions { Width = wanted.Width, Height = wanted.Height, DeviceScaleFactor = wanted.Scale })
            .ConfigureAwait(false);
        _applied = wanted;
        if (_cast is not null)
            _cast.Dense = wanted.Scale > 1.001;
    }

    private Task StartCastAsync(PageScreencast cast)
    {
        var v = _applied;
        return cast.StartAsync((int)Math.Ceiling(v.Width * v.Scale), (int)Math.Ceiling(v.Height * v.Scale));
    }

    /// <summary>The page, made on first use once the browser runs, with the bridge functions in every document it loads.</summary>
    private async Task<(IPage Page, PageScreencast Cast)> OpenAsync()
    {
        if (_page is not null && _cast is not null)
            return (_page, _cast);
        var browser = await _session.Browser.ConfigureAwait(false);
        var page = await browser.NewPageAsync().ConfigureAwait(false);
        await page.ExposeFunctionAsync<string, bool>(WebViewBridge.MessageFunction, message =>
        {
            OnMain(() => MessageReceived?.Invoke(message ?? ""));
            return true;
        }).ConfigureAwait(false);
        await page.ExposeFunctionAsync<string, string, bool>(WebViewBridge.SaveDataUrlFunction,
            (fileName, dataUrl) => WebViewBridge.SaveDataUrl(_downloadFolder(), fileName ?? "", dataUrl ?? "")).ConfigureAwait(false);
        // A part of the page that fails (a refused fetch, a missing picture) leaves the page itself standing.
        page.RequestFailed += (_, e) => OnMain(() => HttpError?.Invoke($"{e.Request.Url}: {e.Request.FailureText}"));
        page.Response += (_, e) =>
        {
            if (e.Response.Status >= System.Net.HttpStatusCode.BadRequest)
                OnMain(() => HttpError?.Invoke($"{e.Response.Url}: {(int)e.Response.Status}"));
        };
        page.Error += (_, e) => OnMain(() => Error?.Invoke("The page crashed: " + e.Error));
        _page = page;
        _cast = new PageScreencast(page.Client, ShowFrame, e => dd.LogWarning("X WVframe " + e.Message), _clock);
        await ApplyViewportAsync().ConfigureAwait(false);
        return (page, _cast);
    }

    private void ShowFrame(PixelFrame frame)
    {
        var loaded = Volatile.Read(ref _loaded);
        if (loaded != Volatile.Read(ref _loads))
            return;
        View.frame = frame;
        if (Interlocked.Exchange(ref _firstFrameOfLoad, loaded) != loaded)
        {
            var elapsed = _clock.GetElapsedTime(_loadStarted).TotalMilliseconds;
            OnMain(() => FirstFrame?.Invoke(elapsed));
        }
    }

    private void Forward(InputEvent e)
    {
        if (_page is not { } page)
            return;
        var unitsPerCss = UnitsPerCssPixelAtFullSize * _zoom / 100f;
        var at = e.Position / unitsPerCss;
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                _work.Post(() => page.Mouse.MoveAsync((decimal)at.X, (decimal)at.Y));
                break;
            case InputEventKind.PointerDown:
                _work.Post(async () =>
                {
                    await page.Mouse.MoveAsync((decimal)at.X, (decimal)at.Y).ConfigureAwait(false);
                    await page.Mouse.DownAsync().ConfigureAwait(false);
                });
                break;
            case InputEventKind.PointerUp:
                _work.Post(async () =>
                {
                    await page.Mouse.MoveAsync((decimal)at.X, (decimal)at.Y).ConfigureAwait(false);
                    await page.Mouse.UpAsync().ConfigureAwait(false);
                });
                break;
            case InputEventKind.Wheel:
                _work.Post(async () =>
                {
                    await page.Mouse.MoveAsync((decimal)at.X, (decimal)at.Y).ConfigureAwait(false);
                    // A wheel notch away from the user scrolls up, by about three lines as desktop browsers do.
                    await page.Mouse.WheelAsync(0, (decimal)(-e.Wheel * 100f)).ConfigureAwait(false);
                });
                break;
            case InputEventKind.KeyDown when !e.Control && PageKeys.Name(e.Key) is { } key:
                _work.Post(() => page.Keyboard.PressAsync(key));
                break;
            case InputEventKind.Character:
                var text = char.ConvertFromUtf32(e.Character);
                _work.Post(() => PageKeys.HasKey(e.Character) ? page.Keyboard.PressAsync(text) : page.Keyboard.SendCharacterAsync(text));
                break;
        }
    }

    /// <summary>A call other than a load that failed: logged, the page stays. A missing browser is logged once; each
    /// load says so to the host.</summary>
    private void Failed(Exception e)
    {
        if (e is BrowserUnavailableException)
        {
            if (_unavailableReported)
                return;
            _unavailableReported = true;
        }
        dd.LogWarning("X WV " + e.Message);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at its next drain.</summary>
    private void OnMain(Action action) => _main.Post(_ => action(), null);
}
