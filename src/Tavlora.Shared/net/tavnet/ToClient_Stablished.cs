namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Relay to device: the join succeeded; the device's client id and the room host's.</summary>
public sealed class ToClient_Stablished(ushort clientId = 0, ushort hostId = 0) : PacketWithClientIdAndHostId(PacketType.ToClient_Stablished, clientId, hostId);
