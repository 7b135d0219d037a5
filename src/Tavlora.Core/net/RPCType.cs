namespace Tavlora.Core.Net;

/// <summary>The kind of a room message, the first value of its envelope.</summary>
public enum RPCType
{
    LobbyRPC = 0,
    GameSyncRPC = 1,
    GameplayRPC = 2,
    ConnectionRPC = 3,
}
