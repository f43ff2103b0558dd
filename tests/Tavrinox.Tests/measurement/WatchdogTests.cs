/*
 * Checks when a Watchdog fires and on which thread. The timing tests use a fake clock: Make builds
 * a watchdog with a list of its firing times, AdvanceSeconds moves the clock, and the list is
 * compared with the expected offsets. The last test builds its watchdog inside a
 * SingleThreadContext instead, to show that handlers are posted to the context current at
 * construction.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Measurement;
using Zento.Testing;

namespace Tavrinox.Tests.Measurement;

public sealed class WatchdogTests
{
    private readonly FakeTimeProvider _clock = new();

    /// <summary>
    /// The list records each firing as an offset from the moment of this call, so expected times
    /// count from creation, not from Enable or Reset.
    /// </summary>
    private (Watchdog Watchdog, List<TimeSpan> Fired) Make(TimeSpan timeout)
    {
        var start = _clock.GetUtcNow();
        var fired = new List<TimeSpan>();
        // Made outside any synchronization context, so the time-out runs on the thread that advances the clock.
        var saved = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        var watchdog = new Watchdog(timeout, _clock);
        // The context is put back straight after construction, so the test's own context is
        // disturbed only while the watchdog captures it.
        SynchronizationContext.SetSynchronizationContext(saved);
        watchdog.TimedOut += () => fired.Add(_clock.GetUtcNow() - start);
        return (watchdog, fired);
    }

    /// <summary>
    /// Small steps let a firing be recorded at its due time rather than at the end of a long jump.
    /// The time-outs and pauses used here are multiples of 10 ms, so exact comparison works.
    /// </summary>
    private void AdvanceSeconds(double seconds) => _clock.AdvanceInSteps(TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(10));

    [Fact]
    public void Reset_on_a_watchdog_that_was_never_enabled_does_not_start_it()
    {
        var (watchdog, fired) = Make(TimeSpan.FromSeconds(6));
        watchdog.Reset();
        AdvanceSeconds(60);
        Assert.Empty(fired);
    }

    [Fact]
    public void Two_resets_four_seconds_apart_fire_once_six_seconds_after_the_second()
    {
        var (watchdog, fired) = Make(TimeSpan.FromSeconds(6));
        watchdog.Enable();
        watchdog.Reset();
        AdvanceSeconds(4);
        watchdog.Reset();
        AdvanceSeconds(30);
        // The second reset comes at 4 s, and 4 + 6 = 10. The clock runs on to 34 s, so a repeated
        // firing would show up as well.
        Assert.Equal([TimeSpan.FromSeconds(10)], fired);
    }

    [Fact]
    public void A_time_out_given_to_enable_holds_for_later_resets()
    {
        var (watchdog, fired) = Make(TimeSpan.FromSeconds(6));
        watchdog.Enable(TimeSpan.FromSeconds(2));
        AdvanceSeconds(1);
        watchdog.Reset();
        AdvanceSeconds(10);
        // The reset at 1 s uses the 2 s given to Enable, giving 3 s; the constructor's 6 s would
        // have given 7 s.
        Assert.Equal([TimeSpan.FromSeconds(3)], fired);
    }

    [Fact]
    public void After_the_time_out_reset_does_nothing_until_enabled_again()
    {
        var (watchdog, fired) = Make(TimeSpan.FromSeconds(6));
        watchdog.Enable();
        AdvanceSeconds(6);
        // The watchdog has fired at 6 s and is no longer running, so this reset must not arm it;
        // only the Enable further down does.
        watchdog.Reset();
        AdvanceSeconds(20);
        Assert.Single(fired);

        watchdog.Enable();
        AdvanceSeconds(6);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Disable_and_dispose_stop_a_pending_time_out()
    {
        var (disabled, firedDisabled) = Make(TimeSpan.FromSeconds(6));
        var (disposed, firedDisposed) = Make(TimeSpan.FromSeconds(6));
        disabled.Enable();
        disposed.Enable();
        disabled.Disable();
        disposed.Dispose();
        // After Dispose, Enable and Reset must neither throw nor start the timer again.
        disposed.Enable();
        disposed.Reset();
        AdvanceSeconds(20);
        Assert.Empty(firedDisabled);
        Assert.Empty(firedDisposed);
    }

    [Fact]
    public async Task Handlers_run_on_the_captured_contexts_thread_never_on_the_timers()
    {
        using var context = new SingleThreadContext();
        // The watchdog has to be constructed on the context's thread, because that is where the
        // context is current and can be captured.
        var watchdog = context.Run(() => new Watchdog(TimeSpan.FromSeconds(6), _clock));
        var handlerThread = new TaskCompletionSource<int>();
        watchdog.TimedOut += () => handlerThread.SetResult(Environment.CurrentManagedThreadId);

        watchdog.Enable();
        AdvanceSeconds(6);

        // This limit is in real time, not on the fake clock; it turns a handler that never runs
        // into a failure instead of a hang.
        var threadId = await handlerThread.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(context.ThreadId, threadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, threadId);
    }

    /// <summary>A synchronization context whose posts run one by one on a thread of its own, like the main thread's.</summary>
    private sealed class SingleThreadContext : SynchronizationContext, IDisposable
    {
        private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _work = new();
        private readonly Thread _thread;

        public SingleThreadContext()
        {
            // The loop waits for work and ends once adding is completed and the queue is empty.
            // The context is installed first, so that code run here sees it as current. A
            // background thread does not keep the process alive.
            _thread = new Thread(() =>
            {
                SetSynchronizationContext(this);
                foreach (var (callback, state) in _work.GetConsumingEnumerable())
                    callback(state);
            }) { IsBackground = true };
            _thread.Start();
        }

        public int ThreadId => _thread.ManagedThreadId;

        public override void Post(SendOrPostCallback d, object? state) => _work.Add((d, state));

        /// <summary>
        /// Queues the body and blocks until it has run. It must not be called from the context's
        /// own thread, which would then wait for itself.
        /// </summary>
        public T Run<T>(Func<T> body)
        {
            var result = new TaskCompletionSource<T>();
            Post(_ => result.SetResult(body()), null);
            return result.Task.GetAwaiter().GetResult();
        }

        /// <summary>
        /// Work already queued still runs before the thread ends; a later Post throws. The call
        /// does not wait for the thread.
        /// </summary>
        public void Dispose() => _work.CompleteAdding();
    }
}
