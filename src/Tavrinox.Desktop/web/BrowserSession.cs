using System.Diagnostics;
using PuppeteerSharp;

namespace Tavrinox.Desktop.Web;

/// <summary>
/// The one browser the app's report pages run in, started in the background so the window never waits for it. It has
/// a fresh profile in a temporary folder; disposing closes the browser, ends any of its processes still alive and
/// removes the folder.
/// </summary>
public sealed class BrowserSession : IAsyncDisposable, IDisposable
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    private readonly TimeProvider _clock;
    private readonly string _userDataDir;
    private readonly TaskCompletionSource<IBrowser> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _starting;
    private readonly Lock _lock = new();
    private volatile IBrowser? _browser;
    private bool _disposed;

    private BrowserSession(string? executable, string problem, TimeProvider clock)
    {
        _clock = clock;
        _userDataDir = Directory.CreateTempSubdirectory("tavrinox-chromium-").FullName;
        _starting = executable is null
            ? Task.Run(() => _ready.TrySetException(new BrowserUnavailableException(problem)))
            : Task.Run(() => LaunchAsync(executable));
    }

    /// <summary>Starts the browser found by <see cref="ChromiumLocator"/> and returns at once.</summary>
    public static BrowserSession Start(string configuredPath, TimeProvider? clock = null)
    {
        var executable = ChromiumLocator.Find(configuredPath, Environment.GetEnvironmentVariable("PATH"), out var problem);
        return new BrowserSession(executable, problem, clock ?? TimeProvider.System);
    }

    /// <summary>The running browser; fails with <see cref="BrowserUnavailableException"/> when it could not start.</summary>
    public Task<IBrowser> Browser => _ready.Task;

    public bool IsReady => _browser is not null;

    /// <summary>Why the browser is not there, once its start has failed; null while it starts or runs.</summary>
    public string? FailureMessage => _ready.Task.IsFaulted ? _ready.Task.Exception!.InnerException!.Message : null;

    /// <summary>The browser's main process, once it runs.</summary>
    public int? ProcessId => _browser?.Process?.Id;

    /// <summary>The temporary profile folder, removed at the end.</summary>
    public string UserDataDir => _userDataDir;

    private async Task LaunchAsync(string executable)
    {
        try
        {
            var browser = await Puppeteer.LaunchAsync(ChromiumFlags.Launch(executable, _userDataDir)).ConfigureAwait(false);
            bool closed;
            lock (_lock)
            {
                closed = _disposed;
                if (!closed)
                    _browser = browser;
            }
            if (closed)
            {
                Kill(browser.Process);
                RemoveProfile();
                _ready.TrySetException(new BrowserUnavailableException("The browser session was closed while it started."));
                return;
            }
            _ready.TrySetResult(browser);
        }
        catch (Exception e)
        {
            _ready.TrySetException(new BrowserUnavailableException($"Chromium ({executable}) could not be started: {FirstLine(e.Message)}", e));
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!MarkDisposed(out _))
            return;
        await _starting.ConfigureAwait(false);
        if (_browser is { } browser)
        {
            var process = browser.Process;
            try
            {
                await browser.CloseAsync().WaitAsync(CloseGrace, _clock).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or PuppeteerException or InvalidOperationException)
            {
                // A browser that does not close in time is ended below.
            }
            Kill(process);
        }
        RemoveProfile();
    }

    /// <summary>
    /// Ends the browser at once, for the app's own shutdown on its main thread: no waiting on the protocol. A start still
    /// under way ends its browser and removes the folder when it completes; should the process end first, the browser
    /// quits by itself when its pipe closes.
    /// </summary>
    public void Dispose()
    {
        if (!MarkDisposed(out var browser))
            return;
        if (browser is not null)
        {
            Kill(browser.Process);
            RemoveProfile();
        }
        else if (_starting.IsCompleted)
        {
            RemoveProfile();
        }
    }

    /// <summary>Ends the session once; a start still under way ends its browser itself when it sees this.</summary>
    private bool MarkDisposed(out IBrowser? browser)
    {
        lock (_lock)
        {
            browser = _browser;
            if (_disposed)
                return false;
            _disposed = true;
            return true;
        }
    }

    private static void Kill(Process? process)
    {
        if (process is null)
            return;
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private void RemoveProfile()
    {
        try
        {
            if (Directory.Exists(_userDataDir))
                Directory.Delete(_userDataDir, recursive: true);
        }
        catch (IOException)
        {
            // A process still writing into it was just ended; the temporary folder is the system's to clear.
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return (end < 0 ? text : text[..end]).Trim();
    }
}

/// <summary>The report browser could not be started or has gone.</summary>
public sealed class BrowserUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
