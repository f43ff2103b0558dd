/*
 * Drives the desktop web view with pages written by the browser fixture and checks its frames,
 * input, downloads and error reports. Make routes the view's callbacks into one list of strings
 * with a prefix for each kind, and the tests wait on that list while the headless host runs. Page
 * adds a script to the tests' pages that reports scrolling, keys and window size over the message
 * bridge, so a test can read the page's own state. Show loads a page and returns once its loaded
 * event and a frame are both there.
 */
using System.Numerics;
using Tavrinox.Desktop.Web;
using Zento.Events;
using Zento.Hosts;
using Zento.Rendering;

namespace Tavrinox.Desktop.Tests.Web;

/// <summary>The desktop web view with a real Chromium, driven through a headless host as the app's frame loop would.</summary>
public sealed class ChromiumWebViewTests(BrowserFixture browser) : IClassFixture<BrowserFixture>, IDisposable
{
    /// <summary>
    /// A red block of 200 pixels and 60 lines of 80 make the page 5000 pixels high, so the End key
    /// can pass the 3000 that the scroll test asks for.
    /// </summary>
    private const string Lines = """
        <div id="top" style="height:200px;background:#ff0000"></div>
        <script>for (let i = 0; i < 60; i++) document.write('<p style="height:80px;margin:0">line ' + i + '</p>');</script>
        """;

