namespace Zento.Scene;

/// <summary>
/// A component attached to a <see cref="SceneObject"/>. The scene calls its lifecycle methods on the main thread:
/// <c>Awake</c> when it is added, <c>Start</c> before its first <c>Update</c>, then <c>Update</c> and <c>OnGUI</c> once per
/// frame while it and its object are active.
/// </summary>
public abstract partial class Behaviour
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The scene the component lives in.</summary>
    public Scene scene => sceneObject.Scene;

    /// <summary>The clock of the scene: every delay, timer and time stamp of a component reads it.</summary>
    public TimeProvider Clock => scene.Clock;

    /// <summary>Whether <c>Update</c> and <c>OnGUI</c> are called.</summary>
    public bool enabled { get; set; } = true;

    internal bool Started { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    protected internal virtual void Awake() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnGUI() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }
}
