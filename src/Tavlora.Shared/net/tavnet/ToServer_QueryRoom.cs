namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Device to relay, outside any room: does the room of the code have devices? The relay answers with <see cref="ToClient_RoomInfo"/>.</summary>
public sealed class ToServer_QueryRoom(string roomCode = "") : PacketWithRoomCode(PacketType.ToServer_QueryRoom, roomCode);
