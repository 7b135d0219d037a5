namespace Tavlora.Core.Net;

/// <summary>Whether the room is in its lobby or playing a match.</summary>
public enum RoomState
{
    OnLobby = 0,
    Playing = 1,
}
