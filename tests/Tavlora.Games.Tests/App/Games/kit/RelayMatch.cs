using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Tests.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>
/// Devices in one room on the real relay on loopback, each playing the same code-written game on its own loop; the
/// digests of the game's containers are compared after every frame between devices that applied as many moves.
/// </summary>
internal sealed class RelayMatch : IDisposable
{
    private const int Seed = 20261227;
    private readonly Func<GameGraphs> _definition;
    private readonly GameRoomSync _snapshot;
    private readonly List<RoomDevice> _devices = [];
    private readonly List<GameController> _controllers = [];

    private RelayMatch(RoomHarness harness, Func<GameGraphs> definition, GameRoomSync snapshot)
    {
        Harness = harness;
        _definition = definition;
        _snapshot = snapshot;
    }

    public RoomHarness Harness { get; }

    public IReadOnlyList<RoomDevice> Devices => _devices;

    public IReadOnlyList<GameController> Controllers => _controllers;

    /// <summary>The devices (the first hosts the room) and the match's players: each device's own, then the bots.</summary>
    public static RelayMatch Start(Func<GameGraphs> definition, string[] devices, string[] playing, params string[] bots)
    {
        var harness = RoomHarness.Start();
        var roomDevices = devices.Select(harness.AddDevice).ToArray();
        Assert.True(harness.Run(roomDevices[0], () => roomDevices[0].Connection.CreateRoom()));
        foreach (var guest in roomDevices.Skip(1))
            Assert.Equal((true, false), harness.Run(guest, () => guest.Connection.JoinRoom(roomDevices[0].Connection.RoomCode!)));
        harness.StepUntil(() => harness.Devices.All(d => d.PlayerIds.Length == devices.Length), "every player on every device");
        // Bots are room players that the host's device plays for.
        var botIds = bots.Select(name => roomDevices[0].Device.Run(() =>
        {
            var bot = PlayerData.CreateBot();
            bot.nickname = name;
            roomDevices[0].Room.AddPlayer(bot, true);
            return bot.id!;
        })).ToArray();
        harness.StepUntil(() => harness.Devices.All(d => botIds.All(b => d.Room.lobby.Users.Any(u => u.id == b))), "every bot in every lobby");

        var people = playing.Select(name => roomDevices.Single(d => d.Player.nickname == name).Player.id!);
        var snapshot = MatchHarness.Snapshot([.. people, .. botIds]);
        foreach (var player in snapshot.playerDatas)
        {
            player.isBot = botIds.Contains(player.id);
            player.nickname = roomDevices.FirstOrDefault(d => d.Player.id == player.id)?.Player.nickname ?? player.id;
        }
        var match = new RelayMatch(harness, definition, snapshot);
        foreach (var device in roomDevices)
            match.Join(device, null);
        return match;
    }

    /// <summary>Starts the match on a device; a late joiner first gets the moves made so far, as stored bytes.</summary>
    private void Join(RoomDevice device, List<ActionPlayerRpc?>? history)
    {
        var controller = Harness.Run(device, async () =>
        {
            RandomUtil.SetSeed(Seed);
            var room = new ConnectionMatchRoom(device.Connection);
            room.StartMatch();
            if (history != null)
                room.gameRPCHandler!.SetQueueAndHistory(history);
            var controller = new GameController(room);
            controller.Setup(_snapshot, _definition());
            await controller.LoadGame();
            controller.StartGameController();
            return controller;
        });
        device.Device.Loop.On(FramePhase.Update, controller.Update, 10);
        device.Device.Digest = () =>
        {
            if (controller.rpcHandler is not { QueueCount: 0 } handler || StateOf(controller) is not { } state)
                return null;
            return ("moves " + handler.RpcCount, state.Digest());
        };
        _devices.Add(device);
        _controllers.Add(controller);
        Harness.StepUntil(() => device.Device.Run(() => StateOf(controller) != null), "the game's state on " + device.Device.Name);
    }

    /// <summary>A device that joins the room and starts the match once moves have been made.</summary>
    public RoomDevice JoinLate(string name)
    {
        var device = Harness.AddDevice(name);
        Assert.Equal((true, false), Harness.Run(device, () => device.Connection.JoinRoom(_devices[0].Connection.RoomCode!)));
        Harness.StepUntil(() => Harness.Devices.All(d => d.PlayerIds.Length == Harness.Devices.Count), "the late joiner in the room");
        var history = _devices[0].Device.Run(() => _controllers[0].rpcHandler!.GetHistory())
            .Select(a => a == null ? null : new ActionPlayerRpc(a.actionId, (GameRpcData?)NrbfCodec.Read(NrbfCodec.Write(a.data!))))
            .ToList();
        Join(device, history);
        return device;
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

    public void Dispose() => Harness.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
