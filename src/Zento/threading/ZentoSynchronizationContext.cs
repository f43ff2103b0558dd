using System.Collections.Concurrent;
using Zento.Services;

namespace Zento.Threading;

/// <summary>
/// The main thread's synchronization context: work posted from any thread runs on the host's loop thread when the host
/// pumps it, once per frame. Work posted while a pump runs waits for the next frame, so a chain of continuations cannot
/// hold a frame forever.
/// </summary>
public sealed class ZentoSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId;

    public ZentoSynchronizationContext()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Whether the calling thread is the one that pumps this context.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the pumping thread and installs this context as its current one.</summary>
    public void InstallOnCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs the work at once on the main thread; from another thread, posts it and waits until a pump has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
            throw new InvalidOperationException("The work sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Number of work items waiting for the next pump.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs the work that was queued before this call, in posting order; a failing item is logged and the rest run.</summary>
    public void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                ZentoConsole.LogException(e);
            }
        }
    }
}
