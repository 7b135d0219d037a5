namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Relay to device: the device of the client id is the room's new host.</summary>
public sealed class ToClient_NewHost(ushort clientId = 0) : PacketWithClientId(PacketType.ToClient_NewHost, clientId);
