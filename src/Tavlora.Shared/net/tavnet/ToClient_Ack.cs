namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Relay to device: the oldest packet not yet acknowledged has been taken in.</summary>
public sealed class ToClient_Ack() : PacketWithNothing(PacketType.ToClient_Ack);
