using System.Diagnostics;
using System.Globalization;
using Tavlora.Bench.Utils;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

namespace Tavlora.Bench.Menu;

/// <summary>
/// "feed [--games N]": the application started by its own start path on local services, in a window (under Xvfb when
/// there is no display), with a catalogue of 500 more games; times the Games page building its grid for the whole
/// catalogue (frames and seconds until every thumbnail is in), one filter pass of the catalogue's search over it, and
/// the frames while a search is typed a key every third frame (p50, p99 against the 16.7 ms budget).
/// </summary>
internal static class FeedTime
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--games"] = 500 };
        if (!BenchRun.Options(args, "Usage: feed [--games N]", options))
            return 2;
        var count = options["--games"];
        if (!BenchRun.HasDisplay("feed"))
            return 2;
        using var app = BenchApp.StartServices("feed").StartApp("feed", 375, 812);
        var host = app.Host;
        string[] words = ["quest", "tile", "dice", "card", "tower", "river", "crown", "market", "harbor", "forest"];
        host.Loop.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var id = "bench" + i.ToString(CultureInfo.InvariantCulture);
                AppGames.Instance.BuiltInGames.Add(new GameInfo
                {
                    id = id,
                    productionStatus = i % 17 == 0 ? "Beta" : "Live",
                    tags = words[i % words.Length] + "," + words[(i / words.Length) % words.Length],
                    minPlayers = 2,
                    maxPlayers = 4,
                });
            }
        });
        MainUIScreen? Main() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;
        if (!app.Until(() => Main()?.root.Q<FeedTab>("games-tab") is { readyToSearch: true } && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, 120, unpaced: true))
        {
            Console.Error.WriteLine("feed: the Games page did not fill");
            return 1;
        }
        var feed = Main()!.root.Q<FeedTab>("games-tab")!;
        for (var i = 0; i < 60; i++)
            app.Frame();

        // The grid built again for the whole catalogue.
        var frames = 0;
        var times = new List<double>();
        var started = Stopwatch.GetTimestamp();
        host.Loop.Run(feed.CatalogChanged);
        var clock = Stopwatch.StartNew();
        do
        {
            times.Add(BenchRun.Time(app.Frame));
            frames++;
        }
        while ((!feed.readyToSearch || feed.IsDirty()) && clock.Elapsed < TimeSpan.FromSeconds(120));
        var built = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var thumbs = feed.gameItems.Count;

        // One pass of the search over the catalogue.
        var visible = AppGames.VisibleGames.ToList();
        var pass = Stopwatch.GetTimestamp();
        var found = 0;
        host.Loop.Run(() =>
        {
            found = visible.Count(g => AppGames.FilterGameBySearch(g, "tower"));
        });
        var passMs = Stopwatch.GetElapsedTime(pass).TotalMilliseconds;

        // Typing, a key every third frame, then the pause and the filter.
        var typing = new List<double>();
        var text = "";
        foreach (var key in "market tower")
        {
            text += key;
            var typed = text;
            host.Loop.Run(() => feed.searchBar!.SetValue(typed, true));
            for (var i = 0; i < 3; i++)
                typing.Add(BenchRun.Time(app.Frame));
        }
        clock.Restart();
        while ((feed.IsDirty() || feed.gameItems.All(t => t.Style.Display)) && clock.Elapsed < TimeSpan.FromSeconds(10))
            typing.Add(BenchRun.Time(app.Frame));
        times.Sort();
        typing.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"feed grid of {thumbs} games: {frames} frames, {built:F2} s; frames meanwhile {BenchRun.Percentiles(times)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"one search pass over {visible.Count} games: {passMs:F2} ms ({found} found)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"typing a search, {typing.Count} frames: {BenchRun.Percentiles(typing)}"));
        app.Quit();
        return 0;
    }
}
