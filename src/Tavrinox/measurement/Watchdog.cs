namespace Tavrinox.Measurement;

/// <summary>
/// A restartable one-shot timer with a time-out event. Created disabled; <see cref="Enable"/> arms it, <see cref="Reset"/>
/// re-arms an armed one, <see cref="Disable"/> and the time-out itself disarm it. Handlers run on the synchronization
/// context that was current when the watchdog was made (the main thread's, for the measurement controller).
/// </summary>
/// <remarks>
/// A time-out that has already been handed to the context is delivered even when the watchdog was re-armed in
/// between; the measurement controller relies on the time-out always disabling it.
/// </remarks>
public sealed class Watchdog : IDisposable
{
    private readonly object _lock = new();
    private readonly SynchronizationContext? _zentoContext;
    private ITimer? _timer;
    private TimeSpan _timeout;
    private bool _enabled;
    private Action? _timedOut;

    public Watchdog(TimeSpan timeout, TimeProvider clock)
    {
        _timeout = timeout;
        _zentoContext = SynchronizationContext.Current;
        _timer = clock.CreateTimer(_ => OnTimer(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public event Action? TimedOut
    {
        add
        {
            Action? current, updated;
            do
            {
                current = _timedOut;
                updated = (Action?)Delegate.Combine(current, value);
            }
            while (Interlocked.CompareExchange(ref _timedOut, updated, current) != current);
        }
        remove
        {
            Action? current, updated;
            do
            {
                current = _timedOut;
                updated = (Action?)Delegate.Remove(current, value);
            }
            while (Interlocked.CompareExchange(ref _timedOut, updated, current) != current);
        }
    }

    /// <summary>Whether the watchdog is armed.</summary>
    public bool Enabled
    {
        get
        {
            lock (_lock)
                return _enabled;
        }
    }

    /// <summary>Arms the watchdog; a given time-out is kept for every later <see cref="Reset"/>.</summary>
    public void Enable(TimeSpan? timeout = null)
    {
        lock (_lock)
        {
            if (timeout is { } given)
                _timeout = given;
            _enabled = true;
            _timer?.Change(_timeout, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Restarts the countdown of an armed watchdog; does nothing to a disarmed one.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            if (_enabled && _timer is not null)
                _timer.Change(_timeout, Timeout.InfiniteTimeSpan);
        }
    }

    public void Disable()
    {
        lock (_lock)
        {
            _enabled = false;
            _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _enabled = false;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private void OnTimer()
    {
        void Fire()
        {
            Disable();
            _timedOut?.Invoke();
        }

        if (_zentoContext is null)
            Fire();
        else
            _zentoContext.Post(_ => Fire(), null);
    }
}
