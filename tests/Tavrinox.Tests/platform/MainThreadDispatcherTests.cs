/*
 * Pins down the order and failure rules of the static action queue that hands work to the main
 * thread. Tests post actions and call Drain themselves to play the part of a frame; the last one
 * lets a scene step do the draining through the bootstrapped object. The queue is shared by the
 * whole process, so each test starts by emptying it.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Platform;

namespace Tavrinox.Tests.Platform;

[Collection(SharedStaticsCollection.Name)]
public sealed class MainThreadDispatcherTests
{
    /// <summary>
    /// Runs before each test, so actions left by an earlier one cannot disturb the order or the
    /// pending count checked here.
    /// </summary>
    public MainThreadDispatcherTests() => MainThreadDispatcher.Drain();

    [Fact]
    public void Posting_on_the_main_thread_runs_the_action_only_at_the_next_drain()
    {
        var ran = false;
        MainThreadDispatcher.Post(() => ran = true);
        Assert.False(ran);

        MainThreadDispatcher.Drain();
        Assert.True(ran);
    }

    [Fact]
    public async Task Actions_posted_by_an_action_run_in_the_same_drain_before_a_worker_threads_post()
    {
        var order = new List<string>();
        using var drainStarted = new ManualResetEventSlim();
        Task? worker = null;
        MainThreadDispatcher.Post(() =>
        {
            order.Add("first");
            worker = Task.Run(() =>
            {
                drainStarted.Set();
                MainThreadDispatcher.Post(() => order.Add("worker"));
            });
            // Keeps the first action running until the worker is about to post. The worker's post
            // may land before or after the nested ones, yet it must wait for the next drain.
            drainStarted.Wait();
            MainThreadDispatcher.Post(() => order.Add("nested 1"));
            MainThreadDispatcher.Post(() => order.Add("nested 2"));
        });

        MainThreadDispatcher.Drain();
        Assert.Equal(["first", "nested 1", "nested 2"], order);

        // Makes sure the worker's action is queued before the second drain looks for it.
        await worker!;
        MainThreadDispatcher.Drain();
        Assert.Equal(["first", "nested 1", "nested 2", "worker"], order);
    }

    [Fact]
    public void A_failing_action_is_reported_and_the_later_actions_still_run_in_the_same_drain()
    {
        var reported = new List<string>();
        void OnLog(string message, string stack, Zento.Services.LogType type) => reported.Add(message);
        Zento.Services.ZentoConsole.LogMessageReceived += OnLog;
        try
        {
            var after = false;
            MainThreadDispatcher.Post(() => throw new InvalidOperationException("broken action"));
            MainThreadDispatcher.Post(() => after = true);

            MainThreadDispatcher.Drain();

            Assert.True(after);
            Assert.Contains(reported, m => m.Contains("broken action"));
        }
        finally
        {
            // The event is static, so a handler left attached would keep collecting messages from
            // later tests.
            Zento.Services.ZentoConsole.LogMessageReceived -= OnLog;
        }
    }

    [Fact]
    public void A_null_action_leaves_the_queue_unchanged()
    {
        MainThreadDispatcher.Post(null);
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
    }

    [Fact]
    public void Bootstrap_with_a_live_dispatcher_creates_no_second_object()
    {
        var scene = new Zento.Scene.Scene(new FakeTimeProvider());
        var first = MainThreadDispatcher.Bootstrap(scene);
        var second = MainThreadDispatcher.Bootstrap(scene);

        Assert.Same(first, second);
        Assert.Single(scene.Roots, o => o.Name == "MainThreadDispatcher");
        Assert.True(first.sceneObject.SurvivesSceneChange);

        var ran = false;
        MainThreadDispatcher.Post(() => ran = true);
        scene.Step(0.016f);
        Assert.True(ran);
        // Bootstrap returns a live dispatcher when there is one, so this one must not outlast the
        // test.
        first.sceneObject.Destroy();
    }
}
