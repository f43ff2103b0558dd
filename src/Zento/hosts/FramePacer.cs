namespace Zento.Hosts;

/// <summary>
/// Keeps a window's loop from spinning: after each frame it blocks until the frame's time budget is used up, waiting on a
/// timer of the injected clock. Frames run at the full rate while something moves or input arrived in the last second,
/// and at the idle rate otherwise, so an unchanging screen costs a few frames a second.
/// </summary>
public sealed class FramePacer(TimeProvider clock, int activeFps = 60, int idleFps = 15) : IDisposable
{
    private static readonly TimeSpan StayActive = TimeSpan.FromSeconds(1);
    private readonly ManualResetEventSlim _due = new(false, 0);
    private long _frameStart = clock.GetTimestamp();
    private long _lastActivity = clock.GetTimestamp();

    public int ActiveFps { get; } = activeFps;

    public int IdleFps { get; } = idleFps;

    /// <summary>Whether the last frame ran at the idle rate.</summary>
    public bool IsIdle { get; private set; }

    /// <summary>Marks the start of a frame and notes whether it brought input or motion.</summary>
    public void BeginFrame(bool active)
    {
        _frameStart = clock.GetTimestamp();
        if (active)
            _lastActivity = _frameStart;
    }

    /// <summary>
    /// Blocks until the frame's budget (1/active or 1/idle fps) has passed since <see cref="BeginFrame"/>. With
    /// <paramref name="pollInput"/>, input is taken in every <see cref="InputPollInterval"/> meanwhile, and an idle wait
    /// ends as soon as some arrived, so the next frame answers it at once.
    /// </summary>
    public void WaitForNextFrame(Func<bool>? pollInput = null)
    {
        IsIdle = clock.GetElapsedTime(_lastActivity) > StayActive;
        var budget = TimeSpan.FromSeconds(1.0 / (IsIdle ? IdleFps : ActiveFps));
        while (true)
        {
            var left = budget - clock.GetElapsedTime(_frameStart);
            if (left <= TimeSpan.FromMilliseconds(0.5))
                return;
            Sleep(pollInput is null || left < InputPollInterval ? left : InputPollInterval);
            if (pollInput?.Invoke() != true)
                continue;
            _lastActivity = clock.GetTimestamp();
            if (IsIdle)
                return;
        }
    }

    /// <summary>
    /// How often input is taken in between frames. A window reads a button's state once per poll, so a press and its
    /// release within one poll would be lost: at the idle rate a quick click often is.
    /// </summary>
    public static TimeSpan InputPollInterval { get; } = TimeSpan.FromMilliseconds(8);

    private void Sleep(TimeSpan span)
    {
        // On the real clock a timed wait does the same as a timer without waking the timer thread and a pool thread
        // for every nap, which at the rate input is polled would cost more than the idle window itself.
        if (clock == TimeProvider.System)
        {
            _due.Wait(span);
            return;
        }
        _due.Reset();
        using var timer = clock.CreateTimer(_ => _due.Set(), null, span, Timeout.InfiniteTimeSpan);
        _due.Wait();
    }

    public void Dispose() => _due.Dispose();
}
