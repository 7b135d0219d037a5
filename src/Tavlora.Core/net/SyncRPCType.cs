namespace Tavlora.Core.Net;

/// <summary>The event type of a sync message: snapshots, state checks and history transfers of a match.</summary>
public enum SyncRPCType
{
    AskFor_GameplayReconnectSync = 0,
    AskFor_GameStateSync = 1,
    AskFor_GameRPCHistorySync = 2,
    AskFor_GameStateHistory = 3,
    GameplayReconnectSync = 4,
    GameStateSync = 5,
    GameRPCHistorySync = 6,
    GameStateHistory = 7,
    LobbySync = 8,
}
