using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>The dispatch of received sync and gameplay messages, and the restore of a stored match.</summary>
public sealed partial class AppRoom
{
    /// <summary>One received sync message (fields without the envelope's kind and type).</summary>
    public void ReceivedSyncRPC(SyncRPCType type, object?[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        SyncRpcReceived.Trigger(type, fields);
        try
        {
            switch (type)
            {
                case SyncRPCType.AskFor_GameplayReconnectSync:
                    sync.SendSyncData(false);
                    break;
                case SyncRPCType.AskFor_GameStateSync:
                case SyncRPCType.AskFor_GameRPCHistorySync:
                case SyncRPCType.AskFor_GameStateHistory:
                case SyncRPCType.GameStateSync:
                case SyncRPCType.GameRPCHistorySync:
                case SyncRPCType.GameStateHistory:
                    var fromHost = sync.FromHost(fields, out var matchFields);
                    gameRPCHandler?.HandleSyncRPC(type, matchFields, fromHost);
                    break;
                case SyncRPCType.GameplayReconnectSync:
                    if (sync.FromHost(fields, out var pack))
                        sync.HandleGameReconnectSync(GameRoomSync.Deserialize(pack) ?? throw new InvalidCastException("The reconnect pack is empty."));
                    break;
                case SyncRPCType.LobbySync:
                    sync.ReceivedLobbySync(fields);
                    break;
                default:
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("Error handling sync RPC " + type + ": " + e.Message);
        }
    }

    /// <summary>One received player action: queued by the match's action handler; dropped without one.</summary>
    public void ReceivedGameplayRPC(string? actionId, GameRpcData? data)
    {
        GameplayRpcReceived.Trigger(actionId, data);
        gameRPCHandler?.RPCHandler(actionId ?? string.Empty, data);
    }

    /// <summary>Restores a match from the stored snapshot on the returning host.</summary>
    public Task StartReconnectToGame(GameRoomSync snapshot) => sync.StartReconnectToGame(snapshot);
}
