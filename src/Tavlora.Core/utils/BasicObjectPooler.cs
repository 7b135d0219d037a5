using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

/// <summary>
/// A pool of scene behaviours made from one template: taking re-activates an idle object or instantiates the
/// template, releasing deactivates the object and keeps it idle up to <c>capacity</c>, destroying it beyond.
/// </summary>
/// <remarks>
/// Every object the pool makes carries a <see cref="PoolingObjectEvents"/> bound to this pool, so destroying it
/// from anywhere takes it out of the pool's lists. An object handed out is released (or destroyed) once; the
/// pool does not look for it in the idle list first. Main loop only.
/// </remarks>
public class BasicObjectPooler<T> where T : Component, IPoolingObject
{
    /// <summary>The template instances are made from; never changed or destroyed by the pool.</summary>
    protected internal readonly Template? template;

    /// <summary>Default parent of new objects, and where released objects go with <c>forceReturnToContainerOnRelease</c>.</summary>
    protected internal readonly Transform? container;

    /// <summary>The most idle objects kept, and the active count at which <c>releaseAtCapacity</c> releases the oldest.</summary>
    protected internal readonly int capacity;

    /// <summary>Objects handed out and not yet released, in the order they were handed out.</summary>
    protected internal readonly List<T> activedItems = [];

    /// <summary>Idle (inactive) objects in the order they were released.</summary>
    protected internal readonly List<T> disabledItems = [];

    /// <summary>Whether a released object is moved back under <c>container</c>.</summary>
    protected internal readonly bool forceReturnToContainerOnRelease;

    /// <summary>Whether taking an object while <c>capacity</c> are out first releases the one held longest.</summary>
    protected internal readonly bool releaseAtCapacity;

    /// <summary>A pool of instances of <paramref name="template"/>; without a template the pool is refused (logged) and hands nothing out.</summary>
    public BasicObjectPooler(Template? template, Transform? parent, int defaultCapacity, bool returnToParentOnRelease, bool releaseAtCapacity)
    {
        if (template == null)
        {
            Log.Error("Pool cannot receive null prefab!!!");
            return;
        }
        this.template = template;
        container = parent;
        capacity = defaultCapacity;
        forceReturnToContainerOnRelease = returnToParentOnRelease;
        this.releaseAtCapacity = releaseAtCapacity;
    }

    /// <summary>A pool with capacity 10 that leaves released objects where they are and never releases on its own.</summary>
    public BasicObjectPooler(Template? template, Transform? parent)
        : this(template, parent, 10, false, false)
    {
    }

    /// <summary>Hands out an object, placed under the node it was last under (a new one under <c>container</c>).</summary>
    public T Get() => Get(null);

    /// <summary>
    /// Hands out an object under <paramref name="parent"/> when given: the first idle object that still exists,
    /// or a new instance. It is moved last among its siblings, activated, and told with <see cref="IPoolingObject.OnPoolGet"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The pool was refused, or making a new object failed (logged).</exception>
    public T Get(Transform? parent)
    {
        if (template == null)
            throw new InvalidOperationException("This pool was made without a template and hands nothing out.");
        if (releaseAtCapacity && activedItems.Count > 0 && activedItems.Count >= capacity)
            Release(activedItems[0]);
        var obj = TakeIdle() ?? CreateOrFail(Alive(parent) ?? Alive(container));
        if (parent != null && SceneObject.Exists(parent.SceneObject))
            obj.SceneObject.SetParent(parent.SceneObject, worldPositionStays: false);
        obj.SceneObject.SetAsLastSibling();
        obj.SceneObject.SetActive(true);
        obj.OnPoolGet();
        activedItems.Add(obj);
        return obj;
    }

    /// <summary>
    /// Takes an object back: it leaves the active list, goes back under <c>container</c> when so set, is
    /// deactivated, and is kept idle, or destroyed when the idle list is full. A missing or destroyed object is ignored.
    /// </summary>
    public void Release(T? obj)
    {
        if (!Component.Exists(obj))
            return;
        activedItems.Remove(obj!);
        if (forceReturnToContainerOnRelease)
            obj!.SceneObject.SetParent(container?.SceneObject, worldPositionStays: false);
        obj!.SceneObject.SetActive(false);
        if (disabledItems.Count >= capacity)
        {
            DestroyObj(obj);
            return;
        }
        obj.OnPoolRelease();
        disabledItems.Add(obj);
    }

