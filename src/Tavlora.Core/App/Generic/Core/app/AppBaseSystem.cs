namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// A system under the loading contract (current minimal form): one shared load at a time, retried by the next
/// caller after a failure.
/// </summary>
public abstract class AppBaseSystem : ILoad
{
    private readonly object _gate = new();
    private Task? _loading;

    public bool isLoaded { get; private set; }

    public Task Load()
    {
        lock (_gate)
        {
            if (isLoaded)
                return Task.CompletedTask;
            if (_loading == null || _loading.IsFaulted || _loading.IsCanceled)
                _loading = RunLoad();
            return _loading;
        }
    }

    /// <summary>Drops the finished load and loads the system again.</summary>
    public virtual void ResetLoading()
    {
        lock (_gate)
        {
            isLoaded = false;
            _loading = null;
        }
        _ = Load();
    }

    /// <summary>The system's own load.</summary>
    protected abstract Task _Load();

    private async Task RunLoad()
    {
        await _Load();
        isLoaded = true;
    }
}

/// <summary>A lazily created singleton system under the loading contract.</summary>
public abstract class AppBaseSystem<T> : AppBaseSystem
    where T : AppBaseSystem<T>, new()
{
    private static T? _instance;

    /// <summary>The application's instance, created on first use.</summary>
    public static T Instance
    {
        get => LazyInitializer.EnsureInitialized(ref _instance, () => new T());
        set => _instance = value;
    }
}
