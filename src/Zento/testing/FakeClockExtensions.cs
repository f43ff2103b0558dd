using Microsoft.Extensions.Time.Testing;

namespace Zento.Testing;

/// <summary>Helpers for driving the fake clock of headless runs and tests.</summary>
public static class FakeClockExtensions
{
    /// <summary>
    /// Advances in small steps so that each timer fires with the clock at (about) its due time; one big
    /// <c>Advance</c> would fire every timer with the clock already at the end.
    /// </summary>
    public static void AdvanceInSteps(this FakeTimeProvider clock, TimeSpan total, TimeSpan? step = null)
    {
        var size = step ?? TimeSpan.FromMilliseconds(1);
        for (var done = TimeSpan.Zero; done < total; done += size)
            clock.Advance(total - done < size ? total - done : size);
    }
}
