using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Net;

/// <summary>
/// The room model (current minimal form: the entry points the room connection calls, the lobby it reads and the
/// room events; received messages are raised as events for whoever handles them).
/// </summary>
public sealed partial class AppRoom : AppBaseSystem<AppRoom>
{
    /// <summary>Raised after the device's room changed.</summary>
    public static EventTrigger OnChangeRoom = new();

    /// <summary>Raised after the room's game changed.</summary>
    public static EventTrigger OnChangeGame = new();

    /// <summary>Raised after the room's setup changed.</summary>
    public static EventTrigger OnChangeSetup = new();

    /// <summary>Raised after the room's state changed.</summary>
    public static EventTrigger OnChangeStatus = new();

    /// <summary>Raised with each received lobby message.</summary>
    public EventTrigger<LobbyEventType, object?[]> LobbyRpcReceived = new();

    /// <summary>Raised with each received sync message.</summary>
    public EventTrigger<SyncRPCType, object?[]> SyncRpcReceived = new();

    /// <summary>Raised with each received player action.</summary>
    public EventTrigger<string?, GameRpcData?> GameplayRpcReceived = new();

    /// <summary>The lobby of the current room.</summary>
    public RoomLobby Lobby { get; } = new();

    /// <summary>The game selected in the room's setup, or null.</summary>
    public string? gameId;

    /// <summary>The match id of the room's setup, or null.</summary>
    public string? CurrentMatchId;

    /// <summary>Whether the room is in its lobby or playing.</summary>
    public RoomState roomState;

    /// <summary>Set while a re-join runs.</summary>
    public bool isReconnecting;

    public void ReceivedLobbyRPC(LobbyEventType type, object?[] fields) => LobbyRpcReceived.Trigger(type, fields);

    public void ReceivedSyncRPC(SyncRPCType type, object?[] fields) => SyncRpcReceived.Trigger(type, fields);

    public void ReceivedGameplayRPC(string? actionId, GameRpcData? data) => GameplayRpcReceived.Trigger(actionId, data);

    /// <summary>The fields of one of the host's own lobby messages, as the host sends them wrapped.</summary>
    public object?[] PrepRPCAsHost(LobbyEventType type, object?[] fields) => fields;

    /// <summary>Raised with the stored match snapshot a returning host restores.</summary>
    public EventTrigger<GameRoomSync> ReconnectToGameRequested = new();

    /// <summary>Restores a match from a stored snapshot on the returning host.</summary>
    public Task StartReconnectToGame(GameRoomSync snapshot)
    {
        ReconnectToGameRequested.Trigger(snapshot);
        return Task.CompletedTask;
    }

    protected override Task _Load() => Task.CompletedTask;
}
