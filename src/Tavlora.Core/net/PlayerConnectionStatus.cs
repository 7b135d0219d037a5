namespace Tavlora.Core.Net;

/// <summary>Where a player is, as the room shows it.</summary>
public enum PlayerConnectionStatus
{
    onLobby = 0,
    playingMatch = 1,
    online = 2,
    offline = 3,
}
