namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Relay to device: the room lives at another relay server.</summary>
public sealed class ToClient_RedirectServer(string address = "", int port = 0) : PacketWithAddress(PacketType.ToClient_RedirectServer, address, port);
