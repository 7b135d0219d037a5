namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Device to relay: join the room of the code (creating it when it is new).</summary>
public sealed class ToServer_JoinRoom(string roomCode = "") : PacketWithRoomCode(PacketType.ToServer_JoinRoom, roomCode);
