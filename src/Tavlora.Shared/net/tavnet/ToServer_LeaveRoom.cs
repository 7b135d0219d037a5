namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Device to relay: leave the current room.</summary>
public sealed class ToServer_LeaveRoom() : PacketWithNothing(PacketType.ToServer_LeaveRoom);
