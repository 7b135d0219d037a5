namespace Tavlora.Shared.Net.Tavnet;

/// <summary>
/// Device to relay: the device is still there, though it has had nothing to say for a while. The relay takes it as
/// heard and answers nothing (no acknowledgement, and a paused device stays paused).
/// </summary>
public sealed class ToServer_KeepAlive() : PacketWithNothing(PacketType.ToServer_KeepAlive);
