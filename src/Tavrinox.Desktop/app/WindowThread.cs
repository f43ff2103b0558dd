using System.Collections.Concurrent;
using Zento.Hosts.Raylib;

namespace Tavrinox.Desktop.App;

/// <summary>
/// The thread the window lives on. It opens the window at once, so the GL set-up runs while the rest of start-up goes
/// on elsewhere, then runs the app handed to it: the frame loop must run on the thread the GL context belongs to.
/// Disposing it before an app was handed over closes the window and ends the thread.
/// </summary>
internal sealed class WindowThread : IDisposable
{
    // The frame loop and everything it calls run on this thread, so it gets the stack of a process's main thread.
    private const int StackSize = 8 * 1024 * 1024;

    private readonly BlockingCollection<Func<int>> _app = new(boundedCapacity: 1);
    private readonly TaskCompletionSource<int> _exit = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WindowThread()
    {
    }

    /// <summary>Starts the thread, which opens the window with <paramref name="options"/>.</summary>
    public static WindowThread Open(RaylibHostOptions options)
    {
        var window = new WindowThread();
        new Thread(() => window.Main(options), StackSize) { Name = "Window", IsBackground = true }.Start();
        return window;
    }

    /// <summary>Runs <paramref name="app"/> on the window's thread; completes with its exit code or its exception.</summary>
    public Task<int> RunAsync(Func<int> app)
    {
        _app.Add(app);
        _app.CompleteAdding();
        return _exit.Task;
    }

    public void Dispose() => _app.CompleteAdding();

    private void Main(RaylibHostOptions options)
    {
        try
        {
            RaylibHost.OpenWindow(options);
        }
        catch (InvalidOperationException)
        {
            // The host tries again when it runs and reports the failure where the app handles it.
        }
        if (!_app.TryTake(out var app, Timeout.Infinite))
        {
            RaylibHost.CloseOpenWindow();
            return;
        }
        Exception? failure = null;
        var exit = 0;
        try
        {
            exit = app();
        }
        catch (Exception e)
        {
            failure = e;
        }
        // Closed before the caller hears of the end, so nothing of the window outlives the run.
        RaylibHost.CloseOpenWindow();
        if (failure is null)
            _exit.SetResult(exit);
        else
            _exit.SetException(failure);
    }
}
