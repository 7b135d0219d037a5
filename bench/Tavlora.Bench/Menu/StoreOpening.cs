using System.Diagnostics;
using System.Globalization;
using Tavlora.Bench.Utils;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;
using Tavlora.Server.Records;

namespace Tavlora.Bench.Menu;

/// <summary>
/// "store [--items N] [--runs R]": the application started by its own start path in a window (under Xvfb when there is
/// no display) on local services whose store holds N more items of each kind (avatar-part and emoji offers, day-pass
/// and coin deals); opens the Store tab R times and prints, per opening, the frames and seconds until every section
/// is filled and every shown card drawn, and the p50 and p99 frame times meanwhile against the 16.7 ms budget.
/// </summary>
internal static class StoreOpening
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--items"] = 100, ["--runs"] = 5 };
        if (!BenchRun.Options(args, "Usage: store [--items N] [--runs R]", options))
            return 2;
        var (items, runs) = (options["--items"], options["--runs"]);
        if (!BenchRun.HasDisplay("store"))
            return 2;
        using var app = BenchApp.StartServices("store");
        var offers = Seed(app.Services.Records!, items);
        app.StartApp("store", 375, 812);
        MainUIScreen? Main() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;
        if (!app.Until(() => Main()?.tabSystem?.currentTab != null && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, 120))
        {
            Console.Error.WriteLine("store: the main screen did not open");
            return 1;
        }
        var main = Main()!;
        var tab = main.root.Q<StoreTab>("store-tab")!;
        for (var i = 0; i < 120; i++)
            app.Host.RunFrame();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store: {offers} offers and deals in the store, {runs} openings"));
        for (var run = 0; run < runs; run++)
        {
            main.tabSystem!.ShowTab("Games");
            if (!app.Until(() => !tab.isOpen, 120))
                return 1;
            var before = tab.loadTask;
            var times = new List<double>();
            var opened = Stopwatch.StartNew();
            main.tabSystem.ShowTab("Store");
            bool Filled() =>
                tab.loadTask != null && tab.loadTask != before && tab.loadTask.IsCompleted && !tab.IsDirty()
                && tab.Query<RuntimeVisualElement>().ToList().All(e => e is not (StoreItemElement or StoreItemAdElement) || !e.IsDirty() || e.IsParentOrSelfHidden());
            while (!Filled())
            {
                if (opened.Elapsed > TimeSpan.FromSeconds(60))
                {
                    Console.Error.WriteLine("store: the sections did not fill");
                    return 1;
                }
                times.Add(BenchRun.Time(app.Frame));
            }
            var seconds = opened.Elapsed.TotalSeconds;
            var cards = tab.Query<StoreItemElement>().ToList().Count + 1;
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"opening {run + 1}: {cards} cards in {times.Count} frames, {seconds:F2} s; frame {BenchRun.Percentiles(times)}"));
        }
        app.Quit();
        return 0;
    }

    /// <summary>Writes <paramref name="count"/> store items of each kind and an offers record naming the offers; returns the number written.</summary>
    private static int Seed(SqliteRecordStore records, int count)
    {
        var offers = new List<string>();
        string Item(string sk, int purchaseType, string? itemId, int paymentType, int cost, int amount) =>
            $$"""{"pk":"storeItem","sk":"{{sk}}","name":"{{sk[(sk.IndexOf('#') + 1)..]}}","purchaseType":{{purchaseType}},"itemId":{{(itemId == null ? "null" : "\"" + itemId + "\"")}},"nameL10nKey":"store_ticket_dailyPass","showOnStore":true,"purchasedAmount":{{amount}},"paymentType":{{paymentType}},"coinCost":{{cost}},"hasDailyLimit":false,"dailyLimit":0}""";
        for (var i = 0; i < count; i++)
        {
            var n = i.ToString("D4", CultureInfo.InvariantCulture);
            records.Put(SqliteRecordStore.SeedTable, Item("item#hair-bench" + n, 1, i % 2 == 0 ? "avatar#hair-afro" : "avatar#accessory1-party_hat", 0, 10 + (i % 50), 1));
            records.Put(SqliteRecordStore.SeedTable, Item("item#emoji-bench" + n, 1, "emoji#wave", 0, 10 + (i % 50), 1));
            records.Put(SqliteRecordStore.SeedTable, Item("item#pass-bench" + n, 1, "ticket-dailyPass", 0, 100 + i, 1 + (i % 5)));
            records.Put(SqliteRecordStore.SeedTable, Item("coin#bench" + n, 0, null, 3, 0, 10 + i));
            offers.Add("item-hair-bench" + n);
            offers.Add("item-emoji-bench" + n);
        }
        records.Put(SqliteRecordStore.SeedTable, """{"pk":"app","sk":"offers","offers":[""" + string.Join(",", offers.Select(o => "\"" + o + "\"")) + "]}");
        return count * 4;
    }
}
