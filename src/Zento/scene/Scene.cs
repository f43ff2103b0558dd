using Zento.Services;

namespace Zento.Scene;

/// <summary>
/// The one scene of the app: its objects and components, stepped frame by frame on the main thread by a host.
/// The scene knows nothing of windows; the host polls input, calls <see cref="Step"/> and draws.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _stepping = [];

    private readonly long _startTimestamp;

    public Scene(TimeProvider clock)
    {
        Clock = clock;
        _startTimestamp = clock.GetTimestamp();
        Scheduler = new Scheduler(this);
        Ui = new UI.UiSystem(this);
    }

    /// <summary>The host that steps the scene, once one does.</summary>
    public Hosts.ZentoHost? Host { get; internal set; }

    /// <summary>Pointer, focus and drawing state of the scene's controls.</summary>
    public UI.UiSystem Ui { get; }

    /// <summary>The clock behind every delay, timer and time stamp of the scene.</summary>
    public TimeProvider Clock { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    /// <summary>Number of frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds between the last two frames on the scene's clock, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds between the last two frames on the scene's clock, unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame; delayed calls and <see cref="WaitForSeconds"/> count in it.</summary>
    public double Time { get; private set; }

    /// <summary>Factor applied to frame times before they are added to <see cref="Time"/>; 0 freezes scaled time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Unscaled seconds on the scene's clock since the scene was made.</summary>
    public double RealtimeSinceStartup => Clock.GetElapsedTime(_startTimestamp).TotalSeconds;

    internal Scheduler Scheduler { get; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var created = new SceneObject(this, name, parent);
        if (parent is null)
            _roots.Add(created);
        return created;
    }

    /// <summary>Finds an object anywhere in the scene by name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Find(name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Runs one frame: <c>Start</c> for new components, then <c>Update</c> of every active component.</summary>
    public void Step(float deltaTime)
    {
        UnscaledDeltaTime = deltaTime;
        DeltaTime = deltaTime * TimeScale;
        Time += DeltaTime;
        FrameCount++;
        _stepping.Clear();
        _stepping.AddRange(_behaviours);
        foreach (var behaviour in _stepping)
        {
            if (!IsLive(behaviour))
                continue;
            try
            {
                if (!behaviour.Started)
                {
                    behaviour.Started = true;
                    behaviour.Start();
                }
                if (IsLive(behaviour))
                    behaviour.Update();
            }
            catch (Exception e)
            {
                ReportFailure(e);
            }
        }
    }

    /// <summary>Runs the delayed calls that are due and resumes the coroutines whose wait is over.</summary>
    public void StepScheduled() => Scheduler.Step();

    /// <summary>Runs the per-frame overlay calls of every active component, after the widgets were drawn.</summary>
    public void StepGui()
    {
        _stepping.Clear();
        _stepping.AddRange(_behaviours);
        foreach (var behaviour in _stepping)
        {
            if (!IsLive(behaviour) || !behaviour.Started)
                continue;
            try
            {
                behaviour.OnGUI();
            }
            catch (Exception e)
            {
                ReportFailure(e);
            }
        }
    }

    // A component that raises is reported on the console and the frame goes on with the next one, so one failing
    // component never stops the others or ends the app.
    private static void ReportFailure(Exception e) => ZentoConsole.LogException(e);

    public void Pause(bool paused)
    {
        foreach (var behaviour in _behaviours.ToArray())
            behaviour.OnApplicationPause(paused);
    }

    public void Quit()
    {
        foreach (var behaviour in _behaviours.ToArray())
            behaviour.OnApplicationQuit();
    }

    /// <summary>Drops every object that does not survive a scene change.</summary>
    public void ChangeScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneChange)
                Destroy(root);
        }
    }

    internal void Register(Behaviour behaviour) => _behaviours.Add(behaviour);

    internal void NotifyDisabled(SceneObject sceneObject)
    {
        foreach (var behaviour in sceneObject.Components)
        {
            Scheduler.StopAll(behaviour);
            behaviour.OnDisable();
        }
        foreach (var child in sceneObject.Children)
        {
            if (child.activeSelf)
                NotifyDisabled(child);
        }
    }

    internal void Retire(Behaviour behaviour, bool wasActive)
    {
        if (wasActive)
            behaviour.OnDisable();
        behaviour.OnDestroy();
        Scheduler.Forget(behaviour);
        _behaviours.Remove(behaviour);
    }

    internal void Destroy(SceneObject sceneObject)
    {
        if (sceneObject.Destroyed)
            return;
        foreach (var child in sceneObject.Children.ToArray())
            Destroy(child);
        foreach (var behaviour in sceneObject.Components)
            Retire(behaviour, sceneObject.activeInHierarchy);
        sceneObject.RemoveComponents();
        sceneObject.MarkDestroyed();
        _roots.Remove(sceneObject);
    }

    private static bool IsLive(Behaviour behaviour) =>
        behaviour.enabled && behaviour.sceneObject.activeInHierarchy;
}
