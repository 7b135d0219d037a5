using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

/// <summary>
/// Ties an object a pool cloned back to its pool: destroying the object from anywhere takes it out of the
/// pool, and code that holds only the object can give it back with <see cref="Release"/>.
/// </summary>
public sealed class PoolingObjectEvents : Component
{
    private Action? onDestroy;
    private Action? release;

    /// <summary>Stores the callbacks run when the object is destroyed and by <see cref="Release"/>.</summary>
    public void Setup(Action? onDestroy, Action? release)
    {
        this.onDestroy = onDestroy;
        this.release = release;
    }

    /// <summary>Gives the object back to its pool (exactly as the pool's own release of it).</summary>
    public void Release() => release?.Invoke();

    /// <summary>Releases <paramref name="sceneObject"/> to its pool when it has one, and destroys it otherwise.</summary>
    public static void ReleaseOrDestroy(SceneObject? sceneObject)
    {
        if (!SceneObject.Exists(sceneObject))
            return;
        if (sceneObject!.GetComponent<PoolingObjectEvents>() is { } events)
            events.Release();
        else
            sceneObject.Destroy();
    }

    protected override void OnDestroy() => onDestroy?.Invoke();
}
