/*
 * Checks how queued work gets back to the main thread. One test goes through a headless host,
 * where an await begun in a frame continues in a later Step; the others drive the context directly
 * with Post, Send and Pump. Work from another thread runs when the main thread pumps, so the tests
 * first make sure it is queued and then pump.
 */
using Zento.Hosts;
using Zento.Scene;
using Zento.Services;
using Zento.Threading;

namespace Zento.Tests.Threading;

public class SynchronizationContextTests
{
    private sealed class AsyncProbe(Task gate) : Behaviour
    {
        public List<(int Thread, long Frame)> Steps { get; } = [];

        public Task? Running { get; private set; }

        protected internal override void Start() => Running = RunAsync();

        private async Task RunAsync()
        {
            Steps.Add((Environment.CurrentManagedThreadId, scene.FrameCount));
            // The frame's context is captured here, so the second entry is recorded where that
            // context runs the continuation.
            await gate;
            Steps.Add((Environment.CurrentManagedThreadId, scene.FrameCount));
        }
    }

    [Fact]
    public async Task An_await_started_in_a_frame_resumes_on_the_host_thread_in_a_later_frame()
    {
        var host = new HeadlessHost();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var probe = host.Scene.CreateObject("Probe").AddComponent(new AsyncProbe(gate.Task));
        host.Step();

        await Task.Run(gate.SetResult);
        // The gate is already open, yet nothing has resumed: the continuation waits for the next
        // Step.
        Assert.Single(probe.Steps);
        // Read after the test's own await, which may have moved the test to another thread; the
        // following Step runs on this one.
        var frameThread = Environment.CurrentManagedThreadId;
        host.Step();

        Assert.True(probe.Running!.IsCompletedSuccessfully);
        Assert.Equal((frameThread, 2L), probe.Steps[1]);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_order_at_the_pump_and_a_failure_does_not_stop_the_rest()
    {
        using var console = new ConsoleCapture();
        var context = new ZentoSynchronizationContext();
        var ran = new List<string>();
        var worker = new Thread(() =>
        {
            context.Post(_ => ran.Add("first"), null);
            // The throwing item sits between two good ones, to show that the pump logs the
            // exception and carries on.
            context.Post(_ => throw new InvalidOperationException("posted work failed"), null);
            context.Post(_ => ran.Add("third"), null);
        });
        worker.Start();
        // Joining before the pump guarantees that all three items are queued, in posting order.
        worker.Join();
        Assert.Empty(ran);
        context.Pump();
        Assert.Equal(["first", "third"], ran);
        Assert.Contains(console.Messages, m => m.Type == LogType.Exception && m.Message.Contains("posted work failed"));
    }

    [Fact]
    public void Work_posted_during_a_pump_waits_for_the_next_one()
    {
        var context = new ZentoSynchronizationContext();
        var ran = new List<string>();
        context.Post(_ =>
        {
            ran.Add("outer");
            context.Post(_ => ran.Add("inner"), null);
        }, null);
        // This pump runs the outer item and leaves the one queued meanwhile, so work that keeps
        // reposting itself cannot hold a pump forever.
        context.Pump();
        Assert.Equal(["outer"], ran);
        context.Pump();
        Assert.Equal(["outer", "inner"], ran);
    }

    [Fact]
    public void Send_runs_inline_on_the_main_thread_and_waits_for_the_pump_from_another()
    {
        var context = new ZentoSynchronizationContext();
        var inline = false;
        context.Send(_ => inline = true, null);
        Assert.True(inline);

        var sentOn = -1;
        var sender = new Thread(() => context.Send(_ => sentOn = Environment.CurrentManagedThreadId, null));
        sender.Start();
        // Waits until the item is queued; pumping earlier could find nothing, and the Join below
        // would then block for good.
        SpinWait.SpinUntil(() => context.Pending > 0, TimeSpan.FromSeconds(10));
        // Send has not returned, because its callback has yet to run.
        Assert.True(sender.IsAlive);
        context.Pump();
        sender.Join();
        Assert.Equal(Environment.CurrentManagedThreadId, sentOn);
    }
}
