using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The system that holds the device's connection to the document store, the switch that stops the key-value records
/// from writing local device copies, and the device's record state (local records and caches of each record class).
/// </summary>
public sealed class AppDatabase : AppBaseSystem<AppDatabase>
{
    private readonly Dictionary<Type, object> _recordState = [];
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

    /// <summary>Sets what makes the document store when the system loads.</summary>
    protected override void KeepSetUp(AppDatabase previous) => _storeFactory = previous._storeFactory;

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

    /// <summary>Takes the configured document store; fails when none was configured.</summary>
    protected override Task _Load(bool force)
    {
        var factory = _storeFactory ?? throw new InvalidOperationException("No document store is configured.");
        _store = factory();
        return Task.CompletedTask;
    }
}
