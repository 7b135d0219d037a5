using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Economy;

/// <summary>
/// One device for economy tests: a frame pump on a manual clock, a settable server-adjusted clock, a fresh
/// settings store and the cloud records in a temporary SQLite file (or another table client).
/// </summary>
internal sealed class EconomyWorld : IDisposable
{
    private readonly IPrefsStore _previousStore = PlayerPrefsService.Store;

    public EconomyWorld(Func<ICloudTableClient, ICloudTableClient>? wrap = null, CloudSettings? settings = null)
    {
        Pump = new FramePump();
        PlayerPrefsService.Store = Prefs;
        Records = new LocalRecords(wrap, settings);
        ServerClock.Set(() => Now);
        ServerClock.TimeZone = TimeZoneInfo.Utc;
        AppGames.Instance.ResetInstance();
        AppRoom.Instance.gameSetup.gameId = null;
    }

    public FramePump Pump { get; }

    public MemoryPrefsStore Prefs { get; } = new();

    public LocalRecords Records { get; }

    /// <summary>The server-adjusted time the economy sees.</summary>
    public DateTime Now { get; set; } = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Runs a scenario on the loop, stepping frames until it ends (30 s of real time at most).</summary>
    public T Run<T>(Func<Task<T>> scenario)
    {
        Task<T>? task = null;
        Pump.Run(() => task = scenario());
        StepUntil(() => task!.IsCompleted);
        return task!.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> scenario) => Run(async () =>
    {
        await scenario();
        return 0;
    });

    public void StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the scenario did not finish in time");
            Pump.Step();
            Thread.Yield();
        }
    }

    /// <summary>Moves the server clock on and runs a frame.</summary>
    public void Advance(TimeSpan by)
    {
        Now += by;
        Pump.Step();
    }

    /// <summary>Stores a record item in the table.</summary>
    public void Put(string json) => Run(() => Records.Table.PutItem(json));

    public JObject? Item(string pk, string sk) => Run(() => Records.Table.GetItem(pk, sk)) is { } json ? JObject.Parse(json) : null;

    /// <summary>A ticket template record.</summary>
    public void PutTicket(string name, int duration = 0, int maxUses = 0, int? expiresAt = null, string gamesAllowed = "[]") =>
        Put($$"""{"pk":"inventoryItems","sk":"ticket#{{name}}","name":"{{name}}","itemType":"ticket","duration":{{duration}},"maxUses":{{maxUses}},"expiresAt":{{(expiresAt?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null")}},"gamesAllowed":{{gamesAllowed}}}""");

    /// <summary>Stores the games and a catalogue listing them, in the given order, and loads the catalogue.</summary>
    public void Catalogue(params GameInfo[] games) => Run(() => LoadCatalogue(Records.Table, games));

    /// <summary>
    /// Stores the games (ordered as given) and a catalogue listing them in <paramref name="table"/>, opens them to the
    /// local user and loads the current device's catalogue.
    /// </summary>
    public static async Task LoadCatalogue(ICloudTable table, params GameInfo[] games)
    {
        for (var i = 0; i < games.Length; i++)
        {
            games[i].popularityIndex = i;
            await table.PutItem(games[i].GetJson());
        }
        await table.PutItem(new GamesCatalog { visible = games.Select(g => g.id!).ToList() }.GetJson());
        var user = AppLocal.Instance.LocalUser ??= new User();
        await user.Load();
        foreach (var game in games)
            user.UnlockForRun(game.id!);
        AppGames.Instance.ResetInstance();
        await CatalogRecords.LoadBothPasses();
    }

    /// <summary>A new local wallet of user "u1" holding the entries.</summary>
    public Wallet LocalWallet(params WalletItem[] entries)
    {
        var wallet = Wallet.CreateNew("u1");
        wallet.inventory = entries;
        wallet.OverrideLocalSave();
        return wallet;
    }

    public void Dispose()
    {
        ServerClock.Set(null);
        ServerClock.TimeZone = null!;
        AppGames.Instance.ResetInstance();
        AppRoom.Instance.gameSetup.gameId = null;
        Records.Dispose();
        Pump.Dispose();
        PlayerPrefsService.Store = _previousStore;
    }
}
