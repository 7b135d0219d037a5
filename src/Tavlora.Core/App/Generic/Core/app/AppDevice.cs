using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// One device of the application: every stateful system and its events, and the state of the static fronts
/// (<see cref="AppCore.Core"/>, the room events, the relay address …). Code finds its device through the
/// current main loop (<see cref="MainLoop.Current"/>), so several devices, each with its own loop, live
/// side by side in one process.
/// </summary>
/// <remarks>
/// Plain systems (<see cref="AppBaseSystem{T}"/>) are made on first use per device; the root object, the
/// displays and the loading screen register here when they wake. Systems of the layers above the app shell
/// keep their state in a holder of their own, made per device by <see cref="Scoped{T}"/>. Code that runs
/// outside every loop (tools, tests without a loop) shares one detached device, unless its flow isolated its
/// own (<see cref="DetachedItems.Isolate"/>).
/// </remarks>
public sealed class AppDevice
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, AppBaseSystem> _systems = [];
    private readonly Dictionary<Type, object> _scoped = [];

    private AppDevice(MainLoop? loop) => Loop = loop;

    /// <summary>The device of the calling code's main loop; the detached device outside every loop.</summary>
    public static AppDevice Current => MainLoop.Current is { } loop ? For(loop) : DetachedItems.Current.Item(static () => new AppDevice(null));

    /// <summary>The device that runs on <paramref name="loop"/>, made on first use.</summary>
    public static AppDevice For(MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.Item(static l => new AppDevice(l));
    }

    /// <summary>The device's main loop; null for the detached device.</summary>
    public MainLoop? Loop { get; }

    /// <summary>The device's clock: its loop's (the machine's for the detached device).</summary>
    public IClock Clock => Loop?.Clock ?? SystemClock.Shared;

    /// <summary>The root object of this device, set when it wakes.</summary>
    public AppCore? Core { get; internal set; }

    /// <summary>The phone display, set when it wakes.</summary>
    public AppPhone? Phone { get; internal set; }

    /// <summary>The TV display, set when it wakes.</summary>
    public AppTV? TV { get; internal set; }

    /// <summary>The loading screen, set when it wakes.</summary>
    public AppLoader? Loader { get; internal set; }

    /// <summary>This device's instance of the plain system <typeparamref name="T"/>, made on first use (not loaded).</summary>
    public T System<T>()
        where T : AppBaseSystem<T>, new()
    {
        lock (_gate)
        {
            if (_systems.TryGetValue(typeof(T), out var system))
                return (T)system;
        }
        var made = new T { Device = this };
        lock (_gate)
        {
            if (_systems.TryGetValue(typeof(T), out var raced))
                return (T)raced;
            _systems[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>True once this device made (or was given) its instance of <typeparamref name="T"/>.</summary>
    public bool HasSystem<T>()
        where T : AppBaseSystem<T>, new()
    {
        lock (_gate)
            return _systems.ContainsKey(typeof(T));
    }

    /// <summary>Puts <paramref name="system"/> in place of this device's <typeparamref name="T"/>; null drops it (the next use makes a new one).</summary>
    public void SetSystem<T>(T? system)
        where T : AppBaseSystem<T>, new()
    {
        lock (_gate)
        {
            if (system == null)
            {
                _systems.Remove(typeof(T));
                return;
            }
            system.Device = this;
            _systems[typeof(T)] = system;
        }
    }

    /// <summary>
    /// This device's holder of <typeparamref name="T"/>, made on first use: the per-device state of a type
    /// whose fronts are static (a private nested state class, typically).
    /// </summary>
    public T Scoped<T>()
        where T : class, new()
    {
        lock (_gate)
        {
            if (_scoped.TryGetValue(typeof(T), out var state))
                return (T)state;
            var made = new T();
            _scoped[typeof(T)] = made;
            return made;
        }
    }
}
