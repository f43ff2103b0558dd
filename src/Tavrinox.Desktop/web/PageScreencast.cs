using System.Text.Json;
using PuppeteerSharp;
using StbImageSharp;
using Zento.Rendering;

namespace Tavrinox.Desktop.Web;

/// <summary>
/// The page's pictures as the browser paints them. Chromium's screencast sends a PNG whenever the page changes, each
/// becomes one <see cref="PixelFrame"/>; the next is only sent once the last one is decoded, so a busy page never
/// queues pictures up. The screencast paints one pixel per CSS pixel, so on a denser page (zoom, a large window) a
/// sharp screenshot at the page's own density follows once the page has been still for a moment.
/// </summary>
internal sealed class PageScreencast
{
    private static readonly TimeSpan Stillness = TimeSpan.FromMilliseconds(80);

    private readonly ICDPSession _client;
    private readonly Action<PixelFrame> _show;
    private readonly Action<Exception> _failed;
    private readonly TimeProvider _clock;
    private volatile bool _casting;
    private long _lastChange;
    private int _sharpening;

    public PageScreencast(ICDPSession client, Action<PixelFrame> show, Action<Exception> failed, TimeProvider clock)
    {
        _client = client;
        _show = show;
        _failed = failed;
        _clock = clock;
        _client.MessageReceived += OnMessage;
    }

    public bool IsCasting => _casting;

    /// <summary>Whether the page has more device pixels per CSS pixel than the screencast paints.</summary>
    public bool Dense { get; set; }

    /// <summary>Starts sending pictures of at most the given pixel size; the first comes at once.</summary>
    public async Task StartAsync(int maxWidth, int maxHeight)
    {
        if (_casting)
            await StopAsync().ConfigureAwait(false);
        _casting = true;
        await _client.SendAsync("Page.startScreencast", new { format = "png", maxWidth, maxHeight, everyNthFrame = 1 }).ConfigureAwait(false);
    }

    public async Task StopAsync()
    {
        if (!_casting)
            return;
        _casting = false;
        await _client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
    }

    private void OnMessage(object? sender, MessageEventArgs e)
    {
        if (e.MessageID != "Page.screencastFrame")
            return;
        var session = e.MessageData.GetProperty("sessionId").GetInt32();
        var data = e.MessageData.GetProperty("data").GetString();
        _ = Task.Run(() => ShowAndAcknowledge(session, data));
    }

    private async Task ShowAndAcknowledge(int session, string? data)
    {
        try
        {
            if (_casting && data is not null)
            {
                _show(Decode(data));
                if (Dense)
                    Sharpen();
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            _failed(e);
        }
        try
        {
            await _client.SendAsync("Page.screencastFrameAck", new { sessionId = session }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or JsonException or ObjectDisposedException)
        {
            // The cast or the page has ended meanwhile; there is nothing left to acknowledge.
        }
    }

    /// <summary>Takes one sharp screenshot once no change has come for a moment; changes during it take another.</summary>
    private void Sharpen()
    {
        Volatile.Write(ref _lastChange, _clock.GetTimestamp());
        if (Interlocked.Exchange(ref _sharpening, 1) == 1)
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                while (_casting)
                {
                    var quiet = _clock.GetElapsedTime(Volatile.Read(ref _lastChange));
                    if (quiet < Stillness)
                    {
                        await Task.Delay(Stillness - quiet, _clock).ConfigureAwait(false);
                        continue;
                    }
                    var taken = _clock.GetTimestamp();
                    var shot = await _client.SendAsync("Page.captureScreenshot", new { format = "png", optimizeForSpeed = true }).ConfigureAwait(false);
                    if (_casting && shot?.GetProperty("data").GetString() is { } png)
                        _show(Decode(png));
                    if (Volatile.Read(ref _lastChange) <= taken)
                        break;
                }
            }
            catch (Exception e) when (e is PuppeteerException or FormatException or InvalidOperationException or ArgumentException or JsonException)
            {
                _failed(e);
            }
            finally
            {
                Volatile.Write(ref _sharpening, 0);
            }
        });
    }

    /// <summary>A PNG (Base64) as straight-alpha RGBA pixels.</summary>
    internal static PixelFrame Decode(string base64Png)
    {
        var image = ImageResult.FromMemory(Convert.FromBase64String(base64Png), ColorComponents.RedGreenBlueAlpha);
        return new PixelFrame(image.Width, image.Height, image.Data);
    }
}