    /// <summary>Destroys every object the pool holds, active ones first, each list from last to first; the pool stays usable.</summary>
    public virtual void Dispose()
    {
        for (var i = activedItems.Count - 1; i >= 0; i--)
        {
            if (i < activedItems.Count)
                DestroyObj(activedItems[i]);
        }
        for (var i = disabledItems.Count - 1; i >= 0; i--)
        {
            if (i < disabledItems.Count)
                DestroyObj(disabledItems[i]);
        }
        activedItems.Clear();
        disabledItems.Clear();
    }

    /// <summary>Releases every active object, from last to first, after passing it to <paramref name="cleaner"/>.</summary>
    public virtual void CleanActiveObjs(Action<T>? cleaner)
    {
        for (var i = activedItems.Count - 1; i >= 0; i--)
        {
            if (i >= activedItems.Count)
                continue;
            var obj = activedItems[i];
            cleaner?.Invoke(obj);
            Release(obj);
        }
    }

    /// <summary>For each element of <paramref name="infos"/> in order, takes an object and passes both to <paramref name="setup"/>.</summary>
    public void PopulateObjectsFromList<Y>(IEnumerable<Y> infos, Action<T, Y>? setup)
    {
        ArgumentNullException.ThrowIfNull(infos);
        foreach (var info in infos)
        {
            var obj = Get();
            setup?.Invoke(obj, info);
        }
    }

    /// <summary>A copy of the active objects in the order they were handed out.</summary>
    public List<T> GetActiveObjectsCopyList() => [.. activedItems];

    /// <summary>Instantiates the template under <paramref name="parent"/>, inactive, bound to this pool, after <see cref="IPoolingObject.OnPoolCreate"/>.</summary>
    protected T CreateNew(Transform? parent)
    {
        if (!template!.Describes<T>())
            throw new InvalidOperationException($"the template \"{template.Name}\" has no {typeof(T).Name} on its root");
        var obj = template.Instantiate<T>(parent?.SceneObject);
        obj.SceneObject.SetActive(false);
        var events = obj.SceneObject.AddComponent<PoolingObjectEvents>();
        events.Setup(() => RemoveFromPool(obj), () => Release(obj));
        obj.OnPoolCreate();
        return obj;
    }

    /// <summary>Takes <paramref name="obj"/> out of both lists, wherever it is.</summary>
    protected void RemoveFromPool(T? obj)
    {
        if (!Component.Exists(obj))
            return;
        activedItems.Remove(obj!);
        disabledItems.Remove(obj!);
    }

    /// <summary>Takes <paramref name="obj"/> out of the pool, tells it with <see cref="IPoolingObject.OnPoolDestroy"/> and requests its destruction.</summary>
    protected void DestroyObj(T? obj)
    {
        if (!Component.Exists(obj))
            return;
        RemoveFromPool(obj);
        obj!.OnPoolDestroy();
        obj.SceneObject.Destroy();
    }

    private static Transform? Alive(Transform? node) => node != null && SceneObject.Exists(node.SceneObject) ? node : null;

    private T? TakeIdle()
    {
        for (var i = 0; i < disabledItems.Count; i++)
        {
            var candidate = disabledItems[i];
            if (!Component.Exists(candidate) || candidate.SceneObject.IsDestroyRequested)
                continue;
            disabledItems.RemoveAt(i);
            return candidate;
        }
        return null;
    }

    private T CreateOrFail(Transform? parent)
    {
        try
        {
            return CreateNew(parent);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"SERIOUS PROBLEM DETECTED! Pool failed to recycle or create {typeof(T).Name} with the error: {e.Message}.");
            throw new InvalidOperationException($"The pool could not make a {typeof(T).Name}.", e);
        }
    }
}
