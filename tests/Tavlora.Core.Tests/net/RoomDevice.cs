using Tavlora.Core.Account;
using Tavlora.Core.Net;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Net;

/// <summary>One in-process device on its own main loop: its local user, room model, room connection and relay link.</summary>
internal sealed class RoomDevice : IDisposable
{
    private readonly IDisposable _frame;
    private TimeSpan _joinTimeout = DeviceHarness.Generous;

    /// <summary>A device on <paramref name="device"/>'s loop (a loop of its own when not given).</summary>
    public RoomDevice(string nickname, HarnessDevice? device, int relayPort)
    {
        Device = device ?? new HarnessDevice(nickname, new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var context = Device.Loop.SynchronizationContext;
        (Local, Room, Connection) = Device.Run(() =>
        {
            var local = AppLocal.Instance;
            local.LocalPlayer = PlayerData.CreatePlayerForLocalUser();
            local.LocalPlayer.nickname = nickname;
            var room = AppRoom.Instance;
            var connection = new AppNewConnection(local, room, () => Link = new Manager("127.0.0.1", relayPort, context) { JoinTimeout = JoinTimeout });
            return (local, room, connection);
        });
        Room.SyncRpcReceived += (type, fields) =>
        {
            if (type is not (SyncRPCType.LobbySync or SyncRPCType.GameplayReconnectSync or SyncRPCType.AskFor_GameplayReconnectSync))
                Received.Add(fields);
        };
        Room.LobbyRpcReceived += (type, fields) => Lobby.Add((type, fields));
        _frame = Device.Loop.On(FramePhase.Update, () =>
        {
            Connection.Update(1f / 60);
            Room.UpdateMatch();
        });
    }

    public HarnessDevice Device { get; }

    /// <summary>
    /// How long the relay has to answer this device's joins: as long as any wait of the harness, since a loaded machine
    /// can take seconds to answer on loopback; shorter where the time-out itself is tested.
    /// </summary>
    public TimeSpan JoinTimeout
    {
        get => _joinTimeout;
        set
        {
            _joinTimeout = value;
            Link?.JoinTimeout = value;
        }
    }

    public AppLocal Local { get; }

    public AppRoom Room { get; }

    public AppNewConnection Connection { get; }

    public Manager? Link { get; private set; }

    public PlayerData Player => Local.LocalPlayer!;

    /// <summary>The fields of every sync message dispatched here but the room's own snapshots, in dispatch order.</summary>
    public List<object?[]> Received { get; } = [];

    public List<(LobbyEventType Type, object?[] Fields)> Lobby { get; } = [];

    public string[] PlayerIds => [.. Connection.Players.Select(p => p.id)];

    /// <summary>Ends the device: its connection lets go of its room events, then its link.</summary>
    public void Dispose()
    {
        _frame.Dispose();
        Device.Run(Connection.Destroy);
        Link?.Dispose();
    }
}
