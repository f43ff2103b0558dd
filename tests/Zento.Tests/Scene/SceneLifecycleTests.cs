/*
 * Checks the order in which a scene calls a component's lifecycle methods. Recorder notes each
 * call by name while the test steps the scene, deactivates the parent and finally destroys it.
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
        parent.SetActive(false);
        scene.Step(0.016f);
        parent.Destroy();

        // The two active steps give one Start and two Updates; the step after deactivation adds
        // nothing. OnDisable comes once, as the object is already inactive when destroyed.
        Assert.Equal(["Awake", "Start", "Update", "Update", "OnDisable", "OnDestroy"], recorder.Calls);
        Assert.Null(scene.Find("Child"));
    }
}