    /// <summary>
    /// Messages sent from here reach the event list with "page " in front, for example "page
    /// key=End". Said adds that prefix itself, and ScrollY looks for it.
    /// </summary>
    private const string Reports = """
        <script>
        addEventListener('scroll', () => tavrinoxMessage('scroll=' + Math.round(scrollY)));
        addEventListener('keydown', e => tavrinoxMessage('key=' + e.key));
        addEventListener('load', () => tavrinoxMessage('size=' + innerWidth + 'x' + innerHeight + ' dpr=' + devicePixelRatio));
        </script>
        """;

    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];
    private ChromiumWebView? _view;

    /// <summary>
    /// Made on first use and then kept, so margins or zoom set before Show go to the same view that
    /// loads the page.
    /// </summary>
    private ChromiumWebView View => _view ??= Make(browser.Session);

    /// <summary>
    /// Reads the field and not the property, so a test that made no view does not create one here.
    /// The stop is started but not awaited.
    /// </summary>
    public void Dispose() => _ = _view?.StopAsync();

    private ChromiumWebView Make(BrowserSession session)
    {
        var view = ChromiumWebView.Create(_host.Scene, null, session, () => browser.Downloads);
        view.Started += u => _events.Add("started " + u);
        view.Loaded += u => _events.Add("loaded " + u);
        view.Error += m => _events.Add("error " + m);
        view.HttpError += m => _events.Add("http " + m);
        view.MessageReceived += m => _events.Add("page " + m);
        return view;
    }

    private string Page(string name, string body) =>
        browser.Page(name, $"<!doctype html><html><body style=\"margin:0;background:#fff\">{body}{Reports}</body></html>");

    private async Task Show(string url)
    {
        View.Load(url);
        View.SetVisibility(true);
        // The loaded event alone is not enough, since the pixel checks need a frame as well. The
        // text is a function so that a timeout lists the events up to that moment.
        await _host.Until(() => _events.Contains("loaded " + url) && View.View.frame is not null,
            () => "the page shows (events: " + string.Join(" | ", _events) + ")");
    }

    private bool Said(string message) => _events.Contains("page " + message);

    /// <summary>
    /// The last reported position, or 0 while the page has reported no scroll. "page scroll=" has
    /// 12 characters, so "page scroll=300" gives 300.
    /// </summary>
    private int ScrollY => _events.Where(e => e.StartsWith("page scroll=", StringComparison.Ordinal)).Select(e => int.Parse(e[12..], System.Globalization.CultureInfo.InvariantCulture)).LastOrDefault();

    [Fact]
    public async Task A_local_page_shows_its_pixels_in_the_view_under_the_margins_and_talks_back_through_the_bridge()
    {
        View.SetMargins(0, 0, 0, 100);
        var url = Page("lines.html", Lines);
        await Show(url);

        Assert.True(_events.IndexOf("started " + url) < _events.IndexOf("loaded " + url));
        // The view is 1080 canvas units wide and, with 100 taken off the bottom, 1820 high. At
        // zoom 100 two units make one CSS pixel, hence 540 by 910.
        await _host.Until(() => Said("size=540x910 dpr=1"), "the page is 540 CSS pixels wide at full width and zoom 100");
        Assert.Equal(new Rect(0, 0, 1080, 1820), View.View.rect);
        var frame = View.View.frame!;
        Assert.Equal((540, 910), (frame.Width, frame.Height));
        Assert.Equal(new Color(255, 0, 0), frame[20, 20]);
        // The red block ends at 200, so row 205 is already on the white page.
        Assert.Equal(Color.White, frame[20, 205]);
        // Runs one more frame with the page in place, so that its draw commands can be examined.
        _host.Step();
        var drawn = Assert.Single(_host.Renderer.Commands, c => c.Kind == DrawCommandKind.DrawFrame);
        Assert.Equal(View.View.ScreenRect, drawn.Rect);
    }

    [Fact]
    public async Task Text_zoom_lays_the_page_out_narrower_and_the_window_density_makes_it_sharper()
    {
        _host.PixelDensity = 1f;
        View.SetMargins(0, 0, 0, 100);
        View.SetTextZoom(150);
        await Show(Page("zoom.html", Lines));

        // Zoom 150 divides the 540 by 910 layout by 1.5, which gives 360 by 606.67, reported as
        // 607. The 1080 pixels across then hold 360 CSS pixels, a ratio of 3.
        await _host.Until(() => Said("size=360x607 dpr=3"), () => "zoom 150 in a full-size window: " + string.Join(" | ", _events));
        // The page's report does not prove that a frame of the new size has arrived, so that is
        // awaited separately.
        await _host.Until(() => View.View.frame is { Width: 1080 }, () => $"a sharp frame, not {View.View.frame?.Width}", 5);
        var frame = View.View.frame!;
        // The height follows from the rounded layout: 607 times 3 is 1821, one more than the
        // view's 1820 units.
        Assert.Equal((1080, 1821), (frame.Width, frame.Height));
    }

    /// <summary>Waits until the page's smooth scrolling has come to rest.</summary>
    private async Task Settled()
    {
        // No scroll position is -1, so the loop waits at least once. It ends when two readings 250
        // ms apart are equal.
        var last = -1;
        while (last != ScrollY)
        {
            last = ScrollY;
            await _host.For(TimeSpan.FromMilliseconds(250));
        }
    }

    [Fact]
    public async Task The_wheel_and_the_keys_given_to_the_view_scroll_the_page_and_Escape_stays_with_the_app()
    {
        await Show(Page("scroll.html", Lines));
        _host.Step();

        _host.Input.Enqueue(InputEvent.Scroll(-3f, new Vector2(540, 900)));
        // A notch is worth 100 pixels, and a negative delta scrolls down: -3 leads to 300, and the
        // +1 that follows leads back to 200.
        await _host.Until(() => ScrollY == 300, "three wheel notches scroll 300 pixels");
        _host.Input.Enqueue(InputEvent.Scroll(1f, new Vector2(540, 900)));
        await _host.Until(() => ScrollY == 200, "a notch back scrolls up");

        // The click lands in the view before the first key is sent.
        _host.Click(new Vector2(540, 900));
        _host.PressKey(Key.End);
        await _host.Until(() => ScrollY > 3000, "End goes to the bottom");
        // End scrolls smoothly, so passing 3000 does not mean the bottom is reached. Home is
        // pressed once the position is steady.
        await Settled();
        var bottom = ScrollY;
        _host.PressKey(Key.Home);
        await _host.Until(() => ScrollY == 0, () => "Home goes to the top, not " + ScrollY);
        // The page must rest at 0 before the space bar, or leftover movement could pass for its
        // effect.
        await Settled();
        _host.Type(" ");
        await _host.Until(() => ScrollY > 0, "the space bar pages down");

        _host.PressKey(Key.Escape);
        // Sent after Escape as a marker: once the page reports ArrowDown, an Escape passed on
        // before it should have been reported too.
        _host.PressKey(Key.Down);
        await _host.Until(() => Said("key=ArrowDown"), "the arrow key reaches the page");
        Assert.True(Said("key=End") && Said("key= "));
        Assert.False(Said("key=Escape"), "Escape is the app's back key, not the page's");
        Assert.True(bottom > 3000);
    }

    [Fact]
    public async Task A_new_load_blanks_the_view_at_once_and_never_shows_the_page_before_it()
    {
        await Show(Page("first.html", "<div style=\"height:2000px;background:#ff0000\"></div>"));
        var second = Page("second.html", "<div style=\"height:2000px;background:#0000ff\"></div>");

        View.Load(second);
        // Checked with no host step in between, so Load itself must drop the old frame.
        Assert.Null(View.View.frame);
        var seen = new List<PixelFrame>();
        // The condition also collects the different frames met while polling. One red frame from
        // the first page among them would fail the colour check below.
        await _host.Until(() =>
        {
            if (View.View.frame is { } f && !seen.Contains(f))
                seen.Add(f);
            return _events.Contains("loaded " + second) && seen.Count > 0;
        }, "the second page shows");
        await _host.For(TimeSpan.FromMilliseconds(300));
        Assert.All(seen, f => Assert.Equal(new Color(0, 0, 255), f[100, 100]));
    }

    [Fact]
    public async Task The_page_saves_pictures_into_the_download_folder_and_a_name_with_a_folder_saves_nothing()
    {
        await Show(Page("save.html", "<canvas id=c width=30 height=20></canvas>"));

        View.EvaluateJS("""
            (async () => {
              const url = document.getElementById('c').toDataURL('image/png');
              tavrinoxMessage('plain=' + await tavrinoxSaveDataUrl('ann_lee_avg.png', url));
              tavrinoxMessage('escape=' + await tavrinoxSaveDataUrl('../ann_lee_max.png', url));
            })()
            """);
        await _host.Until(() => Said("plain=true") && Said("escape=false"), "both answers");
        // The bytes must begin with the PNG signature, which shows that the data URL was decoded
        // and not stored as text.
        var saved = File.ReadAllBytes(Path.Combine(browser.Downloads, "ann_lee_avg.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], saved[..4]);
        Assert.False(File.Exists(Path.Combine(browser.Folder, "ann_lee_max.png")));
    }

    [Fact]
    public async Task The_browser_never_reaches_the_network_and_says_so()
    {
        using var knocks = new Knocks();
        var url = Page("network.html", $"<img src=\"{knocks.Url}x.png\"><script>fetch('{knocks.Url}y').catch(() => tavrinoxMessage('fetch refused'))</script>");
        await Show(url);

        await _host.Until(() => Said("fetch refused"), "the script's fetch is refused");
        // Leaves time for a late request to arrive before the count is checked.
        await _host.For(TimeSpan.FromMilliseconds(500));
        Assert.Equal(0, knocks.Count);
        Assert.Contains(_events, e => e.StartsWith("http " + knocks.Url + "x.png", StringComparison.Ordinal));
        // A refused picture counts as an HTTP error of a resource, and the page that holds it
        // still loads without a page error.
        Assert.DoesNotContain(_events, e => e.StartsWith("error ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_missing_page_and_a_missing_browser_are_reported_as_errors_and_the_view_goes_on()
    {
        View.Load(new Uri(Path.Combine(browser.Folder, "absent.html")).AbsoluteUri);
        // The next load must work in this same view after its error.
        await _host.Until(() => _events.Any(e => e.StartsWith("error ", StringComparison.Ordinal)), "the missing page is an error");
        var url = Page("after.html", Lines);
        await Show(url);

        await using var missing = BrowserSession.Start("/nowhere/chromium");
        // The second view writes to the same event list as the first.
        var orphan = Make(missing);
        // Without this, the absent page's error would spoil the count of one, and the first view's
        // "loaded" event for the same address would fail the last check.
        _events.Clear();
        orphan.Load(url);
        orphan.SetVisibility(true);
        orphan.EvaluateJS("1");
        await _host.Until(() => _events.Count(e => e.StartsWith("error ", StringComparison.Ordinal)) == 1, "one error");
        // Three calls went to a view without a browser. The pause gives a second error time to
        // appear before the single one is confirmed.
        await _host.For(TimeSpan.FromMilliseconds(200));
        Assert.Single(_events, e => e.StartsWith("error ", StringComparison.Ordinal));
        Assert.Contains(_events, e => e.Contains("/nowhere/chromium", StringComparison.Ordinal));
        Assert.DoesNotContain("loaded " + url, _events);
        // Dispose stops the view held in the field and not this one, so it is stopped here, before
        // its session is disposed at the end of the method.
        await orphan.StopAsync();
    }
}
