namespace Tavlora.Shared.Net.Tavnet;

/// <summary>The kind of a relay packet, the unsigned 16-bit value after a frame's length.</summary>
public enum PacketType : ushort
{
    ToServer_JoinRoom = 0,
    ToServer_LeaveRoom = 1,
    ToServer_SendMessage = 2,
    ToServer_ConnectionPause = 3,
    ToServer_KeepAlive = 4,
    ToServer_QueryRoom = 6,
    ToClient_Stablished = 8,
    ToClient_ReceiveMessage = 9,
    ToClient_PeerDisconnected = 10,
    ToClient_NewHost = 11,
    ToClient_RedirectServer = 12,
    ToClient_Ack = 13,
    ToClient_Disconnect = 14,
    ToClient_RoomInfo = 16,
}
