using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The record layer over a real SQLite record store: items, keys, queries, counters, local copies and caches.</summary>
[Collection(ShellCollection.Name)]
public sealed class BaseDbTests : IDisposable
{
    private readonly IPrefsStore _previousStore = PlayerPrefsService.Store;
    private readonly MemoryPrefsStore _prefs = new();
    private readonly FramePump _pump = new();
    private readonly LocalRecords _records;
    private readonly CountingClient _counting;

    public BaseDbTests()
    {
        PlayerPrefsService.Store = _prefs;
        CountingClient? counting = null;
        _records = new LocalRecords(inner => counting = new CountingClient(inner));
        _counting = counting!;
    }

    public void Dispose()
    {
        _records.Dispose();
        _pump.Dispose();
        PlayerPrefsService.Store = _previousStore;
    }

    private T Run<T>(Func<Task<T>> scenario)
    {
        Task<T>? task = null;
        _pump.Run(() => task = scenario());
        Assert.True(StepUntil(() => task!.IsCompleted), "the scenario did not finish in time");
        return task!.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until the condition holds, giving background work up to 30 s of real time.</summary>
    private bool StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                return false;
            _pump.Step();
            Thread.Yield();
        }
        return true;
    }

    private void Run(Func<Task> scenario) => Run(async () =>
    {
        await scenario();
        return 0;
    });

    private JObject? Item(string pk, string sk) =>
        Run(() => _records.Table.GetItem(pk, sk)) is { } json ? JObject.Parse(json) : null;

    [Fact]
    public void Save_writes_only_persisted_members_under_the_keys_and_reads_back()
    {
        var player = new TestPlayer { id = "u1", name = "Ada", coins = 3, rating = 1234567890.123456789m, tags = ["a"], scratch = "x" };
        Assert.True(Run(player.Save));
        var item = Item("player#u1", "player")!;
        Assert.Equal(["coins", "id", "name", "pk", "rating", "sk", "tags"], item.Properties().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Contains("\"rating\":1234567890.123456789", Run(() => _records.Table.GetItem("player#u1", "player")), StringComparison.Ordinal);

        var read = Run(() => BaseDb<TestPlayer>.GetById("u1"))!;
        Assert.Equal(("Ada", 3, 1234567890.123456789m, "player#u1"), (read.name, read.coins, read.rating, read.pk));
        Assert.Null(read.scratch);
        Assert.Null(Run(() => BaseDb<TestPlayer>.GetById("nobody")));

        Run(() => read.Delete());
        Assert.Null(Item("player#u1", "player"));
    }

    [Fact]
    public void Save_refuses_without_permission_or_id_and_reports_a_failed_write()
    {
        using var log = Log.Capture();
        Assert.False(Run(new TestItem { id = "a", canEdit = false }.Save));
        Assert.True(log.Contains("Save: No Permission to save TestItem a", LogLevel.Warning));
        Assert.False(Run(new TestItem { id = "" }.Save));
        Assert.True(log.Contains("Save: Id should not be null for TestItem", LogLevel.Error));
        Assert.Equal(0, _counting.Puts);

        _counting.Offline = true;
        Assert.False(Run(new TestItem { id = "b" }.Save));
        Assert.True(log.Contains("Save TestItem failed: no network", LogLevel.Warning));
    }

    [Fact]
    public void Queries_cut_by_limit_in_either_order_and_keep_unreadable_items_as_none()
    {
        foreach (var id in new[] { "c", "a", "e", "b", "d" })
            Run(() => _records.Table.PutItem(new TestItem { id = id, rank = id[0] }.GetJson()));
        Run(() => _records.Table.PutItem("{\"pk\":\"items\",\"sk\":\"item#f\",\"id\":\"f\",\"rank\":\"not a number\"}"));
        Run(() => _records.Table.PutItem("{\"pk\":\"items\",\"sk\":\"other\",\"id\":\"g\"}"));

        Assert.Equal(["a", "b"], Run(() => BaseDb<TestItem>.GetAllDynamo(null, null, 2)).Select(r => r!.id));
        Assert.Equal(["f", "e"], Run(() => BaseDb<TestItem>.GetAllJson(null, null, null, 2, true)).Select(j => (string)JObject.Parse(j)["id"]!));
        var all = Run(() => BaseDb<TestItem>.GetAll());
        Assert.Equal(["a", "b", "c", "d", "e", null], all.Select(r => r?.id));
        Assert.Null(Run(() => BaseDb<TestItem>.GetById("f")));
        Assert.Equal(6, Run(() => BaseDb<TestItem>.GetAllJson(null, "")).Count);
    }

    [Fact]
    public void Counters_make_missing_maps_and_a_failure_is_logged_then_thrown()
    {
        var item = new TestItem { id = "n" };
        Run(() => item.IncrementCounter(2, "records", "wins"));
        Run(() => item.IncrementCounter(3, "records", "wins"));
        Assert.Equal(5, (int)Item("items", "item#n")!["records"]!["wins"]!);

        using var log = Log.Capture();
        Run(() => _records.Table.PutItem("{\"pk\":\"items\",\"sk\":\"item#t\",\"label\":\"text\"}"));
        Assert.ThrowsAny<Exception>(() => Run(() => new TestItem { id = "t" }.IncrementCounter(1, "label")));
        Assert.True(log.Contains("Failed to update counter: ", LogLevel.Error));
        Assert.True(log.Contains("pk: items - sk: item#t\nUpdateExpression: SET #map0 = if_not_exists(#map0, :start) + :increment\nExpressionAttributeNames: #map0:label\npath: label\nvalue: 1", LogLevel.Error));
    }

    [Fact]
    public void Scheduled_saves_write_the_device_at_once_and_the_cloud_once_after_three_seconds()
    {
        var player = new TestPlayer { id = "me", name = "a" };
        player.OverrideLocalSave();
        _pump.Run(() =>
        {
            player.ScheduleToSave();
            return Task.CompletedTask;
        });
        _pump.Step(20);
        player.name = "b";
        player.ScheduleToSave();
        _pump.Step(20);
        player.name = "c";
        player.ScheduleToSave();
        Assert.Contains("\"name\":\"c\"", _prefs.GetString("dbLocal_TestPlayer"), StringComparison.Ordinal);
        Assert.Equal(1, _prefs.GetInt("dirtyLocal_TestPlayer"));
        Assert.Equal(0, _counting.Puts);
        _pump.Step(130);
        Assert.True(StepUntil(() => _counting.Puts > 0 && _prefs.GetInt("dirtyLocal_TestPlayer") == 0));
        Assert.Equal(1, _counting.Puts);
        Assert.Equal("c", (string)Item("player#me", "player")!["name"]!);
        Assert.Contains("\"name\":\"c\"", _prefs.GetString("oldValue_TestPlayer"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_change_made_while_the_save_is_writing_is_saved_too()
    {
        var player = new TestPlayer { id = "me", coins = 1 };
        player.OverrideLocalSave();
        _pump.Run(() =>
        {
            player.ScheduleToSave();
            return Task.CompletedTask;
        });
        Assert.True(StepUntil(() => _counting.Puts == 1));
        player.coins = 2;
        player.ScheduleToSave();
        Assert.True(StepUntil(() => Item("player#me", "player")?["coins"]?.Value<int>() == 2 && _prefs.GetInt("dirtyLocal_TestPlayer") == 0));
        Assert.Contains("\"coins\":2", _prefs.GetString("oldValue_TestPlayer"), StringComparison.Ordinal);
    }

    [Fact]
    public void An_offline_change_survives_the_next_fetch_and_the_local_object_keeps_its_listeners()
    {
        var player = new TestPlayer { id = "me", name = "old", coins = 1 };
        player.OverrideLocalSave();
        Assert.True(Run(player.Save));

        _counting.Offline = true;
        player.coins = 9;
        Assert.False(Run(player.Save));
        Assert.Equal(1, _prefs.GetInt("dirtyLocal_TestPlayer"));
        _counting.Offline = false;

        // Another device changed the name in the cloud meanwhile.
        Run(() => _records.Table.PutItem(new TestPlayer { id = "me", name = "new", coins = 1 }.GetJson()));
        var changes = 0;
        Run(() => player.AddListener(_ => changes++));
        var fetched = Run(() => BaseDb<TestPlayer>.GetById("me"));

        Assert.Same(player, fetched);
        Assert.Same(player, BaseDb<TestPlayer>.Local);
        Assert.Equal(("new", 9), (player.name, player.coins));
        Assert.True(changes >= 1);
        Assert.True(StepUntil(() => _prefs.GetInt("dirtyLocal_TestPlayer") == 0));
        var item = Item("player#me", "player")!;
        Assert.Equal(("new", 9), ((string)item["name"]!, (int)item["coins"]!));
    }

    [Fact]
    public void A_clean_fetch_takes_the_cloud_values_and_a_missing_item_gives_the_last_synced_copy()
    {
        var player = new TestPlayer { id = "me", name = "mine", tags = ["x"] };
        player.OverrideLocalSave();
        Assert.Null(Run(() => BaseDb<TestPlayer>.GetJsonById("me")));
        Assert.True(Run(player.Save));
        Run(() => _records.Table.DeleteItem("player#me", "player"));
        Assert.Contains("\"name\":\"mine\"", Run(() => BaseDb<TestPlayer>.GetJsonById("me")), StringComparison.Ordinal);

        Run(() => _records.Table.PutItem(new TestPlayer { id = "me", name = "cloud", tags = ["y"] }.GetJson()));
        var seen = new List<string?>();
        Run(() => player.AddListener(p => seen.Add(p.name)));
        Run(() => BaseDb<TestPlayer>.GetById("me"));
        Assert.Equal(("cloud", "y"), (player.name, player.tags![0]));
        Assert.Equal(["cloud"], seen);
        Assert.Equal(0, _prefs.GetInt("dirtyLocal_TestPlayer"));
    }

    [Fact]
    public void Local_copies_refuse_other_ids_and_stop_once_device_settings_are_wiped()
    {
        var mine = new TestPlayer { id = "me" };
        mine.OverrideLocalSave();
        var reports = new List<Exception>();
        using (AppAnalytics.AddReportSink(reports.Add))
            new TestPlayer { id = "other" }.StoreLocal();
        Assert.Contains(reports, e => e.Message == "SaveLocal TestPlayer: Id other is not local me");
        Assert.DoesNotContain("other", _prefs.GetString("dbLocal_TestPlayer"), StringComparison.Ordinal);

        AppDatabase.Instance.StopSavingLocal();
        mine.name = "after";
        mine.ScheduleToSave();
        Assert.DoesNotContain("after", _prefs.GetString("dbLocal_TestPlayer"), StringComparison.Ordinal);

        // A class without a local copy keeps none.
        Assert.Null(BaseDb<TestItem>.Local);
    }

    [Fact]
    public void Cached_reads_fetch_once_remember_missing_records_and_forget_deleted_ones()
    {
        Run(() => _records.Table.PutItem(new TestItem { id = "a", rank = 1 }.GetJson()));
        var first = Run(() => TestItem.GetById("a"));
        Assert.Same(first, Run(() => TestItem.GetById("a")));
        Assert.Equal(1, _counting.Gets);
        Assert.Null(Run(() => TestItem.GetById("missing")));
        Assert.Null(Run(() => TestItem.GetById("missing")));
        Assert.Equal(2, _counting.Gets);
        Run(() => _records.Table.PutItem(new TestItem { id = "missing" }.GetJson()));
        Assert.NotNull(Run(() => TestItem.GetById("missing", true)));
        Assert.Null(Run(() => TestItem.GetById(null)));

        Run(() => first!.Delete());
        Assert.Null(Run(() => TestItem.GetById("a")));
        Assert.Equal(4, _counting.Gets);

        Run(() => _records.Table.PutItem(new TestItem { id = "z" }.GetJson()));
        var all = Run(() => TestItem.GetAll());
        Assert.Equal(["missing", "z"], TestItem.GetAllInCache().Select(r => r.id).Where(id => id != "a").Order(StringComparer.Ordinal));
        Assert.Same(all.Single(r => r!.id == "z"), Run(() => TestItem.GetById("z")));
        Assert.Equal(4, _counting.Gets);

        // A restart of the application's systems keeps what is cached.
        _pump.Loop.Run(() => { AppDatabase.Instance.Renew(); });
        Assert.Same(all.Single(r => r!.id == "z"), Run(() => TestItem.GetById("z")));
        Assert.Equal(4, _counting.Gets);
    }
}
