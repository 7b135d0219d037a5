namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Device to relay: the application went to the background.</summary>
public sealed class ToServer_ConnectionPause() : PacketWithNothing(PacketType.ToServer_ConnectionPause);
