using Tavlora.Core.Account;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>
/// Puts game records and a catalogue listing them into a fresh local record store and loads the current device's
/// catalogue from it, both passes; the local user's roles unlock every given game, so each is visible whatever its
/// status. Disposing drops the catalogue and the store.
/// </summary>
internal sealed class CatalogRecords : IDisposable
{
    private readonly LocalRecords _records = new();

    public CatalogRecords(params GameInfo[] games)
        : this(null, games)
    {
    }

    // The work runs off the caller's synchronisation context, so a test that blocks here never waits on itself.
    public CatalogRecords(GamesCatalog? catalog, params GameInfo[] games) =>
        Task.Run(() => Publish(catalog, games)).GetAwaiter().GetResult();

    private async Task Publish(GamesCatalog? catalog, GameInfo[] games)
    {
        var table = _records.Table;
        foreach (var game in games)
            await table.PutItem(game.GetJson());
        catalog ??= new GamesCatalog { visible = games.Select(g => g.id!).ToList() };
        await table.PutItem(catalog.GetJson());
        var user = AppLocal.Instance.LocalUser ??= new User();
        await user.Load();
        foreach (var game in games)
            user.UnlockForRun(game.id!);
        AppGames.Instance.ResetInstance();
        await LoadBothPasses();
    }

    public LocalRecords Records => _records;

    /// <summary>Loads the catalogue and waits for its per-user pass.</summary>
    public static async Task LoadBothPasses()
    {
        var games = AppGames.Instance;
        var changes = 0;
        var both = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Count()
        {
            if (Interlocked.Increment(ref changes) == 2)
                both.TrySetResult();
        }
        games.OnCatalogChanged.subscribe += Count;
        try
        {
            await games.Load();
            await both.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            games.OnCatalogChanged.subscribe -= Count;
        }
    }

    public void Dispose()
    {
        AppGames.Instance.ResetInstance();
        _records.Dispose();
    }
}
