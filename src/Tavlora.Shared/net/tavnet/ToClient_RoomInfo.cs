namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Relay to device: the answer to <see cref="ToServer_QueryRoom"/>; its one body byte is 1 when the room has devices.</summary>
public sealed class ToClient_RoomInfo : PacketWithData
{
    public ToClient_RoomInfo()
        : base(PacketType.ToClient_RoomInfo, [])
    {
    }

    public ToClient_RoomInfo(bool exists)
        : base(PacketType.ToClient_RoomInfo, [exists ? (byte)1 : (byte)0])
    {
    }

    /// <summary>The room has devices.</summary>
    public bool Exists => data.Length > 0 && data[0] == 1;
}
