using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Tests.Net;
using Tavlora.Core.Utils;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>
/// Devices in one room on the real relay on loopback, each playing the same game on its own loop; the digests of
/// the game are compared after every frame between devices that applied as many moves. A code-written game's
/// digest is its containers'; a rules game (<see cref="StartRules"/>) gives its own, and each device then shows
/// the match on displays of its own (its views offer the actions), hurrying its bots' pauses.
/// </summary>
internal sealed class RelayMatch : IDisposable
{
    private const int Seed = 20261227;
    private readonly Func<RoomDevice, GameGraphs> _definition;
    private readonly GameRoomSync _snapshot;
    private readonly List<RoomDevice> _devices = [];
    private readonly List<GameController> _controllers = [];
    private readonly List<IDisposable> _updates = [];
    private readonly List<Tavlora.Engine.Displays.DisplaySystem> _displays = [];
    private readonly Func<GameController, string?>? _rulesDigest;

    /// <summary>The person whose table every device shows, when the devices mirror one seat; none: each its own.</summary>
    private string? _shownPlayer;

    private RelayMatch(RoomHarness harness, Func<RoomDevice, GameGraphs> definition, GameRoomSync snapshot, Func<GameController, string?>? rulesDigest)
    {
        Harness = harness;
        _definition = definition;
        _snapshot = snapshot;
        _rulesDigest = rulesDigest;
    }

    public RoomHarness Harness { get; }

    public IReadOnlyList<RoomDevice> Devices => _devices;

    public IReadOnlyList<GameController> Controllers => _controllers;

    /// <summary>The devices (the first hosts the room) and the match's players: each device's own, then the bots.</summary>
    public static RelayMatch Start(Func<GameGraphs> definition, string[] devices, string[] playing, params string[] bots) =>
        Start(definition, devices, playing, bots, null);

    /// <summary>
    /// A rules game: as <see cref="Start(Func{GameGraphs}, string[], string[], string[])"/>, each device drawing the
    /// match on displays of its own; <paramref name="digest"/> gives a device's state of the game (read with its
    /// match active), compared between devices that applied as many actions.
    /// </summary>
    /// <summary>A rules game; with <paramref name="tv"/> the first device also shows the match on a TV beside its phone.</summary>
    public static RelayMatch StartRules(Func<GameGraphs> definition, string[] devices, string[] playing, string[] bots, Func<GameController, string?> digest, bool tv = false) =>
        Start(definition, devices, playing, bots, digest, tv);

    /// <summary>A rules game whose teams <paramref name="teams"/> makes from the match's player ids (the people's, then the bots').</summary>
    public static RelayMatch StartRules(Func<GameGraphs> definition, string[] devices, string[] playing, string[] bots, Func<GameController, string?> digest, bool tv,
        Func<string[], List<TeamData>> teams) =>
        Start(definition, devices, playing, bots, digest, tv, teams);

    /// <summary>
    /// As the one above, each device first made the device of an account by <paramref name="signIn"/> (given its
    /// place), before it joins the room: its person's record in the match carries the account's user id.
    /// </summary>
    public static RelayMatch StartRules(Func<GameGraphs> definition, string[] devices, string[] bots, Func<GameController, string?> digest,
        Func<string[], List<TeamData>> teams, Action<int, RoomDevice> signIn) =>
        Start(_ => definition(), devices, devices, bots, digest, false, teams, seatsPlayedByBots: false, mirrorHost: false, signIn);

    /// <summary>
    /// A rules game whose definition each device makes with <paramref name="definitionOn"/> (read on the device's loop),
    /// its teams made by <paramref name="teams"/> when given; every seat is played by a bot, that of the host's person
    /// too, and every device shows the host's person's table (as the second screen of one player does) while the host's
    /// bots play the whole match.
    /// </summary>
    public static RelayMatch StartRulesPlayedByBots(Func<RoomDevice, GameGraphs> definitionOn, string[] devices, string[] bots, Func<GameController, string?> digest,
        Func<string[], List<TeamData>>? teams) =>
        Start(definitionOn, devices, [devices[0]], bots, digest, false, teams, seatsPlayedByBots: true, mirrorHost: true);

    private static RelayMatch Start(Func<GameGraphs> definition, string[] devices, string[] playing, string[] bots, Func<GameController, string?>? rulesDigest,
        bool tv = false, Func<string[], List<TeamData>>? teams = null) =>
        Start(_ => definition(), devices, playing, bots, rulesDigest, tv, teams, seatsPlayedByBots: false, mirrorHost: false);

