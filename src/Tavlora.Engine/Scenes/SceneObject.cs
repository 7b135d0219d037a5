using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Scenes;

/// <summary>
/// A named object in a scene: a <see cref="Transform"/>, other components, an own active flag and ordered
/// children. New objects are roots of the loop's active scene until given a parent.
/// </summary>
/// <remarks>
/// An object is active in the hierarchy when it and all its parents are active; only then do its behaviours run.
/// <see cref="Destroy"/> takes effect at the end of the frame, <see cref="DestroyImmediate"/> at once; after
/// either, <see cref="IsDestroyed"/> is true and the object is out of the tree.
/// </remarks>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _suspended;

    /// <summary>Creates an active root object of the current loop's active scene, with a plain transform.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, new Transform())
    {
    }

    /// <summary>Creates an active root object with <paramref name="transform"/> as its transform (a derived kind, such as a rectangle transform).</summary>
    public SceneObject(string name, Transform transform)
        : this(MainLoop.Require(), name, transform, suspended: false)
    {
    }

    internal SceneObject(MainLoop loop, string name, Transform transform, bool suspended)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(transform);
        Loop = loop;
        Name = name;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        if (suspended)
            _suspended = 1;
        Scene = loop.Scenes.ActiveScene;
        Scene.AddRoot(this);
        _activeInHierarchy = true;
        if (!suspended)
            transform.RunAwake();
    }

    /// <summary>The object's name; lookups by name and path compare it ordinally.</summary>
    public string Name { get; set; }

    /// <summary>A layer number for drawing and ray-casting filters.</summary>
    public int Layer { get; set; }

    /// <summary>The loop this object lives on.</summary>
    public MainLoop Loop { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene { get; private set; }

    /// <summary>The pose of the object.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once the object has been destroyed (still false while its components' destroy hooks run).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool IsDestroying { get; private set; }

    /// <summary>True from a deferred <see cref="Destroy"/> until it is carried out.</summary>
    public bool IsDestroyRequested { get; private set; }

    /// <summary>True for an object that exists and is not destroyed (a null-safe test).</summary>
    public static bool Exists(SceneObject? sceneObject) => sceneObject is { IsDestroyed: false };

    /// <summary>Sets the own active flag; behaviours below start or stop running as their hierarchy state changes.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Destroys the object and its subtree at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyRequested)
            return;
        IsDestroyRequested = true;
        Loop.Scenes.RequestDestroy(this);
    }

    /// <summary>
    /// Destroys the object and its subtree now: every running behaviour is disabled, then every component
    /// receives <see cref="Component.OnDestroy"/> (parents before children), and the object leaves the tree.
    /// </summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed || IsDestroying)
            return;
        var subtree = new List<SceneObject>();
        CollectSubtree(subtree);
        foreach (var item in subtree)
            item.IsDestroying = true;
        foreach (var item in subtree)
        {
            foreach (var component in item._components.ToArray())
            {
                if (component is Behaviour behaviour)
                    behaviour.StopForDestroy();
            }
        }
        foreach (var item in subtree)
        {
            foreach (var component in item._components.ToArray())
                component.RunDestroyHook();
        }
        Detach();
        foreach (var item in subtree)
        {
            foreach (var component in item._components)
                component.MarkDestroyed();
            item.IsDestroyed = true;
            item._children.Clear();
            item._activeInHierarchy = false;
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void Resume()
    {
        if (_suspended == 0)
            return;
        _suspended = 0;
        foreach (var child in _children)
            child.Resume();
    }

    internal void RunAwakes()
    {
        foreach (var component in _components.ToArray())
            component.RunAwake();
        foreach (var child in _children.ToArray())
            child.RunAwakes();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children)
            child.MoveToScene(scene);
    }

    internal void RefreshActive()
    {
        var parentActive = Parent?._activeInHierarchy ?? true;
        var active = _activeSelf && parentActive && !IsDestroyed;
        if (active == _activeInHierarchy)
            return;
        _activeInHierarchy = active;
        if (_suspended == 0)
        {
            foreach (var component in _components.ToArray())
                component.RefreshRunning();
        }
        foreach (var child in _children.ToArray())
            child.RefreshActive();
    }

    /// <summary>Brings every behaviour of the subtree in line with its flags (after a suspended build).</summary>
    internal void RefreshRunningTree()
    {
        foreach (var component in _components.ToArray())
            component.RefreshRunning();
        foreach (var child in _children.ToArray())
            child.RefreshRunningTree();
    }

    private void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in _children)
            child.CollectSubtree(into);
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"The scene object \"{Name}\" has been destroyed.");
    }
}
