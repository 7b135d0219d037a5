/*
 * Builds a flow that stores 5 under "coins" and reads it back, runs it on two devices joined to
 * one in-memory room, and checks both the values held in memory and the file on disk. Game makes
 * the graph, and Start gives each device its own controller, snapshot and stores. The tests then
 * run the devices one at a time, so that a new file can be put down to one of them. Each test
 * works under a fresh game id and deletes its file in a finally block, even when an assertion
 * fails.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class PersistentDataNodeTests
{
    /// <summary>Start → for each of p1 and p2 (player scope) or once (neutral): write "coins" + player id = 5, read it back.</summary>
    private static GameGraphs Game(PersistentDataScope scope)
    {
        var game = new GameGraphsBuilder("persist");
        game.Variables.playerLists.Add("all");
        // Chained ahead of the loop, because "all" has to be filled before Each walks through it.
        var seat = game.Flow.Add<SetListNode>("Seat", s => { s.list = "all"; s.scopeOrigin = DataRepoScope.PlayerList; s.action = OrderManipulation.Reset; });
        var five = game.Flow.Add<ValueNode>("Five", v => v.produced = 5);
        var coins = game.Flow.Add<ValueNode>("Coins", v => v.produced = "coins");
        var write = game.Flow.Add<SetPersistentData>("Write", w => { w.scope = scope; w.keys = [new DataReference(typeof(string), "k")]; });
        game.Flow.Connect(five, "value", write, "value");
        // The one entry in keys gets one dynamic port. The same value node feeds the write and the
        // read, so both address the same key.
        coins.GetPort("value")!.Connect(game.Flow.ListInputs(write, "keys", 1)[0]);
        var read = game.Flow.Add<GetPersistentData>("Read", r => { r.scope = scope; r.keys = [new DataReference(typeof(string), "k")]; });
        coins.GetPort("value")!.Connect(game.Flow.ListInputs(read, "keys", 1)[0]);
        var each = game.Flow.Add<EachPlayerNode>("Each", e => e.list = "all");
        game.Flow.Chain(game.Flow.Start, seat, each);
        game.Flow.Children(each, write);
        game.Flow.Chain(write, read);
        return game.Build();
    }

    private static async Task<List<GameController>> Start(PersistentDataScope scope, string gameId, params string[] storesOf)
    {
        var hub = new LoopbackRoom();
        var rooms = new[] { hub.Join("p1"), hub.Join("p2") };
        hub.StartMatch();
        var devices = new List<GameController>();
        foreach (var room in rooms)
        {
            var snapshot = MatchHarness.Snapshot("p1", "p2");
            snapshot.neutralPersistentData = new PersistentData(gameId, false);
            // A player not named in storesOf gets no entry at all, which is the case the second
            // test needs for p2.
            foreach (var player in storesOf)
                snapshot.playersPersistentData[player] = new PersistentData(gameId, true);
            var controller = new GameController(room);
            controller.Setup(snapshot, Game(scope));
            await controller.LoadGame();
            controller.StartGameController();
            devices.Add(controller);
        }
        return devices;
    }

    [Fact]
    public async Task Every_device_applies_a_write_and_only_the_owner_saves_it()
    {
        var gameId = "nodes-" + Guid.NewGuid().ToString("N");
        var neutral = PersistentData.GetFilePath(gameId, false)!;
        try
        {
            var devices = await Start(PersistentDataScope.Neutral, gameId);
            // The second device runs first: once the first has run, the file exists and could no
            // longer show that this device saved nothing.
            devices[1].RunUntilIdle();
            Assert.False(File.Exists(neutral));
            devices[0].RunUntilIdle();
            Assert.True(File.Exists(neutral));
            Assert.All(devices, d => Assert.Equal(5, d.neutralPersistentData.GetValue("coins")));
            // Loads a new store from disk, so the saved value is checked and not just the presence
            // of a file.
            Assert.Equal(5, PersistentData.Load(gameId, false).GetValue("coins"));
        }
        finally
        {
            File.Delete(neutral);
        }
    }

    [Fact]
    public async Task A_player_without_a_store_writes_into_one_kept_for_the_match_and_reads_it_back()
    {
        var gameId = "nodes-" + Guid.NewGuid().ToString("N");
        var playerFile = PersistentData.GetFilePath(gameId, true)!;
        try
        {
            var devices = await Start(PersistentDataScope.Player, gameId, "p1");
            devices[1].RunUntilIdle();
            Assert.False(File.Exists(playerFile));
            devices[0].RunUntilIdle();
            Assert.True(File.Exists(playerFile));
            Assert.All(devices, d =>
            {
                Assert.Equal(5, d.playersPersistentData["p1"].GetValue("coins"));
                // Only p1 was given a store, so p2's value lands in the match-only dictionary on
                // both devices and no entry for p2 is added to the regular one.
                Assert.Equal(5, d.matchOnlyPersistentData["p2"].GetValue("coins"));
                Assert.False(d.playersPersistentData.ContainsKey("p2"));
            });
        }
        finally
        {
            File.Delete(playerFile);
        }
    }
}
