namespace Zento.Timing;

/// <summary>
/// A one-shot interval timer on an injected clock, with the semantics of a non-repeating system interval timer:
/// enabling arms it for <see cref="Interval"/> milliseconds, setting the interval of an armed timer restarts the
/// countdown, and on expiry it disarms itself and raises <see cref="Elapsed"/> on a worker thread.
/// </summary>
/// <remarks>
/// Re-arming is done by setting the interval and starting again. A countdown that was stopped or restarted
/// before it expired never raises <see cref="Elapsed"/>, even when its callback was already on its way.
/// </remarks>
public sealed class IntervalTimer : IDisposable
{
    private readonly object _lock = new();
    private readonly TimeProvider _clock;
    private ITimer? _timer;
    private double _interval;
    private bool _enabled;
    private bool _disposed;
    private long _generation;

    public IntervalTimer(TimeProvider clock, double intervalMs)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(intervalMs);
        _clock = clock;
        _interval = intervalMs;
    }

    /// <summary>Raised once per expiry, on the timer's worker thread.</summary>
    public event EventHandler? Elapsed;

    /// <summary>Countdown length in milliseconds; setting it on an armed timer restarts the countdown.</summary>
    public double Interval
    {
        get
        {
            lock (_lock)
                return _interval;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_lock)
            {
                _interval = value;
                if (_enabled)
                    Arm();
            }
        }
    }

    /// <summary>Whether a countdown is running. Enabling an armed timer leaves its countdown as it is.</summary>
    public bool Enabled
    {
        get
        {
            lock (_lock)
                return _enabled;
        }
        set
        {
            lock (_lock)
            {
                if (value == _enabled || _disposed)
                    return;
                _enabled = value;
                if (value)
                    Arm();
                else
                    Disarm();
            }
        }
    }

    public void Start() => Enabled = true;

    public void Stop() => Enabled = false;

    public void Dispose()
    {
        lock (_lock)
        {
            _enabled = false;
            _disposed = true;
            Disarm();
        }
    }

    // Each countdown gets its own underlying timer tagged with a generation, so a callback that was already
    // queued for a stopped or restarted countdown can recognise itself as stale.
    private void Arm()
    {
        Disarm();
        var generation = _generation;
        _timer = _clock.CreateTimer(OnTimer, generation, TimeSpan.FromMilliseconds(_interval), Timeout.InfiniteTimeSpan);
    }

    private void Disarm()
    {
        _generation++;
        _timer?.Dispose();
        _timer = null;
    }

    private void OnTimer(object? state)
    {
        lock (_lock)
        {
            if (!_enabled || (long)state! != _generation)
                return;
            _enabled = false;
            Disarm();
        }
        Elapsed?.Invoke(this, EventArgs.Empty);
    }
}
