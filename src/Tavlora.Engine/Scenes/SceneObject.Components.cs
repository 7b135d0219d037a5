namespace Tavlora.Engine.Scenes;

public sealed partial class SceneObject
{
    /// <summary>The components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Adds a new <typeparamref name="T"/>. <paramref name="configure"/> runs before its <see cref="Component.Awake"/>;
    /// a behaviour starts running at once when the object is active in the hierarchy.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        configure?.Invoke(component);
        AddComponent(component);
        return component;
    }

    /// <summary>Adds <paramref name="component"/>, which must not belong to any object yet.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        if (component is Transform)
            throw new ArgumentException("An object has exactly one transform, given when it is created.", nameof(component));
        if (component.IsDestroyed || component.HasOwner)
            throw new ArgumentException("The component already belongs to an object.", nameof(component));
        component.Attach(this);
        _components.Add(component);
        if (_suspended == 0)
        {
            component.RunAwake();
            component.RefreshRunning();
        }
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>True with the first <typeparamref name="T"/> when the object has one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of type <typeparamref name="T"/>, in order.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        AddComponentsTo(result);
        return result;
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its descendants, depth first; objects inactive in
    /// the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            if ((includeInactive || o._activeInHierarchy) && o.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its ancestors, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var o = this; o != null; o = o.Parent)
        {
            if (includeInactive || o._activeInHierarchy)
                o.AddComponentsTo(result);
        }
        return result;
    }

    internal void RemoveComponent(Component component)
    {
        if (!IsAttached(component) || component.IsDestroyed)
            return;
        if (component is Behaviour behaviour)
            behaviour.StopForDestroy();
        component.RunDestroy();
        _components.Remove(component);
    }

    private bool IsAttached(Component component)
    {
        foreach (var c in _components)
        {
            if (ReferenceEquals(c, component))
                return true;
        }
        return false;
    }

    private void AddComponentsTo<T>(List<T> into) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                into.Add(match);
        }
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
            return;
        AddComponentsTo(into);
        foreach (var child in _children)
            child.CollectInChildren(into, includeInactive);
    }
}
