namespace Tavlora.Core.Net;

/// <summary>The event type of a connection message: what devices tell each other about the room's players.</summary>
public enum ConnectionRpc
{
    SyncPlayerOrder = 0,
    PlayerEntered = 1,
    UpdatePlayer = 2,
    UpdatePlayerNickname = 3,
    PlayersDataSync = 4,
}
