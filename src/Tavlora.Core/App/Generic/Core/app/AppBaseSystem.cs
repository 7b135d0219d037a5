using Tavlora.Core.Utils;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The common base of plain systems under the loading contract.</summary>
public abstract class AppBaseSystem : ILoad
{
    /// <summary>The device this instance belongs to; null for an instance made outside a device.</summary>
    public AppDevice? Device { get; internal set; }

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

/// <summary>A plain system: one lazily created instance of its class per device (<see cref="AppDevice"/>).</summary>
/// <remarks>
/// A new system derives from this class and is reached by <c>X.Instance</c>; it needs no registration, the
/// current device makes its instance on first use.
/// </remarks>
public abstract class AppBaseSystem<T> : AppBaseSystem
    where T : AppBaseSystem<T>, new()
{
    /// <summary>The current device's instance, created on first use (creating it does not load it).</summary>
    public static T Instance
    {
        get => AppDevice.Current.System<T>();
        set => AppDevice.Current.SetSystem(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>True once the current device has created its instance.</summary>
    public static bool HasInstance => AppDevice.Current.HasSystem<T>();

    /// <summary>Resets this instance and makes its device's next <see cref="Instance"/> a new object; the old one keeps whatever it started.</summary>
    public void ResetInstance()
    {
        Reset();
        (Device ?? AppDevice.Current).SetSystem<T>(null);
    }

    /// <summary>
    /// Resets this instance and makes its device's next instance a new object that keeps the set-up the app services
    /// gave this one (its back end, its service), so that a restart starts it afresh on the same services.
    /// </summary>
    public T Renew()
    {
        var device = Device ?? AppDevice.Current;
        ResetInstance();
        var next = device.System<T>();
        next.KeepSetUp((T)this);
        return next;
    }

    /// <summary>Takes over the set-up of the instance this one replaces (nothing by default).</summary>
    protected virtual void KeepSetUp(T previous)
    {
    }
}