    private static RelayMatch Start(Func<RoomDevice, GameGraphs> definition, string[] devices, string[] playing, string[] bots, Func<GameController, string?>? rulesDigest,
        bool tv, Func<string[], List<TeamData>>? teams, bool seatsPlayedByBots, bool mirrorHost, Action<int, RoomDevice>? signIn = null)
    {
        var harness = RoomHarness.Start();
        var roomDevices = devices.Select(harness.AddDevice).ToArray();
        for (var i = 0; signIn != null && i < roomDevices.Length; i++)
            signIn(i, roomDevices[i]);
        // A first try that fails on a loaded machine is made again.
        Assert.True(harness.Run(roomDevices[0], () => roomDevices[0].Connection.CreateRoom()) || harness.Run(roomDevices[0], () => roomDevices[0].Connection.CreateRoom()),
            "the host's room was not made");
        foreach (var guest in roomDevices.Skip(1))
        {
            var joined = harness.Run(guest, () => guest.Connection.JoinRoom(roomDevices[0].Connection.RoomCode!));
            if (!joined.Item1)
                joined = harness.Run(guest, () => guest.Connection.JoinRoom(roomDevices[0].Connection.RoomCode!));
            Assert.Equal((true, false), joined);
        }
        harness.StepUntil(() => harness.Devices.All(d => d.PlayerIds.Length == devices.Length), "every player on every device");
        // The host adds the bots once every lobby holds the people, when the room has settled.
        harness.StepUntil(() => harness.Devices.All(d => d.Device.Run(() => roomDevices.All(p => d.Room.lobby.Users.Any(u => u.id == p.Player.id)))), "every person in every lobby");
        // Bots are room players that the host's device plays for.
        var botIds = bots.Select(name => roomDevices[0].Device.Run(() =>
        {
            var bot = PlayerData.CreateBot();
            bot.nickname = name;
            roomDevices[0].Room.AddPlayer(bot, true);
            return bot.id!;
        })).ToArray();
        harness.StepUntil(() => harness.Devices.All(d => botIds.All(b => d.Room.lobby.Users.Any(u => u.id == b))), "every bot in every lobby");
        // Once the room is made, a step waits about a frame's time for the relay, and a rules game's devices step a
        // fifteenth of a second a frame: its cards' moves and screens, which the rules wait for, take a quarter of the
        // frames they would at sixty.
        harness.Frames.WaitSlice = TimeSpan.FromMilliseconds(16);
        if (rulesDigest != null)
            harness.Frames.FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 15);

