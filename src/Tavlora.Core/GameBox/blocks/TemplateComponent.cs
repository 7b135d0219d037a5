namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// A block's reference to a presenter template: the template object and the component of the expected kind found
/// on it. The template object is the prototype view a definition names.
/// </summary>
[Serializable]
public abstract class TemplateComponent
{
    public object? templateObject;
    public object? cachedBehaviour;

    public abstract bool RefreshBehaviour();

    /// <summary>The cached component as <typeparamref name="T"/>; none when it is of another kind.</summary>
    public T? GetComponent<T>() where T : class => cachedBehaviour as T;
}

/// <summary>A template reference whose component is a <typeparamref name="T"/>.</summary>
[Serializable]
public sealed class TemplateComponent<T> : TemplateComponent where T : class
{
    public TemplateComponent()
    {
    }

    public TemplateComponent(object? templateObject)
    {
        this.templateObject = templateObject;
        RefreshBehaviour();
    }

    /// <summary>Looks the <typeparamref name="T"/> up on the template object and caches it; false when there is none.</summary>
    public override bool RefreshBehaviour()
    {
        if (templateObject == null)
            return false;
        cachedBehaviour = templateObject as T;
        return cachedBehaviour != null;
    }

    /// <summary>The cached component; none when nothing is cached and none can be found.</summary>
    /// <exception cref="InvalidCastException">The cached component is of another kind.</exception>
    public T? behaviour
    {
        get
        {
            if (cachedBehaviour == null && !RefreshBehaviour())
                return null;
            return (T)cachedBehaviour!;
        }
    }

    /// <summary>The run-time type of <see cref="behaviour"/>, else <typeparamref name="T"/>.</summary>
    public Type getBehaviourType() => behaviour?.GetType() ?? typeof(T);

    /// <summary>The template's component, looked up now and not cached.</summary>
    public T? GetTemplateBehaviour() => templateObject as T;

    public T? GetComponent() => behaviour;
}
