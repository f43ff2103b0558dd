namespace Tavrinox.Benchmarks.Measurement;

/// <summary>
/// A clock that stands still and whose timers never fire, so a benchmark of the read-out never starts the analysis;
/// what a timer restart costs on the app's own clock is measured on its own.
/// </summary>
internal sealed class NeverFiringClock : TimeProvider
{
    private static readonly DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public override long GetTimestamp() => 0;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) => Idle.Timer;

    private sealed class Idle : ITimer
    {
        public static readonly Idle Timer = new();

        public bool Change(TimeSpan dueTime, TimeSpan period) => true;

        public void Dispose() { }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
