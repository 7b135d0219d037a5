namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Device to relay: one room message as an LZ4 envelope, for every device of the room.</summary>
public sealed class ToServer_SendMessage(byte[]? data = null) : PacketWithData(PacketType.ToServer_SendMessage, data ?? []);
