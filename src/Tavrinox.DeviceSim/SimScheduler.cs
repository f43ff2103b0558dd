namespace Tavrinox.DeviceSim;

/// <summary>
/// Runs the simulated radio's and device's actions at their times on the injected clock, one after the other and
/// in time order (equal times in the order they were scheduled). Actions run on the timer's thread, never inside
/// the scheduler's lock, so they may post to the main thread while the main thread schedules more.
/// </summary>
public sealed class SimScheduler : IDisposable
{
    private readonly object _lock = new();
    private readonly TimeProvider _clock;
    private readonly PriorityQueue<Action, (DateTimeOffset Due, long Order)> _queue = new();
    private readonly ITimer _timer;
    private long _order;
    private bool _running;
    private bool _disposed;

    public SimScheduler(TimeProvider clock)
    {
        _clock = clock;
        _timer = clock.CreateTimer(_ => RunDue(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public TimeProvider Clock => _clock;

    public void After(TimeSpan delay, Action action)
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _queue.Enqueue(action, (_clock.GetUtcNow() + delay, _order++));
            if (!_running)
                Arm();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _queue.Clear();
        }
        _timer.Dispose();
    }

    private void RunDue()
    {
        lock (_lock)
        {
            if (_running)
                return;
            _running = true;
        }
        while (true)
        {
            Action? next = null;
            lock (_lock)
            {
                if (!_disposed && _queue.TryPeek(out var action, out var when) && when.Due <= _clock.GetUtcNow())
                {
                    _queue.Dequeue();
                    next = action;
                }
                else
                {
                    _running = false;
                    Arm();
                    return;
                }
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                dd.LogException(e, "simulated device");
            }
        }
    }

    private void Arm()
    {
        if (_disposed || !_queue.TryPeek(out _, out var when))
            return;
        var wait = when.Due - _clock.GetUtcNow();
        _timer.Change(wait < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : wait, Timeout.InfiniteTimeSpan);
    }
}
