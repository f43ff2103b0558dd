namespace Zento.Scene;

/// <summary>A named object of the scene with an active flag, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Behaviour> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Behaviour> Components => _components;

    /// <summary>Kept when the scene changes.</summary>
    public bool SurvivesSceneChange { get; set; }

    public bool Destroyed { get; private set; }

    /// <summary>The object's own flag; it is active in the scene only when every parent is active too.</summary>
    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeSelf && !Destroyed && (Parent?.activeInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        if (!value)
            Scene.NotifyDisabled(this);
    }

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    /// <summary>Adds a component; its <c>Awake</c> runs at once.</summary>
    public T AddComponent<T>(T component) where T : Behaviour
    {
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        component.Awake();
        return component;
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        // A loop, not LINQ: controls ask for components every frame and this keeps the frame free of allocations.
        foreach (var component in _components)
        {
            if (component is T match)
                return match;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Finds a descendant (or this object) by name, depth first.</summary>
    public SceneObject? Find(string name)
    {
        if (Name == name)
            return this;
        foreach (var child in _children)
        {
            if (child.Find(name) is { } found)
                return found;
        }
        return null;
    }

    public void Destroy() => Scene.Destroy(this);

    /// <summary>Moves the object to <paramref name="index"/> among its siblings (the scene's roots for a top object):
    /// later objects are drawn on top and take the pointer first.</summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = Parent?._children ?? Scene.RootList;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>The object's place among its siblings.</summary>
    public int GetSiblingIndex() => (Parent?._children ?? Scene.RootList).IndexOf(this);

    /// <summary>Removes one component: its <c>OnDisable</c> (when active) and <c>OnDestroy</c> run, its routines and delayed calls end.</summary>
    public void RemoveComponent(Behaviour component)
    {
        if (_components.Remove(component))
            Scene.Retire(component, activeInHierarchy);
    }

    internal void MarkDestroyed()
    {
        Destroyed = true;
        Parent?._children.Remove(this);
    }

    internal void RemoveComponents() => _components.Clear();

    public override string ToString() => Name;
}
