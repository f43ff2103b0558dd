/*
 * Checks a one-shot timer against a fake clock, so no real time passes. The constructor subscribes
 * a recorder that notes each expiry as time since the test began, and the tests compare those
 * times after moving the clock. xUnit builds a new instance per test, so clock and record start
 * fresh.
 */
using Microsoft.Extensions.Time.Testing;
using Zento.Testing;
using Zento.Timing;

namespace Zento.Tests.Timing;

public sealed class IntervalTimerTests
{
    private readonly FakeTimeProvider _clock = new();
    private readonly List<TimeSpan> _fired = [];
    private readonly DateTimeOffset _start;
    private readonly IntervalTimer _timer;

    public IntervalTimerTests()
    {
        _start = _clock.GetUtcNow();
        _timer = new IntervalTimer(_clock, 3000);
        // Times count from construction, not from Start, so idle time before a start is included.
        _timer.Elapsed += (_, _) => _fired.Add(_clock.GetUtcNow() - _start);
    }

    private void AdvanceMs(int ms) => _clock.AdvanceInSteps(TimeSpan.FromMilliseconds(ms));

    [Fact]
    public void A_created_timer_is_stopped_and_fires_once_per_start()
    {
        AdvanceMs(10000);
        Assert.Empty(_fired);

        _timer.Start();
        AdvanceMs(10000);
        // 10000 ms idle plus the 3000 ms interval give 13000; the remaining 7000 ms bring no
        // second expiry.
        Assert.Equal([TimeSpan.FromMilliseconds(13000)], _fired);
        Assert.False(_timer.Enabled);
    }

    [Fact]
    public void Setting_the_interval_of_a_running_timer_restarts_its_countdown()
    {
        _timer.Start();
        AdvanceMs(2000);
        _timer.Enabled = true;
        // Assigning even the same value restarts the countdown at 2000 ms, hence expiry at 5000;
        // Enabled and Start leave a running countdown alone.
        _timer.Interval = 3000;
        _timer.Start();
        AdvanceMs(2999);
        Assert.Empty(_fired);
        AdvanceMs(1);
        Assert.Equal([TimeSpan.FromMilliseconds(5000)], _fired);
    }

    [Fact]
    public void Starting_a_running_timer_keeps_its_countdown()
    {
        _timer.Start();
        AdvanceMs(2000);
        _timer.Start();
        AdvanceMs(1000);
        Assert.Equal([TimeSpan.FromMilliseconds(3000)], _fired);
    }

    [Fact]
    public void A_stopped_or_disposed_timer_does_not_fire()
    {
        _timer.Start();
        AdvanceMs(1000);
        _timer.Stop();
        AdvanceMs(5000);
        _timer.Start();
        _timer.Dispose();
        // Starting after Dispose must neither throw nor arm the timer.
        _timer.Start();
        AdvanceMs(5000);
        Assert.Empty(_fired);
    }

    [Fact]
    public void The_handler_can_rearm_the_timer_from_inside_the_expiry()
    {
        // Subscribed after the recorder, so the count already includes the current expiry: counts
        // 1 and 2 rearm, 3 does not.
        _timer.Elapsed += (_, _) =>
        {
            if (_fired.Count < 3)
            {
                _timer.Interval = 100;
                _timer.Start();
            }
        };
        _timer.Start();
        AdvanceMs(4000);
        Assert.Equal([3000, 3100, 3200], _fired.Select(t => (int)t.TotalMilliseconds));
    }
}
