/*
 * Checks the order of a component's lifecycle calls and that a component which throws does not
 * stop the rest of the scene. Recorder notes its calls by name; Failing throws from both Update
 * and OnGUI. The second test listens to the static console event to see that the exceptions are
 * reported rather than passed to the caller of Step or StepGui.
 */
using Microsoft.Extensions.Time.Testing;
using Zento.Scene;

namespace Zento.Tests.Scene;

public class SceneLifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Components_run_awake_start_update_and_stop_when_their_parent_is_inactive()
    {
        var scene = new Zento.Scene.Scene(new FakeTimeProvider());
        var parent = scene.CreateObject("Panel");
        var recorder = parent.CreateChild("Child").AddComponent<Recorder>();

        scene.Step(0.016f);
        scene.Step(0.016f);
        // Deactivating the parent reaches the child's component: it gets OnDisable, and the next
        // step brings no Update.
        parent.SetActive(false);
        scene.Step(0.016f);
        parent.Destroy();

        Assert.Equal(["Awake", "Start", "Update", "Update", "OnDisable", "OnDestroy"], recorder.Calls);
        Assert.Null(scene.Find("Child"));
    }

    private sealed class Failing : Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void Update()
        {
            // Counted before the throw, so that failed updates are seen too.
            Updates++;
            throw new InvalidOperationException("update failed");
        }

        protected internal override void OnGUI() => throw new InvalidOperationException("overlay failed");
    }

    [Fact]
    public void A_component_that_raises_is_reported_and_the_other_components_still_run()
    {
        var scene = new Zento.Scene.Scene(new FakeTimeProvider());
        var failing = scene.CreateObject("Failing").AddComponent<Failing>();
        var recorder = scene.CreateObject("Recorder").AddComponent<Recorder>();
        var reported = new List<string>();
        void OnLog(string message, string stack, Zento.Services.LogType type) => reported.Add(message);
        // The event is static and would keep calling this handler after the test, hence the
        // removal in finally.
        Zento.Services.ZentoConsole.LogMessageReceived += OnLog;
        try
        {
            scene.Step(0.016f);
            scene.StepGui();
            scene.Step(0.016f);
        }
        finally
        {
            Zento.Services.ZentoConsole.LogMessageReceived -= OnLog;
        }

        // Two steps give two updates and two reports: a component that has thrown is neither
        // disabled nor silenced.
        Assert.Equal(2, failing.Updates);
        // StepGui leaves no entry, as Recorder does not override OnGUI.
        Assert.Equal(["Awake", "Start", "Update", "Update"], recorder.Calls);
        Assert.Equal(2, reported.Count(m => m.Contains("update failed")));
        Assert.Contains(reported, m => m.Contains("overlay failed"));
    }
}
