using System.Net;
using Tavrinox.Desktop.Web;
using Zento.Hosts;

namespace Tavrinox.Desktop.Tests.Web;

/// <summary>One real Chromium for a test class, and a folder for its pages and downloads.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public BrowserSession Session { get; } = BrowserSession.Start("");

    public string Folder { get; } = Directory.CreateTempSubdirectory("tavrinox-web-").FullName;

    public string Downloads => Path.Combine(Folder, "Downloads");

    public Task InitializeAsync() => Session.Browser;

    public async Task DisposeAsync()
    {
        await Session.DisposeAsync();
        Directory.Delete(Folder, true);
    }

    /// <summary>Writes a page into the folder and returns its file URL.</summary>
    public string Page(string name, string html)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, html);
        return new Uri(path).AbsoluteUri;
    }
}

internal static class Steps
{
    /// <summary>Runs frames of the headless host, letting real time pass for the browser, until the condition holds.</summary>
    public static Task Until(this HeadlessHost host, Func<bool> condition, string what, double seconds = 20) =>
        host.Until(condition, () => what, seconds);

    public static async Task Until(this HeadlessHost host, Func<bool> condition, Func<string> what, double seconds = 20)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, $"{what()}: not within {seconds} s");
            host.Step();
            await Task.Delay(10);
        }
    }

    /// <summary>Keeps running frames for a while, for things that must not happen.</summary>
    public static async Task For(this HeadlessHost host, TimeSpan duration)
    {
        var end = DateTime.UtcNow + duration;
        while (DateTime.UtcNow < end)
        {
            host.Step();
            await Task.Delay(10);
        }
    }
}

/// <summary>A loopback listener that counts who knocks, to show the browser never tries the network.</summary>
internal sealed class Knocks : IDisposable
{
    private readonly HttpListener _listener = new();
    private int _count;

    public Knocks()
    {
        var port = 18000 + Random.Shared.Next(2000);
        Url = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                try
                {
                    var context = await _listener.GetContextAsync();
                    Interlocked.Increment(ref _count);
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
            }
        });
    }

    public string Url { get; }

    public int Count => Volatile.Read(ref _count);

    public void Dispose() => _listener.Close();
}
