using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The system that holds the device's connection to the document store, the switch that stops the key-value records
/// from writing local device copies, and the device's record state (local records of each record class, and the
/// caches of the cached ones, which outlive a restart of the systems).
/// </summary>
public sealed class AppDatabase : AppBaseSystem<AppDatabase>
{
    private readonly Dictionary<Type, object> _recordState = [];
    private Dictionary<Type, object> _recordCaches = [];
    private IDocumentStore? _store;
    private Func<IDocumentStore>? _storeFactory;

    /// <summary>The document store; none until the system has loaded.</summary>
    public static IDocumentStore? firestoreDb => Instance._store;

    /// <summary>When set, the key-value records write no local device copies; set once every device-local setting is wiped.</summary>
    public static bool dontSaveLocal => Instance.DontSaveLocal;

    /// <summary>The instance's switch (see <see cref="dontSaveLocal"/>); it goes from false to true at most once.</summary>
    public bool DontSaveLocal { get; private set; }

    /// <summary>Stops local copies for the rest of the run.</summary>
    public void StopSavingLocal() => DontSaveLocal = true;

    /// <summary>Keeps what makes the document store, and the cached records: a restart of the systems does not empty them.</summary>
    protected override void KeepSetUp(AppDatabase previous)
    {
        _storeFactory = previous._storeFactory;
        _recordCaches = previous._recordCaches;
    }

    /// <summary>Whether a document store is configured.</summary>
    public bool IsConfigured => _storeFactory != null;

    public void Configure(Func<IDocumentStore> storeFactory)
    {
        ArgumentNullException.ThrowIfNull(storeFactory);
        _storeFactory = storeFactory;
    }

    /// <summary>The per-class state of record class <typeparamref name="TState"/>'s owner, made on first use.</summary>
    internal TState RecordState<TState>()
        where TState : class, new()
    {
        lock (_recordState)
        {
            if (!_recordState.TryGetValue(typeof(TState), out var state))
                _recordState[typeof(TState)] = state = new TState();
            return (TState)state;
        }
    }

    /// <summary>The cache of record class <typeparamref name="TCache"/>'s owner, made on first use and kept for the application's lifetime.</summary>
    internal TCache RecordCache<TCache>()
        where TCache : class, new()
    {
        lock (_recordCaches)
        {
            if (!_recordCaches.TryGetValue(typeof(TCache), out var cache))
                _recordCaches[typeof(TCache)] = cache = new TCache();
            return (TCache)cache;
        }
    }

    /// <summary>Takes the configured document store; fails when none was configured.</summary>
    protected override Task _Load(bool force)
    {
        var factory = _storeFactory ?? throw new InvalidOperationException("No document store is configured.");
        _store = factory();
        return Task.CompletedTask;
    }
}
