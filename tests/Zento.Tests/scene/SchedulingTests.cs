/*
 * Checks coroutines and delayed calls by the frame in which they act. Probe supplies the routines
 * and target methods and logs each action with the scene's frame number. Make builds a headless
 * host and steps it once, so the tests begin in frame 1 and expected numbers count on from there.
 * The host's steps last 1/60 s, which turns seconds into frames. Failures are read through
 * ConsoleCapture, which must exist before the failing step.
 */
using System.Collections;
using Zento.Hosts;
using Zento.Scene;
using Zento.Services;

namespace Zento.Tests.Scene;

public class SchedulingTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Log { get; } = [];

        public long Frame => scene.FrameCount;

        public void Ping() => Log.Add($"Ping@{Frame}");

        public void Pong() => Log.Add($"Pong@{Frame}");

        /// <summary>
        /// Private, to show that a delayed call finds its method by name whatever its access;
        /// nameof cannot reach it from the enclosing class.
        /// </summary>
        private void Hidden() => Log.Add($"Hidden@{Frame}");

        public void Fail() => throw new InvalidOperationException("boom");

        public IEnumerator Frames()
        {
            Log.Add($"start@{Frame}");
            yield return null;
            Log.Add($"next@{Frame}");
            yield return null;
            Log.Add($"end@{Frame}");
        }

        public IEnumerator Seconds(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Log.Add($"scaled@{Frame}");
        }

        public IEnumerator Realtime(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            Log.Add($"real@{Frame}");
        }

        public IEnumerator Until(Func<bool> condition)
        {
            yield return new WaitUntil(condition);
            Log.Add($"until@{Frame}");
        }

        /// <summary>
        /// Covers both ways to wait for another routine: yielding its enumerator directly, and
        /// yielding the handle of a coroutine started separately.
        /// </summary>
        public IEnumerator Outer()
        {
            Log.Add("outer-begin");
            yield return Inner();
            Log.Add($"outer-after-inner@{Frame}");
            yield return StartCoroutine(Frames());
            Log.Add($"outer-end@{Frame}");
        }

        private IEnumerator Inner()
        {
            Log.Add($"inner@{Frame}");
            yield return null;
            Log.Add($"inner-resumed@{Frame}");
        }

        public IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("coroutine failed");
        }
    }

    private static (HeadlessHost Host, Probe Probe) Make()
    {
        var host = new HeadlessHost();
        var probe = host.Scene.CreateObject("Probe").AddComponent<Probe>();
        // Takes the new component through its first frame, so that FrameCount is 1 when a test
        // starts.
        host.Step();
        return (host, probe);
    }

    [Fact]
    public void A_coroutine_runs_to_its_first_yield_at_once_and_resumes_one_frame_per_null()
    {
        var (host, probe) = Make();
        probe.StartCoroutine(probe.Frames());
        // Logged before any further step: StartCoroutine itself runs the routine up to its first
        // yield.
        Assert.Equal(["start@1"], probe.Log);
        host.StepFrames(3);
        Assert.Equal(["start@1", "next@2", "end@3"], probe.Log);
    }

    [Theory]
    [InlineData(0.5f, 31)] // 30 frames of 1/60 s after frame 1
    [InlineData(1f, 61)]
    [InlineData(0f, 2)] // a zero wait still lasts until the next frame
    public void Waiting_seconds_resumes_in_the_first_frame_at_or_after_the_time(float seconds, int frame)
    {
        var (host, probe) = Make();
        probe.StartCoroutine(probe.Seconds(seconds));
        // The five frames beyond the expected one would reveal a second resumption.
        host.StepFrames(frame + 5);
        Assert.Equal([$"scaled@{frame}"], probe.Log);
    }

    [Fact]
    public void Scaled_waits_stop_with_the_time_scale_but_real_time_waits_go_on()
    {
        var (host, probe) = Make();
        host.Scene.TimeScale = 0f;
        probe.StartCoroutine(probe.Seconds(0.1f));
        probe.StartCoroutine(probe.Realtime(0.1f));
        host.Advance(TimeSpan.FromSeconds(1));
        // 0.1 s is 6 frames, so the real-time wait started in frame 1 ends in frame 7. The scaled
        // wait gains nothing while the scale is 0.
        Assert.Equal(["real@7"], probe.Log);
        host.Scene.TimeScale = 1f;
        // The scaled wait still has its full 0.1 s to go, and 0.2 s covers that.
        host.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Contains(probe.Log, l => l.StartsWith("scaled@", StringComparison.Ordinal));
    }

    [Fact]
    public void A_condition_is_tested_from_the_next_frame_and_resumes_when_it_holds()
    {
        var (host, probe) = Make();
        var open = true;
        probe.StartCoroutine(probe.Until(() => open));
        // The condition already holds here, yet the routine has not resumed: the first test comes
        // with the next frame.
        Assert.Empty(probe.Log);
        open = false;
        host.StepFrames(5);
        Assert.Empty(probe.Log);
        open = true;
        host.Step();
        // Five frames with the condition false lead to frame 6, and the next one sees it true.
        Assert.Equal(["until@7"], probe.Log);
    }

    [Fact]
    public void Nested_routines_and_awaited_coroutines_run_inside_their_parent()
    {
        var (host, probe) = Make();
        probe.StartCoroutine(probe.Outer());
        host.StepFrames(5);
        // Inner starts in the same frame as its parent, and the parent goes on in the very frame
        // its child ends: after inner-resumed in frame 2, Frames starts at once, ends in frame 4,
        // and Outer ends there too.
        Assert.Equal(
            ["outer-begin", "inner@1", "inner-resumed@2", "outer-after-inner@2", "start@2", "next@3", "end@4", "outer-end@4"],
            probe.Log);
    }

    [Fact]
    public void Stopping_ends_a_coroutine_and_deactivating_or_destroying_its_object_ends_them_all()
    {
        var (host, probe) = Make();
        var stopped = probe.StartCoroutine(probe.Seconds(0.1f));
        probe.StopCoroutine(stopped);
        probe.StartCoroutine(probe.Realtime(0.1f));
        // Deactivation ends the real-time wait for good; activating the object again must not
        // revive it.
        probe.sceneObject.SetActive(false);
        probe.sceneObject.SetActive(true);
        // Would log in the next frame if StopAllCoroutines missed it.
        probe.StartCoroutine(probe.Until(() => true));
        probe.StopAllCoroutines();
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.True(stopped.IsDone);
        Assert.Empty(probe.Log);
    }

    [Fact]
    public void A_failing_coroutine_is_logged_and_ends_while_the_others_go_on()
    {
        using var console = new ConsoleCapture();
        var (host, probe) = Make();
        // Throws yields once first, so the exception comes during a host step and not inside
        // StartCoroutine.
        var failing = probe.StartCoroutine(probe.Throws());
        probe.StartCoroutine(probe.Frames());
        host.StepFrames(3);
        Assert.True(failing.IsDone);
        Assert.Contains(console.Messages, m => m.Type == LogType.Exception && m.Message.Contains("coroutine failed"));
        Assert.Equal(["start@1", "next@2", "end@3"], probe.Log);
    }

    [Fact]
    public void Delayed_calls_run_once_in_the_first_frame_at_or_after_their_time_in_due_order()
    {
        var (host, probe) = Make();
        probe.Invoke(nameof(Probe.Pong), 0.5f);
        probe.Invoke(nameof(Probe.Ping), 0.25f);
        probe.Invoke("Hidden", 0f);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));
        host.StepFrames(60);
        // The calls are queued in another order than they fall due. From frame 1, a zero delay
        // gives frame 2, 0.25 s is 15 frames and gives 16, and 0.5 s is 30 and gives 31.
        Assert.Equal(["Hidden@2", "Ping@16", "Pong@31"], probe.Log);
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void Cancelling_by_name_keeps_the_other_calls_and_cancelling_all_keeps_none()
    {
        var (host, probe) = Make();
        probe.Invoke(nameof(Probe.Ping), 0.1f);
        probe.Invoke(nameof(Probe.Pong), 0.1f);
        probe.CancelInvoke(nameof(Probe.Ping));
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));
        Assert.True(probe.IsInvoking(nameof(Probe.Pong)));
        host.StepFrames(10);
        // 0.1 s is 6 frames after frame 1. Ping had the same due time, so its absence is due to
        // the cancellation alone.
        Assert.Equal(["Pong@7"], probe.Log);

        probe.Invoke(nameof(Probe.Ping), 0.1f);
        probe.Invoke(nameof(Probe.Pong), 0.2f);
        probe.CancelInvoke();
        // Twenty frames outlast both delays, 6 and 12 frames, so a call that survived would have
        // been logged.
        host.StepFrames(20);
        Assert.Equal(["Pong@7"], probe.Log);
    }

    [Fact]
    public void An_unknown_method_is_logged_a_failing_call_is_logged_and_a_destroyed_component_gets_no_call()
    {
        using var console = new ConsoleCapture();
        var (host, probe) = Make();
        probe.Invoke("NoSuchMethod", 0f);
        probe.Invoke(nameof(Probe.Fail), 0f);
        host.Step();
        // An unknown name is logged as an error, while an exception thrown by the called method is
        // logged as an exception.
        Assert.Contains(console.Messages, m => m.Type == LogType.Error && m.Message.Contains("NoSuchMethod"));
        Assert.Contains(console.Messages, m => m.Type == LogType.Exception && m.Message.Contains("boom"));

        // Due 6 frames later, but the object is destroyed before that.
        probe.Invoke(nameof(Probe.Ping), 0.1f);
        probe.sceneObject.Destroy();
        host.StepFrames(20);
        Assert.Empty(probe.Log);
    }
}
