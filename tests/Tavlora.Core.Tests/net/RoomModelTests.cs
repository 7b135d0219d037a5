/*
 * Plays whole rooms over a loopback relay, with each device on its own main loop inside a
 * RoomHarness. A test registers the game graphs and catalogue entry, adds devices, lets the first
 * create the room and so become its host, and then acts through lobby messages, CallStartGame and
 * player actions. Messages take frames to travel, so an action is followed by StepUntil on the
 * state it should lead to before anything is asserted. Devices are compared through two texts:
 * Lobby for the room and setup, MatchHarness.Dump for the match.
 */
using Tavlora.Testing;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;
using Tavlora.Server;

namespace Tavlora.Core.Tests.Net;

/// <summary>The room model over the real relay and the real local functions server: lobby, match, late join, return.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomModelTests : IsolatedTest
{
    /// <summary>
    /// The graphs and the catalogue entry must share this id, since selecting the game uses nothing
    /// else.
    /// </summary>
    private const string GameId = "dice";

    /// <summary>Each player rolls in turn for three rounds; rolls of unknown actions stay in the history only.</summary>
    private static GameGraphs DiceGame()
    {
        var game = new GameGraphsBuilder(GameId);
        var loop = game.Flow.Add<ForNode>("Rounds", f => f.count = 3);
        var rollA = game.Flow.Add<RollStep>("RollA", r => r.actionName = "Board#RollA");
        var rollB = game.Flow.Add<RollStep>("RollB", r => r.actionName = "Board#RollB");
        var done = game.Flow.Add<TraceStep>("Done");
        // The loop runs its child RollA and then RollB in every round, so a full match takes six
        // rolls before Done; the tests here stop earlier and end the match themselves.
        game.Flow.Chain(game.Flow.Start, loop, done);
        game.Flow.Children(loop, rollA);
        game.Flow.Chain(rollA, rollB);
        return game.Build();
    }

    /// <summary>One roll each, then the end node.</summary>
    private static GameGraphs ShortGame()
    {
        var game = new GameGraphsBuilder(ShortGameId);
        var roll = game.Flow.Add<RollStep>("Roll", r => r.actionName = "Board#RollA");
        // One roll leads straight to the end node, so the match ends through its own flow without
        // the test calling HandleGameEnded.
        var end = game.Flow.Add<EndNode>("End");
        game.Flow.Chain(game.Flow.Start, roll, end);
        return game.Build();
    }

    private const string ShortGameId = "shortdice";

    /// <summary>
    /// The caller must dispose the result. The game is always free, so starting a match asks for no
    /// ticket or ad, and it needs two players.
    /// </summary>
    private static Tests.Cloud.CatalogRecords RegisterGame(int maxPlayers = 4)
    {
        GameGraphs.Register(DiceGame());
        return new Tests.Cloud.CatalogRecords(new GameInfo { id = GameId, minPlayers = 2, maxPlayers = maxPlayers, alwaysFree = true, productionStatus = "Live" });
    }

    private static RoomDevice Add(RoomHarness harness, string nickname)
    {
        var device = harness.AddDevice(nickname);
        // The graph is built anew on each call, so no two devices share an instance and equal
        // match states cannot come from shared objects.
        device.Room.MatchDefinition = _ => DiceGame();
        return device;
    }

    /// <summary>
    /// The devices enter one after another, which makes Ana the host and fixes the order of users.
    /// The harness runs only tasks with a result, hence the lambda around CreateRoom that returns
    /// true.
    /// </summary>
    private static (RoomDevice A, RoomDevice B, RoomDevice C) ThreeInOneRoom(RoomHarness harness)
    {
        var a = Add(harness, "Ana");
        var b = Add(harness, "Bo");
        var c = Add(harness, "Cy");
        harness.Run(a, async () => { await a.Room.CreateRoom(); return true; });
        var code = a.Connection.RoomCode!;
        Assert.True(harness.Run(b, () => b.Room.JoinRoom(code)));
        Assert.True(harness.Run(c, () => c.Room.JoinRoom(code)));
        // A finished join speaks for the joining device only; the other lobbies still need frames
        // to learn of it.
        harness.StepUntil(() => harness.Devices.All(d => d.Room.lobby.Users.Count == 3), "three users in every lobby");
        return (a, b, c);
    }

    /// <summary>What a device knows of its lobby and setup, as one comparable text.</summary>
    private static string Lobby(RoomDevice device)
    {
        // Users, teams and seats are written in list order, so two devices that hold the same
        // players in a different order do not compare equal. Null values become empty text.
        var room = device.Room;
        var setup = room.gameSetup;
        return string.Join("|",
            setup.gameId, setup.matchId, setup.currentMode, room.lobby.masterId, room.roomState,
            string.Join(",", room.lobby.Users.Select(u => u.id + "/" + u.teamId)),
            string.Join(",", setup.Teams.Select(t => t.id + "[" + string.Join(" ", t.playerIds) + "]")));
    }

    /// <summary>
    /// True when the device is at rest in a match with exactly this many actions: none queued, no
    /// fast-forward running, and a flow that waits only for player actions. Only then can two
    /// devices' dumps be compared. A device without a match gives false.
    /// </summary>
    private static bool InMatch(RoomDevice device, int actions) =>
        device.Room.gameController != null && device.Room.gameRPCHandler is { isUpToDate: true, QueueCount: 0 } handler
        && handler.RpcCount == actions && !handler.RunningInFastForward && handler.arrivedOnAlap
        && device.Room.gameController.turingMachine?.IsOnlyWaitingRPCs == true;

    /// <summary>
    /// Sends the action in the device's own name through its match handler, so it may only be
    /// called while that device is in a match.
    /// </summary>
    private static void Roll(RoomDevice device, string action, int value) =>
        device.Room.gameRPCHandler!.SendPlayerAction(action, new IntValueRpcData { playerId = device.Player.id, value = value });

    [Fact]
    public async Task Three_devices_share_one_lobby_start_one_match_and_a_late_and_a_returning_device_catch_up()
    {
        using var catalog = RegisterGame();
        await using var harness = await RoomHarness.StartWithFunctions();
        // The harness gives each device the address of its own functions inside the device's
        // context; this second server answers calls made from the test's context.
        await using var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0" });
        AppApi.BaseAddress = services.FunctionsAddress!;
        var (a, b, c) = ThreeInOneRoom(harness);

        // Bo is not the host, so the choice has to pass through the host before it shows on every
        // device.
        b.Connection.SendLobbyRPC(LobbyEventType.GameSelected, GameId);
        harness.StepUntil(() => harness.Devices.All(d => d.Room.gameSetup.gameId == GameId && Lobby(d) == Lobby(a)), "the game on every device");
        harness.StepUntil(() => harness.Devices.All(d => Lobby(d) == Lobby(a)), "one lobby everywhere");
        Assert.Equal(GameSetupStatus.ReadyToPlay, c.Room.gameSetup.GetSetupStatus());
        Assert.All(harness.Devices, d => Assert.Equal(3, d.Room.gameSetup.Players.Count));
        // Read before the start: the running match must carry this id, and the lobby must have a
        // new one once the match is over.
        var matchId = a.Room.gameSetup.matchId;

        // Any member may ask for the start; here it is the last one to join, not the host.
        Assert.True(c.Room.CallStartGame());
        harness.StepUntil(() => harness.Devices.All(d => InMatch(d, 0)), "the match on every device");
        Assert.All(harness.Devices, d => Assert.Equal(RoomState.Playing, d.Room.roomState));
        Assert.All(harness.Devices, d => Assert.Equal(matchId, d.Room.gameSetup.gameRoomSync!.matchId));
        // One distinct seed means that random draws can agree on every device.
        Assert.Single(harness.Devices.Select(d => d.Room.gameSetup.gameRoomSync!.seed).Distinct());

        Roll(a, "Board#RollA", 4);
        harness.StepUntil(() => harness.Devices.All(d => InMatch(d, 1)), "the first action on every device");
        Roll(b, "Board#RollB", 3);
        harness.StepUntil(() => harness.Devices.All(d => InMatch(d, 2)), "the second action on every device");
        // The graph does not know this action, so the ten messages lengthen the history without
        // moving the flow or the total.
        for (var i = 0; i < 10; i++)
            Roll(c, "Board#Filler", i);
        Roll(c, "Board#RollA", 6);
        harness.StepUntil(() => harness.Devices.All(d => InMatch(d, 13)), "every action on every device");
        var state = MatchHarness.Dump(a.Room.gameController!);
        // The two 13s agree by chance: the total is 4 + 3 + 6, while the action count is three
        // rolls plus ten fillers.
        Assert.Contains("total=13", state);
        Assert.All(harness.Devices, d => Assert.Equal(state, MatchHarness.Dump(d.Room.gameController!)));

        var late = Add(harness, "Di");
        var packs = new List<int>();
        late.Room.SyncRpcReceived += (type, fields) =>
        {
            // Field 7 of a reconnect message is its pack number, counted from 0.
            if (type == SyncRPCType.GameplayReconnectSync)
                packs.Add((int)fields[7]!);
        };
        Assert.True(harness.Run(late, () => late.Room.JoinRoom(a.Connection.RoomCode!)));
        harness.StepUntil(() => InMatch(late, 13), "the late device's catch-up");
        // Thirteen actions fit in one pack, so no number but 0 may appear, however often the pack
        // arrives.
        Assert.Equal([0], packs.Distinct());
        Assert.Equal(state, MatchHarness.Dump(late.Room.gameController!));
        // The game has room for four and only three are seated, yet a newcomer to a running match
        // still watches.
        Assert.Equal(PlayerData.kSpectator, late.Player.teamId);
        // The replay can be done before the time scale is back to normal, so that needs a wait of
        // its own.
        harness.StepUntil(() => late.Room.gameController!.time.timeScale == 1f, "the end of the fast-forward");

        harness.Run(b, () => b.Connection.LeaveRoom(false));
        // This roll closes the second round while Bo is away; it is action 14 and raises the total
        // from 13 to 18.
        Roll(a, "Board#RollB", 5);
        // Only Ana's device is asked, since Bo's is out of the room and cannot receive the action
        // yet.
        harness.StepUntil(() => a.Room.gameRPCHandler!.RpcCount == 14, "an action while a device is away");
        Assert.True(harness.Run(b, () => b.Room.JoinRoom(a.Connection.RoomCode!)));
        harness.StepUntil(() => harness.Devices.All(d => InMatch(d, 14)), "the returning device's catch-up");
        state = MatchHarness.Dump(a.Room.gameController!);
        Assert.Contains("total=18", state);
        Assert.All(harness.Devices, d => Assert.Equal(state, MatchHarness.Dump(d.Room.gameController!)));

        // The third round is never played; the host ends the match from outside the flow.
        a.Room.HandleGameEnded(false);
        harness.StepUntil(() => harness.Devices.All(d => d.Room.roomState == RoomState.OnLobby && Lobby(d) == Lobby(a)), "the lobby after the match");
        Assert.NotEqual(matchId, a.Room.gameSetup.matchId);
    }

    [Fact]
    public async Task Matches_played_to_their_end_node_or_stopped_return_every_device_to_the_lobby_for_the_next()
    {
        // The minimum play time is 0, so that a match lasting moments still counts as finished in
        // the statistics read below.
        using var catalog = new Tests.Cloud.CatalogRecords(new GameInfo { id = ShortGameId, minPlayers = 2, maxPlayers = 4, alwaysFree = true, productionStatus = "Live", minMinutesToCountAsPlayed = 0 });
        GameGraphs.Register(ShortGame());
        await using var harness = await RoomHarness.StartWithFunctions();
        var a = Add(harness, "Ana");
        var b = Add(harness, "Bo");
        // A folder with a fresh name keeps the database apart from other runs.
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-room-docs-" + Guid.NewGuid().ToString("N"));
        // Both devices write to this one store, and the test reads the counts straight from it.
        var documents = new Tavlora.Server.Documents.SqliteDocumentStore(Path.Combine(folder, "documents.db"));
        foreach (var device in harness.Devices)
        {
            // Replaces the dice game that Add installed.
            device.Room.MatchDefinition = _ => ShortGame();
            // These settings belong to each device's own context, so they have to be made on its
            // loop.
            device.Device.Run(() =>
            {
                AppDatabase.Instance.Configure(() => new Tavlora.App.LocalDocumentStore(documents));
                GameEndingRoutine.Services = new EndOfMatchServices();
                global::Tavlora.Core.Account.PlayerPrefsService.MarkDoneOnboarding();
            });
        }
        harness.Run(a, async () => { await a.Room.CreateRoom(); return true; });
        Assert.True(harness.Run(b, () => b.Room.JoinRoom(a.Connection.RoomCode!)));
        b.Connection.SendLobbyRPC(LobbyEventType.GameSelected, ShortGameId);
        harness.StepUntil(() => harness.Devices.All(d => d.Room.gameSetup.gameId == ShortGameId && d.Room.lobby.Users.Count == 2 && Lobby(d) == Lobby(a)),
            "the game on both devices");

        // Capture starts after the setup, so the check for errors covers just the three matches.
        using var log = Log.Capture();
        // Two matches played to their end node, then a third stopped from the room.
        var matchIds = new List<string?>();
        // Declared outside the loop because the last start time picks the statistics record that
        // is read at the end.
        var started = default(DateTime);
        for (var match = 0; match < 3; match++)
        {
            var matchId = a.Room.gameSetup.matchId;
            matchIds.Add(matchId);
            Assert.True(b.Room.CallStartGame());
            // The match id is compared as well, so that both devices are known to be in this
            // round's match and not just in some match.
            harness.StepUntil(() => harness.Devices.All(d => InMatch(d, 0) && d.Room.gameSetup.gameRoomSync?.matchId == matchId), "match " + match + " on both devices");
            // Must be read during the match, since the room's match snapshot is null again once
            // the lobby is back.
            started = a.Room.gameSetup.gameRoomSync!.startTime;
            // Matches 0 and 1 roll 2 and 3 and run into the end node; match 2 gets no roll and is
            // stopped by a lobby message from Bo, who is not the host.
            if (match < 2)
                Roll(a, "Board#RollA", 2 + match);
            else
                b.Connection.SendLobbyRPC(LobbyEventType.StopMatch);
            harness.StepUntil(() => harness.Devices.All(d => d.Room.gameController == null && d.Room.roomState == RoomState.OnLobby
                    && Lobby(d) == Lobby(a)), "both devices back in the lobby after match " + match);
            Assert.All(harness.Devices, d => Assert.NotEqual(matchId, d.Room.gameSetup.matchId));
            Assert.All(harness.Devices, d => Assert.Null(d.Room.gameSetup.gameRoomSync));
        }
        // Every match got an id of its own, which also keeps their results apart.
        Assert.Equal(3, matchIds.Distinct().Count());
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        (long, long) Counted() => documents.Get("gameStats", GameStats.GetId(ShortGameId, started)) is { } json
            && Newtonsoft.Json.Linq.JObject.Parse(json) is var day ? ((long?)day["gameStarted"] ?? 0, (long?)day["gameFinished"] ?? 0) : default;
        // The host alone counted the day's matches: three started, the two played to their end finished.
        harness.StepUntil(() => Counted() == (3L, 2L), "the day's counts");
        // Pooled connections can hold the database file open, and deleting the folder would then
        // fail on systems that lock open files.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, true);
    }

    /// <summary>The unlock reasons a device's room reports, in order; every other room event is dropped.</summary>
    private sealed class UnlockReasons : IRoomAnalytics
    {
        /// <summary>
        /// Filled from the device's loop as reasons are reported; the order and any repeats are
        /// kept, so a reason sent twice would fail the test.
        /// </summary>
        public List<(string? Game, LockMethod Reason)> Reported { get; } = [];

        public void UnlockGameReason(string? gameId, LockMethod reason) => Reported.Add((gameId, reason));

        public void GameChoose(string? gameId)
        {
        }

        public void JoinRoom(string? roomCode, bool isSuccess, bool isPublic)
        {
        }

        public void StartedMatch(AppRoom room)
        {
        }

        public void MatchStartedWithConfig(AppRoom room)
        {
        }

        public void GameReconnect(string? matchId, string? gameId, int timeSpent)
        {
        }

        public void CreateSharedPlayer()
        {
        }
    }

    [Fact]
    public async Task The_rule_that_now_unlocks_the_rooms_game_is_sent_to_analytics()
    {
        GameGraphs.Register(DiceGame());
        await using var harness = await RoomHarness.StartWithFunctions();
        var a = Add(harness, "Ana");
        var b = Add(harness, "Bo");
        // Made inside Ana's context, so the catalogue loaded next is the one that her device, the
        // host, looks the game up in.
        using var records = a.Device.Run(() => new Tests.Cloud.LocalRecords());
        harness.Run(a, async () =>
        {
            await Tests.Economy.EconomyWorld.LoadCatalogue(records.Table, new GameInfo { id = GameId, minPlayers = 2, maxPlayers = 4, alwaysFree = true, productionStatus = "Live" });
            return true;
        });
        var reasons = new UnlockReasons();
        // Attached before the room exists, so a reason reported too early would be caught by the
        // empty check below.
        a.Device.Run(() => RoomAnalytics.Attach(reasons));
        harness.Run(a, async () => { await a.Room.CreateRoom(); return true; });
        a.Connection.SendLobbyRPC(LobbyEventType.GameSelected, GameId);
        harness.StepUntil(() => a.Room.gameSetup.gameId == GameId, "the game selected");
        Assert.Empty(reasons.Reported);

        // Alone the host cannot start the game; with Bo it can, and the always-free game is unlocked as a free game.
        Assert.True(harness.Run(b, () => b.Room.JoinRoom(a.Connection.RoomCode!)));
        harness.StepUntil(() => reasons.Reported.Count > 0, "the unlock reason reported");
        Assert.Equal([(GameId, LockMethod.Unlockedby_FreeGame)], reasons.Reported);
        // The locker keeps the reason it last reported, which must match what analytics received.
        Assert.Equal(LockMethod.Unlockedby_FreeGame, a.Room.locker.lastUnlockedReason);
    }

    [Fact]
    public async Task Only_the_host_may_send_wrapped_lobby_messages_and_lobby_snapshots()
    {
        using var catalog = RegisterGame();
        await using var harness = await RoomHarness.StartWithFunctions();
        await using var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0" });
        AppApi.BaseAddress = services.FunctionsAddress!;
        var (a, b, c) = ThreeInOneRoom(harness);
        using var log = Log.Capture();

        // Bo builds the host's wrapper himself. It carries his true sender id, so the receivers
        // can tell that the host did not send it.
        b.Connection.SendRPC([RPCType.LobbyRPC, LobbyEventType.HostRPCWrapper, LobbyEventType.GameSelected, GameId, b.Player.tavnetId]);
        // A client's snapshot of a newer version makes an older host leave (see the sync tests); this one claims the room's own.
        var forged = a.Room.sync.MakeLobbySnapshot();
        // The snapshot is genuine apart from the game, so nothing but its sender gives a reason to
        // refuse it.
        forged.gameId = GameId;
        b.Connection.SendSyncRPC(SyncRPCType.LobbySync, [.. forged.Serialize(), b.Player.tavnetId]);
        // Persistent data for Cy's player, sent by Bo: a device may speak only for players it
        // owns.
        b.Connection.SendRPC([RPCType.LobbyRPC, LobbyEventType.ReceivePersistentData, c.Player.id,
            SerializerExtension.Serialize(new PersistentData(GameId, true), null), b.Player.tavnetId]);
        // Sent last by the same device, so its arrival shows that the forged messages before it
        // have been delivered. Its kind is one that RoomDevice records, unlike lobby snapshots.
        b.Connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync, "marker");
        harness.StepUntil(() => harness.Devices.All(d => d.Received.Any(f => Equals(f.FirstOrDefault(), "marker"))), "the marker after the forged messages");
        // One more frame lets any late effect of the forged messages show before the checks.
        harness.Step();

        Assert.All(harness.Devices, d => Assert.Null(d.Room.gameSetup.gameId));
        Assert.All(harness.Devices, d => Assert.Equal(3, d.Room.lobby.Users.Count));
        Assert.All(harness.Devices, d => Assert.Equal(a.Connection.RoomCode, d.Connection.RoomCode));
        Assert.All(harness.Devices, d => Assert.False(d.Room.gameSetup.playersPersistentData.ContainsKey(c.Player.id)));
        // The two texts stand for the two rules: wrappers and snapshots need the host, and player
        // data needs its owner.
        Assert.True(log.Count("not the host") > 0);
        Assert.True(log.Count("does not own") > 0);
    }

    /// <summary>
    /// An empty history still sends one pack, which is how the receiver learns that there is
    /// nothing to replay. 501 actions spill a single one into a second pack, and 1001 make 500 +
    /// 500 + 1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(500, new[] { 500 })]
    [InlineData(501, new[] { 500, 1 })]
    [InlineData(1001, new[] { 500, 500, 1 })]
    public async Task Reconnect_packs_hold_at_most_500_actions_and_a_second_transfer_starts_again_at_pack_0(int actions, int[] sizes)
    {
        await using var harness = await RoomHarness.StartWithFunctions();
        var host = Add(harness, "Ana");
        harness.Run(host, async () => { await host.Room.CreateRoom(); return true; });
        var packs = new List<(int Count, int Size, bool More)>();
        // Field 7 is the pack number, field 2 the list of actions and field 6 whether more packs
        // follow. The host is the only device and gets its own messages back, so it can count them
        // itself.
        host.Room.SyncRpcReceived += (type, fields) =>
        {
            if (type == SyncRPCType.GameplayReconnectSync)
                packs.Add(((int)fields[7]!, fields[2] is System.Collections.ICollection list ? list.Count : 0, (bool)fields[6]!));
        };
        // The handler is put in place by hand, so a history of any length can be queued without
        // playing a match.
        var handler = new GameRPCHandler { room = host.Room, isUpToDate = true };
        host.Room.gameRPCHandler = handler;
        for (var i = 0; i < actions; i++)
            handler.QueueAction("Board#Filler", new IntValueRpcData { value = i });
        var controller = new GameController(host.Room);

        for (var transfer = 0; transfer < 2; transfer++)
        {
            // The call returns true while packs remain and false for the last one, so the count
            // starts at 1: for 1001 actions it returns true, true, false, which makes 3.
            var sent = 1;
            while (host.Room.sync.SendGameplayReconnectSyncRpc(controller))
                sent++;
            Assert.Equal(sizes.Length, sent);
            // The pack counter must be back at 0 after the last pack, or the second transfer would
            // start in the middle of the history.
            Assert.Equal(0, host.Room.sync.gameRpcSyncCount);
        }
        harness.StepUntil(() => packs.Count == 2 * sizes.Length, "every pack back");

        // Each pack but the last announces another; for 501 actions that is (0, 500, true) and (1,
        // 1, false), and the whole list is expected twice.
        var expected = sizes.Select((size, k) => (k, size, k < sizes.Length - 1)).ToList();
        Assert.Equal([.. expected, .. expected], packs);
    }

    [Fact]
    public async Task A_match_restored_from_the_stored_snapshot_replays_its_actions_while_the_loading_bar_fills()
    {
        using var catalog = RegisterGame();
        await using var harness = await RoomHarness.StartWithFunctions();
        await using var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0" });
        AppApi.BaseAddress = services.FunctionsAddress!;
        var a = Add(harness, "Ana");
        var b = Add(harness, "Bo");
        harness.Run(a, async () => { await a.Room.CreateRoom(); return true; });
        var code = a.Connection.RoomCode!;
        Assert.True(harness.Run(b, () => b.Room.JoinRoom(code)));
        b.Connection.SendLobbyRPC(LobbyEventType.GameSelected, GameId);
        harness.StepUntil(() => harness.Devices.All(d => d.Room.gameSetup.gameId == GameId && d.Room.lobby.Users.Count == 2), "the game on both devices");
        Assert.True(a.Room.CallStartGame());
        harness.StepUntil(() => harness.Devices.All(d => InMatch(d, 0)), "the match on both devices");
        // The filler actions are unknown to the graph, so the flow still waits for the first roll
        // while the history grows to 120 entries to replay.
        const int Actions = 120;
        for (var i = 0; i < Actions; i++)
            Roll(a, "Board#Filler", i);
        harness.StepUntil(() => harness.Devices.All(d => InMatch(d, Actions)), "every action on both devices");
        // Both must be taken while the match is alive, as leaving the room ends it: the snapshot
        // is what gets restored, and the dump is what the result is compared with.
        var stored = a.Device.Run(() => a.Room.MakeRestoreSnapshot(a.Room.gameController!));
        var state = MatchHarness.Dump(a.Room.gameController!);

        // Both devices gone, the host comes back to the room alone and restores the match it stored.
        harness.Run(b, () => b.Connection.LeaveRoom(false));
        harness.Run(a, () => a.Connection.LeaveRoom(false));
        // The relay must have dropped the room first; otherwise the host would rejoin the old room
        // and not prove a restore from the snapshot alone.
        harness.StepUntil(() => harness.Relay.RoomCount == 0, "the room emptied");
        Assert.Equal((true, true), harness.Run(a, () => a.Connection.JoinRoom(code)));
        var progress = new List<float>();
        // Samples the loading bar once per frame while the restore runs; the subscription ends
        // with the using block.
        using (a.Device.Loop.On(Tavlora.Engine.Loop.FramePhase.Update, () => progress.Add(Tavlora.Core.App.Generic.Core.App.AppLoader.loadingPercent)))
            harness.Run(a, async () => { await a.Room.StartReconnectToGame(stored); return true; });
        // The bar may fill after the last sampled frame, so its final value is read once more.
        progress.Add(a.Device.Run(() => Tavlora.Core.App.Generic.Core.App.AppLoader.loadingPercent));

        // Asserted without stepping further: the replay has to be complete when the restore task
        // ends.
        Assert.True(InMatch(a, Actions), "the restored match did not replay its actions");
        Assert.Equal(state, MatchHarness.Dump(a.Room.gameController!));
        Assert.True(progress[0] < 1f, "the loading bar was full before the replay: " + string.Join(" ", progress));
        Assert.Equal(1f, progress[^1]);
        // The samples equal their sorted copy only if the bar never moved backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, a.Room.gameController!.time.timeScale);
    }
}
