/*
 * Drives the static GameStats calls of a match from start to finish or abort and reads the
 * resulting daily documents straight from a SQLite store. AppDatabase is pointed at that store and
 * AppTime at the _now field, so a test passes time by assigning _now. Play time is measured from
 * the previous call for the same match, whether or not the device was host, but only a host writes
 * it. The clock starts two minutes before midnight, which makes the choice of day visible.
 */
using Newtonsoft.Json.Linq;
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Server.Documents;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The daily statistics of a game over a real SQLite document store, on a manual clock.</summary>
public sealed class GameStatsTests : IsolatedTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlora-stats-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDocumentStore _store;
    /// <summary>
    /// Captured by the clock delegate, so a new value takes effect at the next reading of the time.
    /// </summary>
    private DateTime _now = new(2025, 5, 3, 23, 58, 0, DateTimeKind.Utc);

    public GameStatsTests()
    {
        _store = new SqliteDocumentStore(Path.Combine(_folder, "documents.db"));
        AppDatabase.Instance.Configure(() => new LocalDocumentStore(_store));
        AppTime.SetClock(() => _now);
    }

    protected override void Dispose(bool disposing)
    {
        // Removes the manual clock, which is shared by the whole process and would otherwise reach
        // other tests.
        AppTime.SetClock(null);
        // Pooled connections keep the database file open after use; they are closed first because
        // Windows refuses to delete an open file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
        base.Dispose(disposing);
    }

    /// <summary>
    /// A missing document and a missing member both read as zero, so comparing with default means
    /// that nothing was counted, not strictly that no document exists.
    /// </summary>
    private (long Started, long Finished, long Aborted, long Minutes, long Total) Day(string id) =>
        _store.Get("gameStats", id) is { } json && JObject.Parse(json) is var o
            ? ((long?)o["gameStarted"] ?? 0, (long?)o["gameFinished"] ?? 0, (long?)o["gameAborted"] ?? 0, (long?)o["gameTimeSpent"] ?? 0, (long?)o["timeSpentTotal"] ?? 0)
            : default;

    /// <summary>
    /// Of the four seats only "a" and "c" count as people, which makes the total play time twice
    /// the match minutes. The start time is the clock's value at the call and decides the day that
    /// is written.
    /// </summary>
    private GameRoomSync Match(string matchId = "m1")
    {
        var room = new GameRoomSync
        {
            matchId = matchId,
            startTime = _now,
            playerDatas = [new PlayerData { id = "a" }, new PlayerData { id = "b", sharedUserId = "ua" }, new PlayerData { id = "bot", isBot = true }, new PlayerData { id = "c" }],
        };
        room.lobbyDataSync.gameId = "abc";
        return room;
    }

    [Fact]
    public void Identifiers_join_game_build_and_day_and_read_back_a_game_id_with_hashes()
    {
        Assert.Equal("abc#prod#2025-05-03", GameStats.GetId("abc", new DateTime(2025, 5, 3, 10, 0, 0)));
        Assert.Equal("abc#dev#2025-05-03", GameStats.GetId("abc", "2025-05-03", "dev"));
        // The id is read from its end, as date and build, so hashes inside the game id stay part
        // of it.
        var stats = new GameStats { Id = "a#b#prod#2025-05-03" };
        Assert.Equal(("a#b", "2025-05-03"), (stats.gameId, stats.date));
        // An empty date part replaces the game id but leaves the date read before.
        stats.Id = "x#prod#";
        Assert.Equal(("x", "2025-05-03"), (stats.gameId, stats.date));
    }

    [Fact]
    public async Task The_host_counts_a_match_on_the_day_it_started_whole_minutes_carry_and_a_begun_last_minute_counts()
    {
        var events = new List<string>();
        AppAnalytics.EventSent += (name, tag, _) => events.Add(name + ":" + tag);
        var room = Match();
        await GameStats.StartGame("abc", room.startTime, room.matchId, true);
        // 330 s are 5 whole minutes with 30 s carried over; with the next 90 s that makes 120 s,
        // or 2 minutes. The closing 90 s round up to 2, so the match has 9 minutes and two people
        // spent 18.
        _now = _now.AddSeconds(330); // 00:03:30 of the next day
        await GameStats.UpdateGame(room, true);
        _now = _now.AddSeconds(90); // 30 s were left on the clock: two minutes
        await GameStats.UpdateGame(room, true);
        _now = _now.AddSeconds(90); // nothing was left: 90 s, a begun second minute
        await GameStats.FinishGame(room, true);

        // Two people count: the shared-device player and the computer player do not.
        Assert.Equal((1L, 1L, 0L, 5L + 2L + 2L, 18L), Day("abc#prod#2025-05-03"));
        // The later calls came after midnight, yet nothing was written under the new day.
        Assert.Equal(default, Day("abc#prod#2025-05-04"));
        Assert.Equal(["GameStats:StartGame", "GameStats:UpdateGame", "GameStats:UpdateGame", "GameStats:FinishGame"], events);
    }

    [Fact]
    public async Task A_device_that_is_not_the_host_only_moves_its_clock_and_a_new_host_counts_from_its_own()
    {
        var room = Match();
        await GameStats.StartGame("abc", room.startTime, room.matchId, false);
        _now = _now.AddMinutes(3);
        // Writes nothing, but moves this device's clock, so these three minutes are not counted by
        // the host that takes over.
        await GameStats.FinishGame(room, false);
        Assert.Equal(default, Day("abc#prod#2025-05-03"));
        _now = _now.AddMinutes(2);
        await GameStats.UpdateGame(room, true);
        // No time has passed since the update, so the abort adds only itself: 2 minutes for two
        // people make 4. The start stays at 0 because no host reported it.
        await GameStats.AbortGame(room, true);
        Assert.Equal((0L, 0L, 1L, 2L, 4L), Day("abc#prod#2025-05-03"));
    }

    [Fact]
    public async Task A_snapshot_of_another_match_starts_the_clock_again()
    {
        await GameStats.StartGame("abc", _now, "old", false);
        _now = _now.AddMinutes(30);
        // The clock now reads 00:28 of the next day, and this match starts there.
        var joined = Match("new");
        await GameStats.UpdateGame(joined, true);
        // Without the check of the match id this would be 30 minutes, counted from the old match.
        Assert.Equal(0L, Day("abc#prod#2025-05-04").Minutes);
        _now = _now.AddMinutes(1);
        await GameStats.UpdateGame(joined, true);
        Assert.Equal(1L, Day("abc#prod#2025-05-04").Minutes);
    }
}
