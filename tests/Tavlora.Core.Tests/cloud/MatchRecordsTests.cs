/*
 * Saves and reads back the three kinds of match record on each table back end that CloudBackends
 * names: counters, replays and desync logs. Each test calls Use first to point the shared AppAws
 * at the chosen back end, then works through the records' own methods. Counters and logs get a
 * random game id, since the fixture is shared by the class and an earlier run's rows would change
 * the counts.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The match records on both table back ends: counters, replays and desync logs.</summary>
public sealed class MatchRecordsTests(CloudBackends backends) : IsolatedTest, IClassFixture<CloudBackends>
{
    /// <summary>
    /// Resets AppAws before configuring it, because the instance is shared and may still hold
    /// another test's back end.
    /// </summary>
    private async Task Use(string backend)
    {
        var (settings, factory) = await backends.ForAppAws(backend);
        AppAws.Instance.ResetInstance();
        AppAws.Instance.Configure(settings, factory);
    }

    [Theory]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task Counting_records_creates_the_item_and_adds_without_reading_the_map_in_memory(string backend)
    {
        await Use(backend);
        var gameId = "count-" + Guid.NewGuid().ToString("N")[..8];
        var records = new GameRecords { gameId = gameId };
        await records.AddRecordsCount("wins", 1);
        await records.AddRecordsCount("wins", 1);
        // More than 32 bits can hold, so a counter cut down to an int on its way to or from the
        // table would show.
        await records.AddRecordsCount("big", 5_000_000_000UL);
        // The object only carries the game id for the update; its own map stays empty, so current
        // counts must be fetched.
        Assert.Empty(records.records);
        var stored = await GameRecords.GetById(gameId);
        Assert.Equal((2UL, 5_000_000_000UL), (stored!.records["wins"], stored.records["big"]));
        // The value does not fit a signed 64-bit number. The task is discarded here, so the
        // exception has to come from the call itself, before any task is returned.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = records.AddRecordsCount("wins", ulong.MaxValue); });
    }

    [Theory]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task A_replay_keys_its_item_by_game_invariant_date_and_seed_and_reads_back_its_views(string backend)
    {
        await Use(backend);
        var team = TeamData.CreateTeam(0, 1, 2, true, null);
        team.playerIds.Add("p1");
        var replay = new GameReplay { gameId = "g", seed = 42, date = new DateTime(2026, 12, 20, 5, 40, 12), players = ["p1"] };
        // Teams, RPCs and CustomRules are set through their typed views; the assertions after the
        // save check that each survives the way through the table.
        replay.Teams = [team];
        replay.RPCs = [new ActionPlayerRpc()];
        replay.CustomRules = new CustomRulesData();
        // German formatting would write the date as 20.12.2026. A key that followed the device's
        // culture could not be found again from a device with another one.
        using (new CultureScope("de-DE"))
        {
            Assert.Equal("g-12/20/2026 05:40:12-42", replay.Id);
            // The id joins its parts with dashes, while the stored key puts the game in the
            // partition and the date and seed in the sort key.
            var item = JObject.Parse(replay.GetJson());
            Assert.Equal(("gamesReplay#g", "12/20/2026 05:40:12#42"), ((string?)item["pk"], (string?)item["sk"]));
        }
        Assert.True(await replay.Save());
        // The whole id is enough to find the item again, although the date inside it contains
        // slashes, colons and a space.
        var back = (await GameReplay.GetById(replay.Id))!;
        Assert.Equal(["p1"], back.Teams.Single().playerIds);
        Assert.Single(back.RPCs!);
        Assert.NotNull(back.CustomRules);
        // The test never sets the version; the replay supplies the running one.
        Assert.Equal(Tavlora.Core.App.Generic.Core.Services.AppVersion.Version, back.gameVersion);
        // An empty list and a list never set stay distinct: the first reads back empty, the second
        // null.
        Assert.Empty(new GameReplay { RPCs = [] }.RPCs!);
        Assert.Null(new GameReplay().RPCs);
        // Serialised content that is not a list of actions reads as null instead of throwing.
        Assert.Null(new GameReplay { rpcs = SerializerExtension.NativeSerialize(new object?[] { "not", "actions" }) }.RPCs);
    }

    [Theory]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task A_games_later_desync_log_replaces_the_earlier(string backend)
    {
        await Use(backend);
        var gameId = "desync-" + Guid.NewGuid().ToString("N")[..8];
        Assert.True(await new DesyncLog { gameId = gameId, currentRpc = 1, currentHash = [1, 2] }.Save());
        // Same game, different content: the key does not depend on the rpc or the hash, so this
        // save takes the first one's place.
        Assert.True(await new DesyncLog { gameId = gameId, currentRpc = 2, currentHash = [3] }.Save());
        var stored = (await DesyncLog.GetById(gameId))!;
        Assert.Equal(2, stored.currentRpc);
        Assert.Equal([3], stored.currentHash!);
        // Shows that the first log was replaced and not merely hidden behind a newer one.
        Assert.Single(await DesyncLog.GetAll(gameId));
    }
}
