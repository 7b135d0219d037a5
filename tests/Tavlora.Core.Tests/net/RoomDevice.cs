using Tavlora.Core.Account;
using Tavlora.Core.Net;
using Tavlora.Core.Net.Tavnet;

namespace Tavlora.Core.Tests.Net;

/// <summary>One in-process device: its local user, room model, room connection and relay link.</summary>
internal sealed class RoomDevice : IDisposable
{
    public RoomDevice(string nickname, TestMainLoop loop, int relayPort)
    {
        Local = new AppLocal { LocalPlayer = PlayerData.CreatePlayerForLocalUser() };
        Local.LocalPlayer.nickname = nickname;
        Room = new AppRoom();
        Connection = new AppNewConnection(Local, Room, () => Link = new Manager("127.0.0.1", relayPort, loop) { JoinTimeout = TimeSpan.FromSeconds(1) });
        Room.SyncRpcReceived += (type, fields) =>
        {
            if (type is not (SyncRPCType.LobbySync or SyncRPCType.GameplayReconnectSync or SyncRPCType.AskFor_GameplayReconnectSync))
                Received.Add(fields);
        };
        Room.LobbyRpcReceived += (type, fields) => Lobby.Add((type, fields));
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

    /// <summary>Ends the device: its connection lets go of the room events (they are shared by every room system), then its link.</summary>
    public void Dispose()
    {
        Connection.Destroy();
        Link?.Dispose();
    }
}
