/*
 * Checks the edges of catching up in a match: packs of missed actions merged with live ones,
 * requests that time out or fail, and the conditions under which a synchronisation starts. Some
 * tests run whole matches from Start and move them frame by frame with Match.Frames; others feed
 * packs straight to a lone GameRPCHandler, whose queue then stays unplayed. Diverge makes two
 * devices disagree, and DesyncLogs swaps the static GameEndingRoutine.Services to collect the
 * resulting reports, so it has to be disposed before other tests use that service. Results are
 * read from the handler's history, its pending task sources and the hub's DeliveredSync list.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public partial class CatchupTests
{
    /// <summary>
    /// The player is fixed to "p1", so two actions with the same id and value carry equal data. The
    /// merge tests need such indistinguishable twins.
    /// </summary>
    private static ActionPlayerRpc Act(string id, int value) => new(id, new IntValueRpcData { playerId = "p1", value = value });

    /// <summary>
    /// Gives the form ReceiveRPCHistorySync takes, one byte array per action. Reconnect packs in a
    /// GameRoomSync hold the action objects themselves and need no such step.
    /// </summary>
    private static byte[] Bytes(ActionPlayerRpc action) => SerializerExtension.Serialize(action, typeof(ActionPlayerRpc))!;

    /// <summary>
    /// Turns an action into text such as "Board#Roll:1", so that two histories compare by content
    /// and order. A null entry or data other than IntValueRpcData makes it throw.
    /// </summary>
    private static List<string> Texts(IEnumerable<ActionPlayerRpc?> actions) =>
        actions.Select(a => a!.actionId + ":" + ((IntValueRpcData)a.data!).value).ToList();

    /// <summary>One action reaches only the host, another only the client: the same count, other totals.</summary>
    private static void Diverge(Match match)
    {
        // Room 1 misses the roll of 1 and room 0 misses the roll of 2. Each drop is lifted before
        // the next begins, so one device at a time is cut off and both counts grow by one.
        var hub = match.Harness.Hub;
        hub.Drop(match.Rooms[1], true);
        match.Roll(0, 1);
        hub.Drop(match.Rooms[1], false);
        hub.Drop(match.Rooms[0], true);
        match.Roll(1, 2);
        hub.Drop(match.Rooms[0], false);
    }

    /// <summary>The desync logs of one game reported while the returned scope lives (the routine's services are replaced meanwhile).</summary>
    private sealed class DesyncLogs : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the services from
        /// before the swap, ready for Dispose to put back.
        /// </summary>
        private readonly EndOfMatchServices _previous = GameEndingRoutine.Services;
        public readonly List<DesyncLog> Saved = new();

        /// <summary>
        /// The services are static, so the swap is seen by the whole process until Dispose. The
        /// game id keeps reports of other matches out of Saved.
        /// </summary>
        public DesyncLogs(string gameId) => GameEndingRoutine.Services = new Recording(this, gameId);

        public void Dispose() => GameEndingRoutine.Services = _previous;

        private sealed class Recording(DesyncLogs owner, string gameId) : EndOfMatchServices
        {
            public override Task Desynced(string? id, DesyncLog desyncLog)
            {
                // Reports of other games are dropped here. The lock guards the list should reports
                // come in from several threads.
                if (desyncLog.gameId == gameId)
                    lock (owner.Saved)
                        owner.Saved.Add(desyncLog);
                // An already completed task lets a caller that awaits the saving go on at once.
                return Task.CompletedTask;
            }
        }
    }

    [Fact]
    public async Task A_catch_up_keeps_live_actions_once_replays_at_eight_times_speed_and_ends_after_the_replay()
    {
        var match = await Start();
        var hub = match.Harness.Hub;
        match.Roll(0, 1);
        match.Frames(2);
        hub.Drop(match.Rooms[1], true);
        // With the roll before the drop the host now holds 251 actions, more than one pack of 200.
        // That leaves a gap between the first and the last pack in which live actions can arrive.
        for (var i = 0; i < 250; i++)
        {
            match.Roll(0, i % 5);
            match.Frames(1);
        }
        hub.Drop(match.Rooms[1], false);
        // Back from the background, the device asks for the host's digest.
        match.Rooms[1].SendSyncRPC(SyncRPCType.AskFor_GameStateSync);
        var client = match[1].rpcHandler!;
        // Stops in the first frame in which the gathering is open, with 600 frames as the bound so
        // that a catch-up that never starts fails the next assertion instead of looping on.
        for (var f = 0; f < 600 && !client.receiveRPCHistoryStarted; f++)
            match.Frames(1);
        Assert.True(client.receiveRPCHistoryStarted);

        // Three actions reach every device between the first pack and the last (which then holds them too).
        for (var i = 0; i < 3; i++)
        {
            match.Roll(0, 2);
            match.Frames(1);
        }
        // The gathering must still be open here, or the three rolls would not have fallen between
        // the packs and the test would prove nothing about the merge.
        Assert.True(client.receiveRPCHistoryStarted);

        var replayFrames = 0;
        for (var f = 0; f < 1500 && (client.syncingTask != null || client.HasActionQueued); f++)
        {
            match.Frames(1);
            // Actions queued while the gathering is closed mean that the replay is under way. At
            // scale 8 a frame moves this device's time by 8/60 s instead of 1/60 s.
            if (client.HasActionQueued && !client.receiveRPCHistoryStarted)
            {
                // The synchronisation ends only once the replay has applied the whole queue.
                Assert.NotNull(client.syncingTask);
                Assert.Equal(8f, match.Times[1].timeScale);
                replayFrames++;
            }
        }

        // Without this the checks inside the loop could pass by never having run.
        Assert.True(replayFrames > 0);
        Assert.Null(client.syncingTask);
        Assert.Equal(1f, match.Times[1].timeScale);
        // Comparing the full lists shows a lost, doubled or misplaced live action, which a mere
        // count could hide.
        Assert.Equal(Texts(match[0].rpcHandler!.GetHistory()), Texts(client.GetHistory()));
        AssertSameState(match);
    }

    /// <summary>
    /// In the first case the live actions equal X in id as well as data, in the second in data
    /// alone. A merge that matched L with X by mistake would lose an action in the first case.
    /// </summary>
    [Theory]
    [InlineData("Board#Roll")]
    [InlineData("Board#Other")]
    public void Repeated_equal_actions_at_a_pack_boundary_are_all_kept(string liveId)
    {
        // The packs hold A, X | L; two actions L and L' with X's data arrive between them: the last pack holds the
        // first, the host had not received the second yet.
        ActionPlayerRpc a = Act("Board#Start", 0), x = Act("Board#Roll", 1), l = Act(liveId, 1), l2 = Act(liveId, 1);
        string[] expected = ["Board#Start:0", "Board#Roll:1", liveId + ":1", liveId + ":1"];

        // The device behind held only A: the first pack tells it that the host held at least A and X.
        var behind = new GameRPCHandler { isUpToDate = true, updateRPCHistoryTaskCompletion = new TaskCompletionSource<bool>() };
        // The queue holds A before the pack [A, X] comes, so that overlap must be counted once.
        // After the last pack [L], the live pair L, L' overlaps it by one, which gives A, X, L,
        // L'.
        behind.QueueAction(a.actionId!, a.data);
        behind.ReceiveRPCHistorySync(HistorySyncState.start, [Bytes(a), Bytes(x)], fromHost: true);
        behind.QueueAction(l.actionId!, l.data);
        behind.QueueAction(l2.actionId!, l2.data);
        behind.ReceiveRPCHistorySync(HistorySyncState.finished, [Bytes(l)], fromHost: true);
        Assert.Equal(expected, Texts(behind.GetHistory()));
        // No controller plays this queue, so the four actions of the history are all still
        // waiting.
        Assert.Equal(4, behind.QueueCount);

        // The same merge on the reconnect path: the handler is not marked up to date, needToSync =
        // true announces a further pack, and the live actions come in through RPCHandler.
        var returning = new GameRPCHandler();
        returning.HandleSyncData(new GameRoomSync { gameRPCsPackCount = 0, gameRPCs = [a, x], needToSync = true });
        returning.RPCHandler(l.actionId!, l.data);
        returning.RPCHandler(l2.actionId!, l2.data);
        returning.HandleSyncData(new GameRoomSync { gameRPCsPackCount = 1, gameRPCs = [l], needToSync = false });
        Assert.Equal(expected, Texts(returning.GetHistory()));
        Assert.Equal(4, returning.QueueCount);
    }

    [Fact]
    public void A_queue_that_is_up_to_date_ignores_reconnect_packs_and_a_pack_without_actions_ends_the_gathering()
    {
        var current = new GameRPCHandler { isUpToDate = true };
        // This would be a complete transfer in one pack, yet isUpToDate makes the handler drop it:
        // the count stays 0 and no gathering opens.
        current.HandleSyncData(new GameRoomSync { gameRPCsPackCount = 0, gameRPCs = [Act("Board#Roll", 1)], needToSync = false });
        Assert.Equal(0, current.RpcCount);
        Assert.False(current.receiveReconnectStarted);

        var returning = new GameRPCHandler();
        // needToSync = true asks for more packs, but the absent list wins: the handler counts as
        // up to date with an empty history instead of waiting on.
        returning.HandleSyncData(new GameRoomSync { gameRPCsPackCount = 0, gameRPCs = null, needToSync = true });
        Assert.True(returning.isUpToDate);
        Assert.Equal(0, returning.RpcCount);
    }

    /// <summary>
    /// The cases sit on the borders: 200 actions still fit one pack, 201 leave a second pack of 1,
    /// and 400 fill two packs with no empty third one behind them. An empty history still gives one
    /// pack.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { HistorySyncState.onePack }, new[] { 0 })]
    [InlineData(200, new[] { HistorySyncState.onePack }, new[] { 200 })]
    [InlineData(201, new[] { HistorySyncState.start, HistorySyncState.finished }, new[] { 200, 1 })]
    [InlineData(400, new[] { HistorySyncState.start, HistorySyncState.finished }, new[] { 200, 200 })]
    public async Task A_history_goes_out_in_as_few_packs_of_200_as_it_takes(int actions, HistorySyncState[] states, int[] sizes)
    {
        var match = await Start();
        var host = match[0].rpcHandler!;
        // QueueAction fills the host's own queue without a send through the room, so the history
        // has exactly the wanted length.
        for (var i = 0; i < actions; i++)
            host.QueueAction("Board#Other", new IntValueRpcData { value = i });
        var hub = match.Harness.Hub;
        hub.DeliveredSync.Clear();

        // Not awaited yet: the wait between two packs ends only when Advance moves the manual
        // time, so awaiting here would hang for two packs.
        var run = host.SendGameRPCHistorySync();
        for (var i = 0; i < 10; i++)
            match.Times[0].Advance(0.2);
        await run;

        var packs = hub.DeliveredSync.Where(m => m.type == SyncRPCType.GameRPCHistorySync).ToList();
        Assert.Equal(states, packs.Select(p => (HistorySyncState)p.fields[0]!));
        Assert.Equal(sizes, packs.Select(p => ((byte[][])p.fields[1]!).Length));
    }

    [Fact]
    public async Task Asking_for_the_digest_makes_the_host_publish_it_though_nothing_changed_and_leaves_the_current_thread()
    {
        var match = await Start();
        match.Roll(0, 1);
        match.Frames(5);
        var host = match[0].rpcHandler!;
        var hub = match.Harness.Hub;
        hub.DeliveredSync.Clear();
        int Digests() => hub.DeliveredSync.Count(m => m.type == SyncRPCType.GameStateSync);

        // After five frames the current state has already been published, so this call sends
        // nothing. It sets the baseline for the forced digest below.
        host.SendStateSyncDataIfRequired();
        Assert.Equal(0, Digests());
        match.Rooms[1].SendSyncRPC(SyncRPCType.AskFor_GameStateSync);
        Assert.True(host.SomeOneAskedForSyncData);
        // Building the digest may visit threads, so a known value is set first; the last assertion
        // then shows that the call left it as it was.
        match[0].CurrentThread = GameController.kNoThread;
        host.SendStateSyncDataIfRequired();

        Assert.Equal(1, Digests());
        Assert.False(host.SomeOneAskedForSyncData);
        Assert.Equal(GameController.kNoThread, match[0].CurrentThread);
    }

    [Fact]
    public void History_packs_without_a_start_absent_or_too_large_are_not_merged()
    {
        var queue = new GameRPCHandler { isUpToDate = true };
        var x = Act("Board#Roll", 1);
        queue.QueueAction(x.actionId!, x.data);
        var pending = new TaskCompletionSource<bool>();
        // The handler sets its property to null when the request ends, so the test keeps its own
        // reference to look at the task afterwards.
        queue.updateRPCHistoryTaskCompletion = pending;

        // Neither pack follows a start, so both are passed over and the request stays pending for
        // a proper answer.
        queue.ReceiveRPCHistorySync(HistorySyncState.running, [Bytes(x)], fromHost: true);
        queue.ReceiveRPCHistorySync(HistorySyncState.finished, [Bytes(x)], fromHost: true);
        Assert.False(queue.receiveRPCHistoryStarted);
        Assert.False(pending.Task.IsCompleted);
        Assert.Equal(1, queue.RpcCount);

        // One action above maxRpcPerPackage is refused with an exception before anything reaches
        // the gathering list.
        Assert.Throws<InvalidDataException>(() =>
            queue.ReceiveRPCHistorySync(HistorySyncState.start, Enumerable.Repeat(Bytes(x), GameRPCHandler.maxRpcPerPackage + 1).ToArray(), true));
        Assert.Empty(queue.historySyncRpcQueue);

        // An absent pack ends the request; nothing is merged.
        queue.ReceiveRPCHistorySync(HistorySyncState.running, null, fromHost: true);
        Assert.True(pending.Task.IsCompletedSuccessfully);
        Assert.Null(queue.updateRPCHistoryTaskCompletion);
        Assert.Equal(1, queue.RpcCount);
        Assert.False(queue.isReconnect);

        // The last request was cleared, and a pack is taken only while one is pending, so a new
        // one is set.
        queue.updateRPCHistoryTaskCompletion = new TaskCompletionSource<bool>();
        queue.ReceiveRPCHistorySync(HistorySyncState.onePack, Enumerable.Repeat(Bytes(x), GameRPCHandler.maxRpcPerPackage).ToArray(), true);
        // A pack of exactly the maximum is accepted. The action already in the queue overlaps with
        // the pack, so the count is the pack's size and not one more.
        Assert.Equal(GameRPCHandler.maxRpcPerPackage, queue.RpcCount);
        Assert.True(queue.isReconnect);
        Assert.Null(queue.updateRPCHistoryTaskCompletion);
    }

    [Fact]
    public async Task History_packs_go_out_a_tenth_of_a_second_of_engine_time_apart()
    {
        var match = await Start();
        var host = match[0].rpcHandler!;
        // 450 actions make packs of 200, 200 and 50, with two waits between them.
        for (var i = 0; i < 450; i++)
            host.QueueAction("Board#Other", new IntValueRpcData { value = i });
        var hub = match.Harness.Hub;
        hub.DeliveredSync.Clear();
        int Packs() => hub.DeliveredSync.Count(m => m.type == SyncRPCType.GameRPCHistorySync);

        var run = host.SendGameRPCHistorySync();
        var seen = new List<int> { Packs() };
        // The first pack leaves at once. After 0.09 s nothing new is due, at 0.11 s the second
        // goes out and its wait starts anew, at 0.20 s that wait is only 0.09 s old, and at 0.22 s
        // the third follows.
        foreach (var step in new[] { 0.09, 0.02, 0.09, 0.02 })
        {
            match.Times[0].Advance(step);
            seen.Add(Packs());
        }
        await run;

        Assert.Equal([1, 1, 2, 2, 3], seen);
    }

    [Theory]
    [MemberData(nameof(StateHistoryAnswers))]
    public async Task A_state_history_answer_without_a_text_completes_with_the_empty_text(object?[]? fields, string expected)
    {
        var queue = new GameRPCHandler();
        var pending = new TaskCompletionSource<string>();
        queue.getGameStateHistoryTaskCompletion = pending;

        queue.ReceiveGameStateHistory(fields, fromHost: true);

        Assert.True(pending.Task.IsCompleted);
        Assert.Equal(expected, await pending.Task);
        Assert.Null(queue.getGameStateHistoryTaskCompletion);
    }

    /// <summary>
    /// Absent fields, no fields, a null and a number all give the empty text, so a waiting request
    /// ends in each case. In the last row the first field is the text and the extra field is
    /// ignored.
    /// </summary>
    public static TheoryData<object?[]?, string> StateHistoryAnswers => new()
    {
        { null, "" },
        { [], "" },
        { [null], "" },
        { [42], "" },
        { ["[[\"a\",1]]", "more"], "[[\"a\",1]]" },
    };

    [Fact]
    public async Task A_state_history_the_host_never_sends_times_out_and_clears_the_request()
    {
        var match = await Start();
        match.Roll(0, 1);
        match.Frames(3);
        var client = match[1].rpcHandler!;
        client.syncTimeoutSeconds = 0.5;
        // The client's room is cut off, so the host's answer cannot reach it and the timeout has
        // to end the request.
        match.Harness.Hub.Drop(match.Rooms[1], true);
        using var logs = new DesyncLogs(match.GameId);

        var saving = client.SendDesyncLog(match[0].rpcHandler!.GetLocalSyncData(), client.GetLocalSyncData());
        Assert.NotNull(client.getGameStateHistoryTaskCompletion);
        // No frame runs and no manual time moves in this loop, so the calls to CheckSyncTimeouts
        // alone must end the request. The bound keeps a broken timeout from looping forever.
        for (var i = 0; i < 100_000 && client.getGameStateHistoryTaskCompletion != null; i++)
            client.CheckSyncTimeouts();
        await saving.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Null(client.getGameStateHistoryTaskCompletion);
        // The report is still saved when the host's history is missing; the empty text takes its
        // place.
        Assert.Equal("", Assert.Single(logs.Saved).expectedHistory);
    }

    [Fact]
    public async Task The_desync_right_after_a_catch_up_is_not_logged_and_the_next_one_after_an_equal_comparison_is()
    {
        var match = await Start();
        using var logs = new DesyncLogs(match.GameId);
        for (var i = 0; i < 4; i++)
        {
            match.Roll(0, i);
            match.Frames(1);
        }
        match.Frames(5);

        // As after a catch-up through the history transfer: the divergence is rebuilt without a log or a request.
        match[1].rpcHandler!.isReconnect = true;
        match.Harness.Hub.DeliveredSync.Clear();
        Diverge(match);
        // The 60 frames leave room for the comparison and for Match.Frames to carry out the
        // rebuild that the hub asked for.
        match.Frames(60);
        Assert.Empty(logs.Saved);
        Assert.DoesNotContain(match.Harness.Hub.DeliveredSync, m => m.type == SyncRPCType.AskFor_GameStateHistory);
        Assert.Equal(1, match.RebuildCount);
        AssertSameState(match);

        // The rebuild gave device 1 a new controller and queue, so the handler is fetched again;
        // the old reference would belong to the match that was cleaned up.
        var rebuilt = match[1].rpcHandler!;
        rebuilt.isReconnect = true;
        // One shared roll leads to an equal comparison, which clears isReconnect. From then on a
        // divergence counts as new and is logged.
        match.Roll(0, 5);
        match.Frames(30);
        Assert.False(rebuilt.isReconnect);
        Diverge(match);
        match.Frames(60);

        Assert.Single(logs.Saved);
        Assert.Equal(2, match.RebuildCount);
        AssertSameState(match);
    }

    [Fact]
    public async Task A_synchronisation_that_fails_clears_its_requests_and_lets_the_match_run_again()
    {
        var match = await Start();
        match.Roll(0, 1);
        match.Frames(5);
        var client = match[1].rpcHandler!;
        // Replaces the rebuild that Start installed with one that fails at once, to reach the
        // error path of SyncState.
        match.Harness.Hub.Rebuild = (_, _) => Task.FromException(new InvalidOperationException("the room is gone"));
        client.isReconnect = true;
        // The digest names as many actions as the client holds, so no missing action explains the
        // difference, and with isReconnect set the way leads straight to the failing rebuild.
        client.hostStateSyncData = new GameStateSyncRpc([], client.RpcCount, new byte[4]);
        using var capture = Log.Capture();

        var sync = client.SyncState(client.GetLocalSyncData());
        await sync.WaitAsync(TimeSpan.FromSeconds(30));

        // A failed synchronisation must not leave the match stopped or a request pending, since
        // either would keep later comparisons from starting one.
        Assert.True(match[1].GameRunning);
        Assert.Null(client.syncingTask);
        Assert.Null(client.updateRPCHistoryTaskCompletion);
        Assert.Null(client.getGameStateHistoryTaskCompletion);
        Assert.False(client.receiveRPCHistoryStarted);
        Assert.Contains(capture.Entries, e => e.Message.StartsWith("Match synchronisation failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("match stopped")]
    [InlineData("action queued")]
    [InlineData("no room")]
    [InlineData("host")]
    [InlineData("syncing")]
    [InlineData("history requested")]
    [InlineData("state history requested")]
    [InlineData("no digest")]
    [InlineData("digest of no actions")]
    [InlineData("ahead of the digest")]
    public async Task A_comparison_starts_a_synchronisation_only_when_nothing_stands_in_its_way(string obstacle)
    {
        var match = await Start();
        for (var i = 0; i < 3; i++)
        {
            match.Roll(0, i);
            match.Frames(3);
        }
        // For "host" the same digest goes to device 0, whose role alone must keep it from
        // synchronising. "nothing" and "host" therefore have no case in the switch.
        var queue = match[obstacle == "host" ? 0 : 1].rpcHandler!;
        var count = queue.RpcCount;
        // A digest this device is behind: with nothing in the way, a catch-up starts.
        var digest = new GameStateSyncRpc([], count + 1, new byte[4]);
        switch (obstacle)
        {
            case "match stopped": match[1].GameRunning = false; break;
            case "action queued": queue.QueueAction("Board#Other", new IntValueRpcData()); break;
            case "no room": queue.room = null; break;
            case "syncing": queue.syncingTask = new TaskCompletionSource<bool>(); break;
            case "history requested": queue.updateRPCHistoryTaskCompletion = new TaskCompletionSource<bool>(); break;
            case "state history requested": queue.getGameStateHistoryTaskCompletion = new TaskCompletionSource<string>(); break;
            case "no digest": digest = null; break;
            case "digest of no actions": digest = new GameStateSyncRpc([], 0, new byte[4]); break;
            case "ahead of the digest": digest = new GameStateSyncRpc([], count - 1, new byte[4]); break;
        }
        queue.hostStateSyncData = digest;
        queue.hostStateSyncHash = digest?.GetSyncHashValue();
        // Taken after the switch, because "syncing" puts a task there itself. That one must not be
        // mistaken for a newly started synchronisation.
        var before = queue.syncingTask;
        var hub = match.Harness.Hub;
        hub.DeliveredSync.Clear();

        // The task is not awaited: in the "nothing" case it would wait for an answer that needs
        // further frames.
        _ = queue.SyncStateIfNeeded();

        // A start shows either as a replaced syncing task or as a request sent to the host, so
        // both are looked at.
        var started = !ReferenceEquals(before, queue.syncingTask)
            || hub.DeliveredSync.Any(m => m.type is SyncRPCType.AskFor_GameRPCHistorySync or SyncRPCType.AskFor_GameStateHistory);
        Assert.Equal(obstacle == "nothing", started);
    }
}
