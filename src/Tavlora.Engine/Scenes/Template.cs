using System.Numerics;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Scenes;

/// <summary>
/// A reusable description of an object tree, built in code: a name, an active flag, a local pose, the
/// components to add (each with its set-up) and child templates. <see cref="Instantiate"/> builds a fresh
/// tree from it every time.
/// </summary>
/// <example><code>
/// var card = new Template("Card")
///     .With&lt;CardView&gt;(v =&gt; v.Value = 3)
///     .WithChild(new Template("Label").With&lt;Label&gt;());
/// var view = card.Instantiate&lt;CardView&gt;(table);
/// </code></example>
/// <remarks>
/// The whole tree is built before any hook runs: then every component's <see cref="Component.Awake"/> runs
/// (parents first, components in order), then the behaviours of active objects start running.
/// </remarks>
public sealed class Template
{
    private readonly List<Action<SceneObject>> _components = [];
    private readonly List<Template> _children = [];
    private readonly List<Type> _componentTypes = [];
    private Func<Transform> _transformFactory = static () => new Transform();
    private Action<Transform>? _transformSetup;
    private Type _transformType = typeof(Transform);

    /// <summary>Creates an empty template for an object called <paramref name="name"/>.</summary>
    public Template(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The name every instance's root gets.</summary>
    public string Name { get; }

    /// <summary>Whether instances start active.</summary>
    public bool Active { get; set; } = true;

    /// <summary>The layer of instances.</summary>
    public int Layer { get; set; }

    /// <summary>Local position of instances.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Local rotation of instances.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Local scale of instances.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The child templates in order.</summary>
    public IReadOnlyList<Template> Children => _children;

    /// <summary>Adds a component of type <typeparamref name="T"/>, set up by <paramref name="setup"/> before it awakes.</summary>
    public Template With<T>(Action<T>? setup = null) where T : Component, new()
    {
        _components.Add(o => o.AddComponent(setup));
        _componentTypes.Add(typeof(T));
        return this;
    }

    /// <summary>Gives instances a transform of a derived kind, set up by <paramref name="setup"/>.</summary>
    public Template WithTransform<T>(Action<T>? setup = null) where T : Transform, new()
    {
        _transformFactory = static () => new T();
        _transformType = typeof(T);
        _transformSetup = setup == null ? null : t => setup((T)t);
        return this;
    }

    /// <summary>Adds a child template.</summary>
    public Template WithChild(Template child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || child.Contains(this))
            throw new ArgumentException("A template cannot contain itself.", nameof(child));
        _children.Add(child);
        return this;
    }

    /// <summary>Sets the local pose of instances.</summary>
    public Template At(Vector3 localPosition, Quaternion? localRotation = null, Vector3? localScale = null)
    {
        LocalPosition = localPosition;
        LocalRotation = localRotation ?? Quaternion.Identity;
        LocalScale = localScale ?? Vector3.One;
        return this;
    }

    /// <summary>Builds a new tree under <paramref name="parent"/> (a root of the active scene when null), keeping the template's local pose.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var loop = parent?.Loop ?? MainLoop.Require();
        var root = Build(loop);
        if (parent != null)
            root.SetParent(parent, worldPositionStays: false);
        root.Resume();
        root.RunAwakes();
        root.RefreshRunningTree();
        return root;
    }

    /// <summary>Builds a new tree like <see cref="Instantiate"/> and returns its root's <typeparamref name="T"/>.</summary>
    public T Instantiate<T>(SceneObject? parent = null) where T : class
    {
        var root = Instantiate(parent);
        return root.GetComponent<T>()
            ?? throw new InvalidOperationException($"The template \"{Name}\" has no {typeof(T).Name} on its root.");
    }

    /// <summary>True when instances' roots carry a component of type <typeparamref name="T"/> (checked without building).</summary>
    public bool Describes<T>() where T : class =>
        _componentTypes.Exists(t => typeof(T).IsAssignableFrom(t)) || typeof(T).IsAssignableFrom(_transformType);

    private bool Contains(Template other)
    {
        foreach (var child in _children)
        {
            if (child == other || child.Contains(other))
                return true;
        }
        return false;
    }

    private SceneObject Build(MainLoop loop)
    {
        var transform = _transformFactory();
        var sceneObject = new SceneObject(loop, Name, transform, suspended: true) { Layer = Layer };
        transform.SetLocalPositionAndRotation(LocalPosition, LocalRotation);
        transform.LocalScale = LocalScale;
        _transformSetup?.Invoke(transform);
        if (!Active)
            sceneObject.SetActive(false);
        foreach (var add in _components)
            add(sceneObject);
        foreach (var child in _children)
            child.Build(loop).SetParent(sceneObject, worldPositionStays: false);
        return sceneObject;
    }
}
