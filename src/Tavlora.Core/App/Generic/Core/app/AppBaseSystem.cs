using Tavlora.Core.Utils;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The common base of plain systems under the loading contract.</summary>
public abstract class AppBaseSystem : ILoad
{
    /// <inheritdoc />
    public virtual UniTracker? _loadingTaskTracker { get; set; }

    /// <inheritdoc />
    public virtual bool isLoaded => _loadingTaskTracker.HasSucceeded();

    Task ILoad._Load(bool force) => _Load(force);

    /// <summary>Starts the load when needed and returns the shared task of the current load (<see cref="ILoadExtensions.Load"/>).</summary>
    public Task Load(bool force = false, bool loadingScreen = false) => ILoadExtensions.Load(this, force, loadingScreen);

    /// <summary>Drops the tracker: the system counts as never loaded and the next load starts again.</summary>
    public virtual void Reset() => _loadingTaskTracker = null;

    /// <summary>Drops the tracker and loads the system again, without the loading screen.</summary>
    public Task ResetLoading()
    {
        _loadingTaskTracker = null;
        return Load();
    }

    /// <summary>The system's own load.</summary>
    protected virtual Task _Load(bool force) => _Load();

    /// <summary>The system's own load, for systems that do not look at the force flag.</summary>
    protected virtual Task _Load() => Task.CompletedTask;
}

/// <summary>A plain system that is a lazily created, process-wide singleton of its own class.</summary>
public abstract class AppBaseSystem<T> : AppBaseSystem
    where T : AppBaseSystem<T>, new()
{
    private static Lazy<T> _instance = new(() => new T(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The application's instance, created on first use (creating it does not load it).</summary>
    public static T Instance
    {
        get => _instance.Value;
        set => _instance = new Lazy<T>(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>True once an instance has been created.</summary>
    public static bool HasInstance => _instance.IsValueCreated;

    /// <summary>Resets this instance and makes the next <see cref="Instance"/> a new object; the old one keeps whatever it started.</summary>
    public void ResetInstance()
    {
        Reset();
        _instance = new Lazy<T>(() => new T(), LazyThreadSafetyMode.ExecutionAndPublication);
    }
}
