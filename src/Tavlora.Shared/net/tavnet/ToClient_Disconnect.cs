namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Relay to device: the relay ends the link.</summary>
public sealed class ToClient_Disconnect() : PacketWithNothing(PacketType.ToClient_Disconnect);
