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

    public Scene(TimeProvider clock)
    {
        Clock = clock;
    }

    /// <summary>The clock behind every delay, timer and time stamp of the scene.</summary>
    public TimeProvider Clock { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Number of frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds between the last two frames on the scene's clock.</summary>
    public float DeltaTime { get; private set; }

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
        DeltaTime = deltaTime;
        FrameCount++;
        _stepping.Clear();
        _stepping.AddRange(_behaviours);
        foreach (var behaviour in _stepping)
        {
            if (!IsLive(behaviour))
                continue;
            if (!behaviour.Started)
            {
                behaviour.Started = true;
                behaviour.Start();
            }
            if (IsLive(behaviour))
                behaviour.Update();
        }
    }

    /// <summary>Runs the per-frame overlay calls of every active component, after the widgets were drawn.</summary>
    public void StepGui()
    {
        _stepping.Clear();
        _stepping.AddRange(_behaviours);
        foreach (var behaviour in _stepping)
        {
            if (IsLive(behaviour) && behaviour.Started)
                behaviour.OnGUI();
        }
    }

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
            behaviour.OnDisable();
        foreach (var child in sceneObject.Children)
            NotifyDisabled(child);
    }

    internal void Destroy(SceneObject sceneObject)
    {
        if (sceneObject.Destroyed)
            return;
        foreach (var child in sceneObject.Children.ToArray())
            Destroy(child);
        foreach (var behaviour in sceneObject.Components)
        {
            if (sceneObject.activeInHierarchy)
                behaviour.OnDisable();
            behaviour.OnDestroy();
            _behaviours.Remove(behaviour);
        }
        sceneObject.RemoveComponents();
        sceneObject.MarkDestroyed();
        _roots.Remove(sceneObject);
    }

    private static bool IsLive(Behaviour behaviour) =>
        behaviour.enabled && behaviour.sceneObject.activeInHierarchy;
}
