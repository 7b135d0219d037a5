namespace Tavlora.Core.Net;

/// <summary>How far the room connection has come: loaded, and inside a room.</summary>
public enum ConnectionState
{
    Disconnected = 0,
    ConnectedToServer = 1,
    ConnectedToLobby = 2,
}
