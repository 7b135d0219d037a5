namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Relay to device: one room message as an LZ4 envelope.</summary>
public sealed class ToClient_ReceiveMessage(byte[]? data = null) : PacketWithData(PacketType.ToClient_ReceiveMessage, data ?? []);
