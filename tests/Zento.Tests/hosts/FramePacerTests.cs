using Microsoft.Extensions.Time.Testing;
using Zento.Hosts;

namespace Zento.Tests.Hosts;

public class FramePacerTests
{
    /// <summary>Runs <see cref="FramePacer.WaitForNextFrame"/> on a thread and, each time that thread is blocked,
    /// advances the fake clock by a millisecond, until it returns. A busy machine can let a millisecond or two pass
    /// between the pacer reading the clock and arming its timer, hence the ranges below.</summary>
    private static TimeSpan TimeBlocked(FakeTimeProvider clock, FramePacer pacer, Func<bool>? pollInput = null)
    {
        var start = clock.GetUtcNow();
        var waiter = new Thread(() => pacer.WaitForNextFrame(pollInput));
        waiter.Start();
        while (!waiter.Join(1))
        {
            if ((waiter.ThreadState & ThreadState.WaitSleepJoin) != 0)
                clock.Advance(TimeSpan.FromMilliseconds(1));
        }
        return clock.GetUtcNow() - start;
    }

    [Fact]
    public void A_frame_with_input_is_paced_at_the_active_rate_and_a_quiet_second_drops_to_the_idle_rate()
    {
        var clock = new FakeTimeProvider();
        using var pacer = new FramePacer(clock, activeFps: 60, idleFps: 15);

        pacer.BeginFrame(active: true);
        var active = TimeBlocked(clock, pacer);
        Assert.False(pacer.IsIdle);
        Assert.InRange(active.TotalMilliseconds, 16, 30);

        clock.Advance(TimeSpan.FromSeconds(1.1));
        pacer.BeginFrame(active: false);
        var idle = TimeBlocked(clock, pacer);
        Assert.True(pacer.IsIdle);
        Assert.InRange(idle.TotalMilliseconds, 66, 80);
    }

    [Fact]
    public void A_frame_that_used_up_its_budget_does_not_wait()
    {
        var clock = new FakeTimeProvider();
        using var pacer = new FramePacer(clock);
        pacer.BeginFrame(active: true);
        clock.Advance(TimeSpan.FromMilliseconds(40));
        pacer.WaitForNextFrame();
        Assert.False(pacer.IsIdle);
    }

    [Fact]
    public void Between_idle_frames_input_is_taken_in_often_and_a_click_ends_the_wait_at_once()
    {
        var clock = new FakeTimeProvider();
        using var pacer = new FramePacer(clock, activeFps: 60, idleFps: 15);
        clock.Advance(TimeSpan.FromSeconds(2));

        var polls = 0;
        pacer.BeginFrame(active: false);
        var quiet = TimeBlocked(clock, pacer, () => { polls++; return false; });
        Assert.InRange(quiet.TotalMilliseconds, 66, 80);
        // A quick click lasts some tens of milliseconds; polling only once per idle frame would often miss both ends.
        Assert.InRange(polls, 66 / 8, 10);

        polls = 0;
        pacer.BeginFrame(active: false);
        var clicked = TimeBlocked(clock, pacer, () => ++polls == 3);
        Assert.Equal(3, polls);
        Assert.InRange(clicked.TotalMilliseconds, 24, 36);

        pacer.BeginFrame(active: false);
        TimeBlocked(clock, pacer);
        Assert.False(pacer.IsIdle);
    }
}
