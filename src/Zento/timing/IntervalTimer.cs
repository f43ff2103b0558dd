namespace Zento.Timing;

/// <summary>
/// A one-shot interval timer on an injected clock, with the semantics of a non-repeating system interval timer:
/// enabling arms it for <see cref="Interval"/> milliseconds, setting the interval of an armed timer restarts the
/// countdown, and on expiry it disarms itself and raises <see cref="Elapsed"/> on a worker thread.
/// </summary>
/// <remarks>
/// Re-arming is done by setting the interval and starting again. A countdown that was stopped or restarted
/// before it expired never raises <see cref="Elapsed"/>, even when its callback was already on its way.
/// Arming allocates nothing: one underlying timer serves every countdown, and a callback that arrives before the
/// current countdown's end (a stale one, or an early one) only re-arms it for the time left.
/// </remarks>
public sealed class IntervalTimer : IDisposable
{
    private static readonly TimeSpan _tolerance = TimeSpan.FromMilliseconds(1);

    private readonly object _lock = new();
    private readonly TimeProvider _clock;
    private ITimer? _timer;
    private double _interval;
    private long _dueTimestamp;
    private bool _enabled;
    private bool _disposed;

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
                    _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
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
            _timer?.Dispose();
            _timer = null;
        }
    }

    private void Arm()
    {
        var length = TimeSpan.FromMilliseconds(_interval);
        _dueTimestamp = _clock.GetTimestamp() + (long)(length.TotalSeconds * _clock.TimestampFrequency);
        _timer ??= _clock.CreateTimer(OnTimer, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timer.Change(length, Timeout.InfiniteTimeSpan);
    }

    private void OnTimer(object? state)
    {
        lock (_lock)
        {
            if (!_enabled || _timer is null)
                return;
            var left = TimeSpan.FromSeconds((double)(_dueTimestamp - _clock.GetTimestamp()) / _clock.TimestampFrequency);
            if (left >= _tolerance)
            {
                _timer.Change(left, Timeout.InfiniteTimeSpan);
                return;
            }
            _enabled = false;
        }
        Elapsed?.Invoke(this, EventArgs.Empty);
    }
}
