using System.Diagnostics;
using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;

namespace Tavlora.Bench.Cloud;

/// <summary>
/// The game catalogue's load of N game records (both passes) from a table back end ("--backend sqlite", a temporary
/// file, or "--backend URL", a table service such as moto_server -H 127.0.0.1 -p 5005), and one search over them.
/// </summary>
internal static class CatalogLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        var backend = "sqlite";
        var games = 500;
        var runs = 5;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--backend":
                    backend = args[i + 1];
                    break;
                case "--games":
                    games = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--runs":
                    runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("Usage: catalog [--backend sqlite|URL] [--games N] [--runs R]");
                    return 2;
            }
        }
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var table = await RecordLoad.OpenAsync(backend, folder);
            var ids = new List<string>();
            for (var i = 0; i < games; i++)
            {
                var id = "game" + i.ToString("D4", CultureInfo.InvariantCulture);
                ids.Add(id);
                await table.PutItem(new GameInfo
                {
                    id = id, productionStatus = "Live", popularityIndex = games - i, minPlayers = 2, maxPlayers = 6,
                    tags = "strategy,family", relatedTerms = ["dice", "cards"], languages = ["English", "Spanish"],
                    masteryLevels = [new GameInfo.LevelConfig { xpToUpgrade = 10, prizeId = "coins", amount = 5 }],
                }.GetJson());
            }
            await table.PutItem(new GamesCatalog { visible = ids, gamesForNewUsers = [], gamesRefForCasual = [], gamesRefForHardcore = [] }.GetJson());
            AppAws.Instance.Configure(new CloudSettings { ProductionTable = table.TableName }, _ => new OneTable(table));
            AppLocal.Instance.LocalUser = new User();
            var best = TimeSpan.MaxValue;
            for (var r = 0; r < runs; r++)
            {
                AppGames.Instance.ResetInstance();
                var both = new TaskCompletionSource();
                var changes = 0;
                AppGames.Instance.OnCatalogChanged.subscribe += () =>
                {
                    if (Interlocked.Increment(ref changes) == 2)
                        both.TrySetResult();
                };
                var clock = Stopwatch.StartNew();
                await AppGames.Instance.Load();
                await both.Task;
                clock.Stop();
                best = clock.Elapsed < best ? clock.Elapsed : best;
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "catalogue load of {0} games, both passes ({1}): best of {2} runs {3:F1} ms", AppGames.VisibleGames.Count, backend, runs, best.TotalMilliseconds));
            var search = Stopwatch.StartNew();
            var found = 0;
            for (var r = 0; r < runs; r++)
                found = AppGames.VisibleGames.Count(g => AppGames.FilterGameBySearch(g, "Dice!"));
            search.Stop();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "one search over {0} games: {1:F2} ms ({2} matches)", AppGames.VisibleGames.Count, search.Elapsed.TotalMilliseconds / runs, found));
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    /// <summary>A client whose every table is the one given.</summary>
    private sealed class OneTable(ICloudTable table) : ICloudTableClient
    {
        public ICloudTable OpenTable(string tableName) => table;
    }
}
