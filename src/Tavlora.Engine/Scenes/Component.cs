using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Scenes;

/// <summary>
/// A part of a scene object: its <see cref="Transform"/>, or a behaviour with per-frame hooks. Components are
/// made with <see cref="SceneObject.AddComponent{T}(Action{T}?)"/> and live as long as their object.
/// </summary>
/// <remarks>
/// <see cref="Awake"/> runs when the component is added (for an instantiated template, once the whole tree
/// exists), whether or not the object is active; <see cref="OnDestroy"/> runs when it or its object is destroyed.
/// </remarks>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _destroying;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The pose and place in the tree of this component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of this component's object.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The loop this component's object lives on.</summary>
    public MainLoop Loop => SceneObject.Loop;

    /// <summary>True once the component, or its object, has been destroyed (still false while its <see cref="OnDestroy"/> runs).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool Awoken { get; private set; }

    internal bool HasOwner => _sceneObject != null;

    /// <summary>True once the component belongs to an object (a component made with <c>new</c> belongs to none until added).</summary>
    public bool HasSceneObject => _sceneObject != null;

    internal bool DestroyRequested { get; set; }

    /// <summary>True for a component that exists and is not destroyed (a null-safe test).</summary>
    public static bool Exists(Component? component) => component is { IsDestroyed: false };

    /// <summary>The first component of type <typeparamref name="T"/> on this component's object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Every component of type <typeparamref name="T"/> on this component's object.</summary>
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    /// <summary>The first <typeparamref name="T"/> on the object or below it (see <see cref="SceneObject.GetComponentInChildren{T}"/>).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every <typeparamref name="T"/> on the object and below it.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first <typeparamref name="T"/> on the object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Every <typeparamref name="T"/> on the object and above it, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Removes this component at the end of the frame; one that belongs to no object is destroyed at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyRequested)
            return;
        if (_sceneObject == null)
        {
            MarkDestroyed();
            return;
        }
        if (this is Transform)
            throw new InvalidOperationException("The transform of an object cannot be destroyed; destroy the object.");
        DestroyRequested = true;
        SceneObject.Loop.Scenes.RequestDestroy(this);
    }

    /// <summary>Removes this component now: it is disabled, then destroyed (one that belongs to no object is only marked destroyed).</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed)
            return;
        if (_sceneObject == null)
        {
            MarkDestroyed();
            return;
        }
        if (this is Transform)
            throw new InvalidOperationException("The transform of an object cannot be destroyed; destroy the object.");
        SceneObject.RemoveComponent(this);
    }

    /// <summary>
    /// A copy of this component's own fields (references shared, as <see cref="object.MemberwiseClone"/> does)
    /// that belongs to no object, has not awoken and is not destroyed: how a component makes instances of itself.
    /// </summary>
    protected Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy._destroying = false;
        copy.IsDestroyed = false;
        copy.Awoken = false;
        copy.DestroyRequested = false;
        copy.ResetCopiedState();
        return copy;
    }

    /// <inheritdoc />
    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";

    /// <summary>Runs once when the component is added to its object.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    internal void RunAwake()
    {
        if (Awoken || IsDestroyed)
            return;
        Awoken = true;
        Guard(this, nameof(Awake), Awake);
    }

    internal virtual void RefreshRunning()
    {
    }

    internal virtual void ResetCopiedState()
    {
    }

    /// <summary>Runs <see cref="OnDestroy"/> (the component still counts as existing while it runs), then marks it destroyed.</summary>
    internal void RunDestroy()
    {
        RunDestroyHook();
        MarkDestroyed();
    }

    internal void RunDestroyHook()
    {
        if (IsDestroyed || _destroying)
            return;
        _destroying = true;
        if (Awoken)
            Guard(this, nameof(OnDestroy), OnDestroy);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal static void Guard(Component component, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{component.GetType().Name}.{hook} on \"{component._sceneObject?.Name}\" failed: {e.Message}");
        }
    }
}