        var people = playing.Select(name => roomDevices.Single(d => d.Player.nickname == name).Player.id!);
        var snapshot = MatchHarness.Snapshot([.. people, .. botIds]);
        if (teams != null)
            snapshot.playingTeams = [.. teams([.. people, .. botIds])];
        foreach (var player in snapshot.playerDatas)
        {
            player.isBot = seatsPlayedByBots || botIds.Contains(player.id);
            var person = roomDevices.FirstOrDefault(d => d.Player.id == player.id)?.Player;
            player.nickname = person?.nickname ?? player.id;
            player.userId = person?.userId;
        }
        var match = new RelayMatch(harness, definition, snapshot, rulesDigest) { _shownPlayer = mirrorHost ? roomDevices[0].Player.id : null };
        foreach (var device in roomDevices)
            match.Join(device, null, tv && device == roomDevices[0]);
        return match;
    }

    /// <summary>Starts the match on a device; a late joiner first gets the moves made so far, as stored bytes.</summary>
    /// <param name="slot">The device's place among the match's devices, when it sets its match up again; none: a new place.</param>
    /// <param name="time">The match's time (its bots think in it); none: waits end at the next frame.</param>
    private void Join(RoomDevice device, List<ActionPlayerRpc?>? history, bool tv = false, int slot = -1, IMatchTime? time = null)
    {
        var controller = Harness.Run(device, async () =>
        {
            RandomUtil.SetSeed(Seed);
            var room = new ConnectionMatchRoom(device.Connection);
            room.StartMatch();
            if (history != null)
                room.gameRPCHandler!.SetQueueAndHistory(history);
            var controller = new GameController(room);
            if (time != null)
                controller.time = time;
            if (_rulesDigest != null)
            {
                var displays = new Tavlora.Engine.Displays.DisplaySystem(device.Device.Loop);
                _displays.Add(displays);
                controller.screens = displays;
                controller.phoneDisplay = new DisplayData(375, 812, true);
                if (tv)
                    controller.tvDisplay = new DisplayData(1920, 1080, false);
                controller.clock = new HurriedClock();
                var own = _shownPlayer ?? device.Player.id;
                ScopeEngine.LocalPlayerId = () => own;
                GameController.ActiveController = controller;
            }
            // Each device reads its own copy of the snapshot, as it does from the room's message: no player record is
            // shared between devices.
            controller.Setup(GameRoomSync.Deserialize(_snapshot.Serialize())!, _definition(device));
            await controller.LoadGame();
            controller.StartGameController();
            if (_rulesDigest != null)
            {
                using var _ = controller.Activate();
                foreach (var display in controller.gameDisplays)
                    display.CreatePopups();
            }
            return controller;
        });
        var update = device.Device.Loop.On(FramePhase.Update, controller.Update, 10);
        device.Device.Digest = () =>
        {
            if (controller.rpcHandler is not { QueueCount: 0 } handler)
                return null;
            if (_rulesDigest != null)
            {
                // A rules game is compared at rest: its steps may take frames (a card's move) that devices spend differently.
                if (!AtRest(controller))
                    return null;
                using var _ = controller.Activate();
                return _rulesDigest(controller) is { } text ? ("moves " + handler.RpcCount, text) : null;
            }
            return StateOf(controller) is { } state ? ("moves " + handler.RpcCount, state.Digest()) : null;
        };
        if (slot < 0)
        {
            _devices.Add(device);
            _controllers.Add(controller);
            _updates.Add(update);
        }
        else
        {
            _controllers[slot] = controller;
            _updates[slot] = update;
        }
        if (_rulesDigest == null)
            Harness.StepUntil(() => device.Device.Run(() => StateOf(controller) != null), "the game's state on " + device.Device.Name);
        else
            Harness.StepUntil(() => device.Device.Run(() => controller.turingMachine?.IsOnlyWaitingRPCs == true), "the rules waiting on " + device.Device.Name);
    }

    /// <summary>The rules wait for players: no step can run, no action is queued and the idle step found nothing to do.</summary>
    public static bool AtRest(GameController controller) =>
        controller.turingMachine?.IsOnlyWaitingRPCs == true && controller.rpcHandler is { HasActionQueued: false, arrivedOnAlap: true };

    /// <summary>Reads device <paramref name="device"/>'s match on its loop, with the match active.</summary>
    public T On<T>(int device, Func<GameController, T> read) => _devices[device].Device.Run(() =>
    {
        using var _ = _controllers[device].Activate();
        return read(_controllers[device]);
    });

    /// <summary>Sends an action from device <paramref name="device"/> as its person would.</summary>
    public void Send(int device, string actionId, GameRpcData data) => On(device, c =>
    {
        c.rpcHandler!.SendPlayerAction(actionId, data);
        return true;
    });

    /// <summary>
    /// Steps every device until <paramref name="done"/>, letting each device's scripted <paramref name="person"/>
    /// act (on its loop, its match active) whenever that device's rules rest; the person says whether it acted.
    /// </summary>
    public void PlayUntil(Func<bool> done, Func<int, GameController, bool> person, string what, TimeSpan timeout)
    {
        Harness.Frames.StepUntil(() =>
        {
            if (done())
                return true;
            for (var d = 0; d < _devices.Count; d++)
            {
                var index = d;
                On(d, c => AtRest(c) && person(index, c));
            }
            return false;
        }, what, timeout);
    }

    /// <summary>A device that joins the room and starts the match once moves have been made.</summary>
    /// <remarks>
    /// The late device is handed the host's history and then hears the relay, so no move may be on its way while it
    /// joins: the room's scaled time (which the bots think in) stands still until every device has applied the same
    /// moves for a while, and runs again once the late device's match is set up.
    /// </remarks>
    public RoomDevice JoinLate(string name)
    {
        var scales = _devices.Select(d => d.Device.Run(() => d.Device.Loop.Time.TimeScale)).ToList();
        foreach (var d in _devices)
            d.Device.Run(() => d.Device.Loop.Time.TimeScale = 0f);
        WaitForQuiet();
        var device = Harness.AddDevice(name);
        Assert.Equal((true, false), Harness.Run(device, () => device.Connection.JoinRoom(_devices[0].Connection.RoomCode!)));
        Harness.StepUntil(() => Harness.Devices.All(d => d.PlayerIds.Length == Harness.Devices.Count), "the late joiner in the room");
        WaitForQuiet();
        var history = _devices[0].Device.Run(() => _controllers[0].rpcHandler!.GetHistory())
            .Select(a => a == null ? null : new ActionPlayerRpc(a.actionId, (GameRpcData?)NrbfCodec.Read(NrbfCodec.Write(a.data!))))
            .ToList();
        Join(device, history);
        for (var d = 0; d < scales.Count; d++)
        {
            var (room, scale) = (_devices[d], scales[d]);
            room.Device.Run(() => room.Device.Loop.Time.TimeScale = scale);
        }
        return device;
    }

    /// <summary>
    /// Device <paramref name="device"/> sets its match up again in the middle of it, as a device does when a TV is
    /// connected: the old match is torn down and a new one replays every move the device has heard.
    /// </summary>
    /// <param name="time">The new match's time, when its bots are to think in one the test controls.</param>
    public void Rebuild(int device, IMatchTime? time = null)
    {
        var roomDevice = _devices[device];
        var old = _controllers[device];
        var history = roomDevice.Device.Run(() =>
        {
            var moves = old.rpcHandler!.GetHistory();
            _updates[device].Dispose();
            var room = old.room;
            old.Cleanup();
            (room as IDisposable)?.Dispose();
            return moves;
        });
        Join(roomDevice, history, slot: device, time: time);
    }

    /// <summary>Steps until every device of the match has applied the same moves and no more came for a quarter of a second.</summary>
    public void WaitForQuiet()
    {
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        var last = -1;
        Harness.StepUntil(() =>
        {
            var counts = Enumerable.Range(0, _devices.Count).Select(Moves).Distinct().ToList();
            if (counts.Count != 1 || counts[0] != last)
            {
                last = counts.Count == 1 ? counts[0] : -1;
                quiet.Restart();
                return false;
            }
            Thread.Sleep(5);
            return quiet.ElapsedMilliseconds >= 250;
        }, "every device at the same moves, none on its way");
    }

    private static StandaloneGameAdapterNode NodeOf(GameController controller) =>
        controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();

    private static StandaloneGame.StateBase? StateOf(GameController controller)
    {
        using var _ = controller.Activate();
        return NodeOf(controller).State;
    }

    /// <summary>The game's state on device <paramref name="device"/> (read on its loop).</summary>
    public T State<T>(int device) where T : StandaloneGame.StateBase =>
        _devices[device].Device.Run(() => (T)StateOf(_controllers[device])!);

    public int Moves(int device) => _devices[device].Device.Run(() => _controllers[device].rpcHandler!.RpcCount);

    /// <summary>Frames until every device applied <paramref name="count"/> moves.</summary>
    public void WaitForMoves(int count)
    {
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        try
        {
            Harness.StepUntil(() => Enumerable.Range(0, _devices.Count).All(d => Moves(d) >= count && Idle(d)), count + " moves on every device");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\n" + string.Join("\n", log.Entries.Select(l => l.Message + " " + l.Exception).Distinct().Take(10)));
        }
    }

    private bool Idle(int device) => _devices[device].Device.Run(() => _controllers[device].rpcHandler!.QueueCount == 0);

    /// <summary>Commits a move through the presenter of <paramref name="player"/> on its device.</summary>
    public void Commit(int device, string player, object move) => _devices[device].Device.Run(() =>
    {
        using var _ = _controllers[device].Activate();
        var all = NodeOf(_controllers[device]).gameBlock!.GetAllPresenters();
        var presenter = all.OfType<StandaloneGame>().FirstOrDefault(p => !p.IsSpectator && p.localPlayerId == player)
            ?? throw new InvalidOperationException("No presenter of " + player + " among " + string.Join(", ", all.Select(p => p.GetType().Name + ":" + p.table?.ownerId + ":" + ((p as StandaloneGame)?.IsSpectator) + ":" + (p as StandaloneGame)?.localPlayerId)));
        presenter.Commit(move);
    });

    /// <summary>The match variable of a device: a player's (with an owner) or a neutral one.</summary>
    public object? Variable(int device, string name, string? player = null) => _devices[device].Device.Run(() =>
    {
        using var _ = _controllers[device].Activate();
        return _controllers[device].gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(player == null ? DataRepoScope.Neutral : DataRepoScope.Player, name, player);
    });

    /// <summary>Every device's digest of the game's containers.</summary>
    public string[] Digests() => [.. Enumerable.Range(0, _devices.Count).Select(d => _devices[d].Device.Run(() => StateOf(_controllers[d])!.Digest()))];

    public void Dispose()
    {
        Harness.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var displays in _displays)
            displays.Dispose();
    }
}
