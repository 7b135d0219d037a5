namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Relay to device: the device of the client id left the room.</summary>
public sealed class ToClient_PeerDisconnected(ushort clientId = 0) : PacketWithClientId(PacketType.ToClient_PeerDisconnected, clientId);
