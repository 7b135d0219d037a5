namespace Tavlora.Shared.Net.Tavnet;

/// <summary>A packet with no body.</summary>
public abstract class PacketWithNothing(PacketType type) : Packet(type);
