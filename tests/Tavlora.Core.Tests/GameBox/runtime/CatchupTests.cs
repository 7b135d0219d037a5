/*
 * Runs matches of several devices in one process and checks that a device which fell behind or
 * diverged ends up in the host's state. Start joins the rooms to a hub, gives each device a
 * GameController with its own ManualMatchTime, and plays the graph from RollGame. Match.Roll sends
 * actions, and Match.Frames moves frames, time and pending rebuilds in a fixed order, so nothing
 * waits on a real clock between packs. Device 0 is the host, and AssertSameState measures the
 * others against it. The tests cover history packs, desync reports, refused answers, timeouts and
 * reconnects.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Engine time that moves only when the test says so; due waits complete on the test's thread.</summary>
public sealed class ManualMatchTime : IMatchTime
{
    /// <summary>
    /// Due times are absolute points on the scaled time line of _now, not remaining spans.
    /// </summary>
    private readonly List<(double due, TaskCompletionSource wait)> _waits = new();
    private double _now;

    /// <summary>
    /// Read at each Advance, so a change affects coming steps and leaves the time already counted
    /// as it is.
    /// </summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>
    /// The task stays open until an Advance reaches its due time; even a wait of zero seconds needs
    /// one.
    /// </summary>
    public Task WaitScaled(double seconds)
    {
        var wait = new TaskCompletionSource();
        _waits.Add((_now + seconds, wait));
        return wait.Task;
    }

    public void Advance(double realSeconds)
    {
        // A real step of 1/60 s at scale 8 moves the time by about 0.133 s, so a wait of 0.1 s
        // ends in one frame instead of about six.
        _now += realSeconds * timeScale;
        // The copy is needed because the list changes in the loop, and a continuation may add a
        // new wait. Such a wait is looked at in the next Advance at the earliest.
        foreach (var entry in _waits.Where(w => w.due <= _now).ToList())
        {
            // Removed before it is completed, since code behind the wait may run inside SetResult
            // and must not find the entry still listed.
            _waits.Remove(entry);
            entry.wait.SetResult();
        }
    }
}

/// <summary>True when the match total is even: a tally that differs as soon as two devices' totals differ.</summary>
public sealed class EvenTotal : ConditionNode
{
    /// <summary>
    /// Without a controller, its data or a "total" entry the answer is false, so the condition can
    /// be asked before a total exists.
    /// </summary>
    protected override bool InternalEvalCondition(ContextData context) =>
        Controller?.data is { } data && data.Contains("total") && data.GetValue<int>("total") % 2 == 0;
}

// The desync tests replace the end-of-match services, so the group runs with the other tests that do.
[Collection(Tavlora.Core.Tests.Net.RoomCollection.Name)]
public partial class CatchupTests
{
    /// <summary>
    /// Raised with Interlocked, so that each match gets its own game id. DesyncLogs relies on this
    /// to tell one match's reports from another's.
    /// </summary>
    private static int _games;

    /// <summary>Many rounds of one roll, each followed by a tallied condition on the total.</summary>
    private static Func<GameGraphs> RollGame(string gameId) => () =>
    {
        // The graph is built anew on each call of the returned function, so devices and rebuilt
        // matches do not share node objects.
        var game = new GameGraphsBuilder(gameId);
        // 2000 rounds are far more than the rolls of any test here, the longest of which sends
        // 471, so the loop does not run out.
        var loop = game.Flow.Add<ForNode>("Rounds", f => f.count = 2000);
        var roll = game.Flow.Add<RollStep>("Roll");
        var check = game.Flow.Add<IfNode>("Even");
        var even = game.Flow.Add<TraceStep>("EvenTotal");
        game.Flow.Chain(game.Flow.Start, loop);
        game.Flow.Children(loop, roll);
        game.Flow.Chain(roll, check);
        // Only the true exit leads on: an even total passes through the "EvenTotal" step, while an
        // odd one ends the round after the check.
        game.Flow.Connect(check, IfNode.TrueNextName, even, "previous");
        game.Flow.Condition(check, game.Flow.Add<EvenTotal>("IsEven"));
        return game.Build();
    };

    private sealed class Match
    {
        public required MatchHarness Harness;
        public required string GameId;
        /// <summary>
        /// Rooms, Times and the harness's devices share one index. Index 0 joins first and is the
        /// host.
        /// </summary>
        public readonly List<IMatchRoom> Rooms = new();
        public readonly List<ManualMatchTime> Times = new();
        /// <summary>
        /// Filled by the hub's Rebuild callback and emptied by Frames; done tells the waiting
        /// synchronisation that the new match stands.
        /// </summary>
        public readonly List<(int device, TaskCompletionSource done)> Rebuilds = new();

        /// <summary>
        /// Looks the controller up on each use, so after a rebuild it gives the new one. A handler
        /// kept in a local variable does not follow.
        /// </summary>
        public GameController this[int i] => Harness[i];

        /// <summary>One frame on every device, then 1/60 s of engine time, then any rebuild that was asked for.</summary>
        public void Frames(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                Harness.Frames(1);
                foreach (var time in Times)
                    time.Advance(1.0 / 60);
                // Runs after the frame and the time step, so a match is not replaced while its own
                // frame is running. The copy allows entries to be removed in the loop.
                foreach (var (device, done) in Rebuilds.ToList())
                {
                    Rebuilds.Remove((device, done));
                    Rebuild(device).GetAwaiter().GetResult();
                    // Completed only after Rebuild has put the new controller in place, so code
                    // that waits for it finds the finished match.
                    done.SetResult();
                }
            }
        }

        /// <summary>The room's restart of a device's match: a new controller and queue replaying the host's history.</summary>
        private async Task Rebuild(int device)
        {
            RebuildCount++;
            // The old match is cleaned up before the room gets its new queue and controller.
            this[device].Cleanup();
            var queue = Harness.Hub.NewQueue(Rooms[device]);
            // The device's time object is carried over, so its engine time does not jump back and
            // waits already listed can still end.
            var controller = new GameController(Rooms[device]) { clock = Harness.Clock, time = Times[device] };
            controller.Setup(MatchHarness.Snapshot("p1", "p2"), RollGame(GameId)());
            await controller.LoadGame();
            controller.StartGameController();
            // The host's history becomes the new device's history and queue, and the following
            // frames replay it from the first action.
            queue.SetQueueAndHistory(this[0].rpcHandler!.GetHistory());
            Harness.Devices[device] = controller;
        }

        public int RebuildCount;

        /// <summary>
        /// The device chooses who sends; the acting player in the data is "p1" whichever device it
        /// is.
        /// </summary>
        public void Roll(int device, int value) => this[device].rpcHandler!.SendPlayerAction("Board#Roll", new IntValueRpcData { playerId = "p1", value = value });
    }

    private static async Task<Match> Start(int devices = 2)
    {
        var gameId = "catchup" + Interlocked.Increment(ref _games);
        var harness = new MatchHarness();
        var match = new Match { Harness = harness, GameId = gameId };
        // Every room joins before StartMatch. The names run "p1", "p2" and so on, while the
        // snapshot below holds p1 and p2 whatever the number of devices.
        for (var i = 0; i < devices; i++)
            match.Rooms.Add(harness.Hub.Join("p" + (i + 1)));
        harness.Hub.StartMatch();
        // The callback merely notes the request. The work is left to Match.Frames, which keeps the
        // restart at a fixed point between frames.
        harness.Hub.Rebuild = (room, _) =>
        {
            var done = new TaskCompletionSource();
            match.Rebuilds.Add((match.Rooms.IndexOf(room), done));
            return done.Task;
        };
        foreach (var room in match.Rooms)
        {
            var time = new ManualMatchTime();
            var controller = new GameController(room) { clock = harness.Clock, time = time };
            controller.Setup(MatchHarness.Snapshot("p1", "p2"), RollGame(gameId)());
            await controller.LoadGame();
            controller.StartGameController();
            harness.Devices.Add(controller);
            match.Times.Add(time);
        }
        // The three frames also move each device's time to 0.05 s, so tests measure waits from
        // there and not from zero.
        match.Frames(3);
        return match;
    }

    private static void AssertSameState(Match match)
    {
        // The digest text holds the action count as well as the hash, so it catches a missing
        // action. The dump compares the state in full and shows where two devices differ.
        var host = match[0].rpcHandler!.GetLocalSyncData().GetSyncHashValue();
        for (var i = 1; i < match.Harness.Devices.Count; i++)
        {
            Assert.Equal(host, match[i].rpcHandler!.GetLocalSyncData().GetSyncHashValue());
            Assert.Equal(MatchHarness.Dump(match[0]), MatchHarness.Dump(match[i]));
        }
    }

    [Fact]
    public async Task A_device_dropped_behind_by_hundreds_of_actions_catches_up_in_packs_of_at_most_200()
    {
        var match = await Start(3);
        for (var i = 0; i < 20; i++)
        {
            match.Roll(i % 3, i + 1);
            match.Frames(1);
        }
        match.Harness.Hub.Drop(match.Rooms[2], true);
        for (var i = 0; i < 450; i++)
        {
            // Only devices 0 and 1 roll here, as device 2 is cut off. It keeps its first 20
            // actions and misses 450.
            match.Roll(i % 2, i % 7);
            match.Frames(1);
        }
        var catchUps = new List<(Task catchUp, string reason)>();
        // Subscribed before the room is opened again, so that the announcement cannot be missed.
        match[2].rpcHandler!.CatchingUp += (catchUp, reason) => catchUps.Add((catchUp, reason));
        match.Harness.Hub.Drop(match.Rooms[2], false);
        match.Frames(1200);

        // The catch-up is announced once, for the loading screen, and has ended.
        var announced = Assert.Single(catchUps);
        Assert.Equal("GameSync " + match.GameId, announced.reason);
        Assert.True(announced.catchUp.IsCompletedSuccessfully);
        // 20 actions from before the drop and 450 from during it.
        Assert.Equal(470, match[2].rpcHandler!.RpcCount);
        AssertSameState(match);
        var packs = match.Harness.Hub.DeliveredSync.Where(m => m.type == SyncRPCType.GameRPCHistorySync).ToList();
        Assert.Equal([HistorySyncState.start, HistorySyncState.running, HistorySyncState.finished], packs.Select(p => (HistorySyncState)p.fields[0]!));
        // The packs add up to 470, so the host sends its whole history and not just the 450
        // missing actions: 200, 200 and the remaining 70.
        Assert.Equal([200, 200, 70], packs.Select(p => ((byte[][])p.fields[1]!).Length));
        Assert.Null(match[2].rpcHandler!.syncingTask);
        // Missing actions are made good by replay; a rebuild is kept for devices that hold as many
        // actions but another state.
        Assert.Equal(0, match.RebuildCount);

        // Play goes on in lockstep after the catch-up.
        match.Roll(2, 3);
        match.Frames(5);
        AssertSameState(match);
    }

    [Fact]
    public async Task A_forced_divergence_gives_exactly_one_desync_log_and_a_rebuild()
    {
        var match = await Start();
        using var logs = new DesyncLogs(match.GameId);
        for (var i = 0; i < 10; i++)
        {
            match.Roll(0, i);
            match.Frames(1);
        }
        Diverge(match);
        match.Frames(60);

        var single = Assert.Single(logs.Saved);
        // Ten shared rolls and one more that only that device received. The equal counts mark this
        // as a divergence and not as a device that is behind.
        Assert.Equal(11, single.currentRpc);
        Assert.Equal(11, single.expectedRpc);
        Assert.NotEqual(single.currentHash, single.expectedHash);
        Assert.False(string.IsNullOrEmpty(single.expectedHistory));
        Assert.Equal(1, match.RebuildCount);
        AssertSameState(match);
    }

    [Fact]
    public async Task Sync_answers_from_a_non_host_or_without_a_request_are_refused()
    {
        var match = await Start();
        match.Roll(0, 3);
        match.Frames(5);
        var client = match[1].rpcHandler!;
        var digest = client.hostStateSyncHash;
        // Ensures that a digest is there, so the comparison further down cannot pass on two nulls.
        Assert.NotNull(digest);

        using var capture = Log.Capture();
        // A client publishing a digest, a history pack and a state history: every device refuses them.
        match.Rooms[1].SendSyncRPC(SyncRPCType.GameStateSync, new GameStateSyncRpc(["x"], 99, new byte[4]).Serialize());
        // A request is made pending by hand, so that the pack is refused for its sender and not
        // because nobody asked for it.
        client.updateRPCHistoryTaskCompletion = new TaskCompletionSource<bool>();
        match.Rooms[1].SendSyncRPC(SyncRPCType.GameRPCHistorySync, HistorySyncState.onePack, Array.Empty<byte[]>());
        Assert.NotNull(client.updateRPCHistoryTaskCompletion);
        // Cleared again, so that the host's own pack further down meets a client that has asked
        // for nothing.
        client.updateRPCHistoryTaskCompletion = null;
        client.getGameStateHistoryTaskCompletion = new TaskCompletionSource<string>();
        match.Rooms[1].SendSyncRPC(SyncRPCType.GameStateHistory, "forged");
        Assert.False(client.getGameStateHistoryTaskCompletion.Task.IsCompleted);
        client.getGameStateHistoryTaskCompletion = null;

        Assert.Equal(digest, client.hostStateSyncHash);
        Assert.Equal(digest, match[0].rpcHandler!.hostStateSyncHash);
        Assert.Contains(capture.Entries, e => e.Message.Contains("did not come from the room's host", StringComparison.Ordinal));

        // The host's own answers with nothing pending are ignored: the history stays as it is.
        match.Rooms[0].SendSyncRPC(SyncRPCType.GameRPCHistorySync, HistorySyncState.onePack, Array.Empty<byte[]>());
        match.Rooms[0].SendSyncRPC(SyncRPCType.GameStateHistory, "late");
        Assert.Equal(1, client.RpcCount);
        Assert.False(client.receiveRPCHistoryStarted);
    }

    [Fact]
    public async Task A_history_request_the_host_never_answers_is_retried_then_the_match_is_rebuilt()
    {
        var match = await Start();
        match.Roll(0, 1);
        match.Frames(3);
        match.Harness.Hub.Drop(match.Rooms[1], true);
        // The client misses this roll, so it holds one action against the host's two and needs the
        // history.
        match.Roll(0, 2);
        match.Frames(3);
        match.Harness.Hub.Drop(match.Rooms[1], false);
        var client = match[1].rpcHandler!;
        client.syncTimeoutSeconds = 0.5;
        // The host is gone: its answers never arrive.
        match.Harness.Hub.Drop(match.Rooms[0], true);
        // With the host cut off, its digest is handed to the client directly. Data and hash are
        // set together, as the comparison uses both.
        client.hostStateSyncData = match[0].rpcHandler!.GetLocalSyncData();
        client.hostStateSyncHash = client.hostStateSyncData.GetSyncHashValue();
        using var capture = Log.Capture();

        match.Frames(10);
        // The match stands still while the synchronisation waits, so no frame plays on a state
        // known to be behind.
        Assert.False(match[1].GameRunning);
        Assert.NotNull(client.syncingTask);
        match.Frames(4000);

        // The message appears once for the first request and once for the repeat. After the second
        // silence the client gives up asking and the room rebuilds its match.
        Assert.Equal(2, capture.Entries.Count(e => e.Message.StartsWith("The host did not answer the history request", StringComparison.Ordinal)));
        Assert.Equal(1, match.RebuildCount);
        Assert.Null(client.syncingTask);
        match.Harness.Hub.Drop(match.Rooms[0], false);
        match.Frames(5);
        AssertSameState(match);
    }

    [Fact]
    public async Task An_empty_history_goes_out_as_one_empty_pack_and_a_second_request_sends_it_all_again()
    {
        var match = await Start();
        var host = match[0].rpcHandler!;
        // Can be awaited at once, because a single pack involves no wait between packs.
        await host.SendGameRPCHistorySync();
        var empty = Assert.Single(match.Harness.Hub.DeliveredSync, m => m.type == SyncRPCType.GameRPCHistorySync);
        Assert.Equal(HistorySyncState.onePack, empty.fields[0]);
        Assert.Empty((byte[][])empty.fields[1]!);

        for (var i = 0; i < 201; i++)
            host.QueueAction("Board#Other", new IntValueRpcData { value = i });
        match.Harness.Hub.DeliveredSync.Clear();
        var run = host.SendGameRPCHistorySync();
        // The first run is held in its wait after the start pack. This call returns without time
        // moving on, so it only leaves a wish that the first run serves later.
        await host.SendGameRPCHistorySync();
        // 20 frames make a third of a second, enough for the tenth of a second between the packs
        // of both runs.
        match.Frames(20);
        await run;

        var states = match.Harness.Hub.DeliveredSync.Where(m => m.type == SyncRPCType.GameRPCHistorySync).Select(m => (HistorySyncState)m.fields[0]!);
        // The second transfer begins after the first has finished. Mixed packs would leave the
        // receiver with a gathering restarted halfway.
        Assert.Equal([HistorySyncState.start, HistorySyncState.finished, HistorySyncState.start, HistorySyncState.finished], states);
    }

    [Fact]
    public async Task A_reconnect_whose_catch_up_is_one_pack_with_actions_completes_and_applies_them()
    {
        var match = await Start();
        for (var i = 1; i <= 6; i++)
        {
            match.Roll(0, i);
            match.Frames(1);
        }
        match.Frames(10);
        // The second device comes back: a new match and queue, and the host's whole history in its first and last pack.
        match[1].Cleanup();
        // upToDate: false puts the queue on the reconnect path; a queue that is up to date would
        // ignore the pack below.
        var queue = match.Harness.Hub.NewQueue(match.Rooms[1], upToDate: false);
        var controller = new GameController(match.Rooms[1]) { clock = match.Harness.Clock, time = match.Times[1] };
        controller.Setup(MatchHarness.Snapshot("p1", "p2"), RollGame(match.GameId)());
        await controller.LoadGame();
        controller.StartGameController();
        match.Harness.Devices[1] = controller;

        // Pack 0 with needToSync = false is first and last at once, so it must both open and close
        // the gathering, with its six actions kept.
        queue.HandleSyncData(new GameRoomSync { gameRPCsPackCount = 0, gameRPCs = match[0].rpcHandler!.GetHistory(), needToSync = false });

        Assert.True(queue.isUpToDate);
        Assert.False(queue.receiveReconnectStarted);
        Assert.Equal(6, queue.RpcCount);
        // The actions are in the history at once, but the controller needs frames to play them;
        // then the queue is empty and the fast forward ends.
        match.Frames(60);
        Assert.Equal(0, queue.QueueCount);
        Assert.False(queue.RunningInFastForward);
        AssertSameState(match);
    }

    [Fact]
    public async Task Reconnect_packs_gather_until_the_last_and_merge_with_the_live_actions_once()
    {
        var match = await Start(1);
        var queue = match.Harness.Hub.NewQueue(match.Rooms[0], upToDate: false);
        queue.controller = match[0];
        ActionPlayerRpc A(int v) => new("Board#Roll", new IntValueRpcData { playerId = "p1", value = v });
        // The values 0 to 6 are all different, so the order and any doubling can be read from the
        // values alone.
        var all = Enumerable.Range(0, 7).Select(i => (ActionPlayerRpc?)A(i)).ToList();

        // Pack 2 comes without a pack 0 before it, so it opens no gathering and its action is not
        // taken.
        queue.HandleSyncData(new GameRoomSync { gameRPCsPackCount = 2, gameRPCs = [all[0]], needToSync = true });
        Assert.False(queue.receiveReconnectStarted);
        queue.HandleSyncData(new GameRoomSync { gameRPCsPackCount = 0, gameRPCs = all.Take(4).ToList(), needToSync = true });
        Assert.True(queue.RunningInFastForward);
        // Actions 4 and 5 arrive live while the last pack (which also holds them) is on its way.
        queue.RPCHandler(all[4]!.actionId!, all[4]!.data);
        queue.RPCHandler(all[5]!.actionId!, all[5]!.data);
        queue.RPCHandler(all[6]!.actionId!, all[6]!.data);
        // The packs give 0 to 3 and then 4 and 5, while 4, 5 and 6 came in live. The overlap of 4
        // and 5 counts once and 6 is put behind, which makes 7 and not 9.
        queue.HandleSyncData(new GameRoomSync { gameRPCsPackCount = 1, gameRPCs = all.Skip(4).Take(2).ToList(), needToSync = false });

        Assert.True(queue.isUpToDate);
        Assert.Equal(all.Select(a => ((IntValueRpcData)a!.data!).value), queue.GetHistory().Select(a => ((IntValueRpcData)a!.data!).value));
        Assert.Equal(7, queue.QueueCount);

        var fresh = match.Harness.Hub.NewQueue(match.Rooms[0], upToDate: false);
        // Pack number -1 carries no actions and ends the reconnect at once, leaving the queue up
        // to date.
        fresh.HandleSyncData(new GameRoomSync { gameRPCsPackCount = -1 });
        Assert.True(fresh.isUpToDate);
    }

    /// <summary>
    /// In the second row "a#10" comes before "b#2" although it was given last, so the order in
    /// which a device lists its nodes does not change the text. No ids give "noNodes", and the four
    /// bytes appear in Base64.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "5rpcs-nodes[noNodes]AQIDBA==")]
    [InlineData(new[] { "b#2", "a#10" }, "5rpcs-nodes[a#10,b#2]AQIDBA==")]
    public void The_digest_text_is_count_nodes_in_ordinal_order_and_the_hash(string[] ids, string expected)
    {
        // The digest goes through Serialize and Deserialize first, so the text is checked as a
        // receiving device would form it.
        var digest = GameStateSyncRpc.Deserialize(new GameStateSyncRpc(ids, 5, new byte[] { 1, 2, 3, 4 }).Serialize());
        Assert.Equal(expected, digest.GetSyncHashValue());
    }
}
