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

    /// <summary>Blocks until the frame's budget (1/active or 1/idle fps) has passed since <see cref="BeginFrame"/>.</summary>
    public void WaitForNextFrame()
    {
        IsIdle = clock.GetElapsedTime(_lastActivity) > StayActive;
        var budget = TimeSpan.FromSeconds(1.0 / (IsIdle ? IdleFps : ActiveFps));
        var left = budget - clock.GetElapsedTime(_frameStart);
        if (left <= TimeSpan.FromMilliseconds(0.5))
            return;
        _due.Reset();
        using var timer = clock.CreateTimer(_ => _due.Set(), null, left, Timeout.InfiniteTimeSpan);
        _due.Wait();
    }

    public void Dispose() => _due.Dispose();
}
