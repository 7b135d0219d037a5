using Tavlora.Core.Utils;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The common base of scene systems: behaviours of the start scene under the loading contract.</summary>
/// <remarks>
/// Attached to a scene object, the system gets <see cref="Update(float)"/> every frame with the frame's duration; a
/// system used outside a scene (several devices in one process) is stepped by its owner.
/// </remarks>
public abstract class AppBaseSceneSystem : Behaviour, ILoad
{
    /// <inheritdoc />
    public virtual UniTracker? _loadingTaskTracker { get; set; }

    /// <inheritdoc />
    public virtual bool isLoaded => _loadingTaskTracker.HasSucceeded();

    Task ILoad._Load(bool force) => _Load(force);

    /// <summary>Starts the load when needed and returns the shared task of the current load (<see cref="ILoadExtensions.Load"/>).</summary>
    public Task Load(bool force = false, bool loadingScreen = false) => ILoadExtensions.Load(this, force, loadingScreen);

    /// <summary>True when the system is attached to a scene object.</summary>
    public bool IsInScene
    {
        get
        {
            try
            {
                return SceneObject != null;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>Drops the tracker and loads the system again, without the loading screen.</summary>
    public virtual Task ResetLoading()
    {
        _loadingTaskTracker = null;
        return Load();
    }

    /// <summary>Drops the tracker: the system counts as never loaded and the next load starts again.</summary>
    public virtual void Reset() => _loadingTaskTracker = null;

    /// <summary>The per-frame step, given the frame's duration in seconds.</summary>
    public virtual void Update(float deltaTime)
    {
    }

    /// <summary>The system's own load.</summary>
    protected virtual Task _Load(bool force) => _Load();

    /// <summary>The system's own load, for systems that do not look at the force flag.</summary>
    protected virtual Task _Load() => Task.CompletedTask;

    /// <inheritdoc />
    protected override void Update() => Update(Loop.Time.DeltaTime);
}
