using System.Text;

namespace Tavlora.Shared.Net.Tavnet;

/// <summary>A packet whose body is a room code in UTF-8, with no terminator and no length.</summary>
public abstract class PacketWithRoomCode : Packet
{
    /// <summary>The room's code.</summary>
    public string roomCode;

    protected PacketWithRoomCode(PacketType type, string roomCode) : base(type) => this.roomCode = roomCode;

    public override byte[] ToBytes()
    {
        var bytes = new byte[TypeSize + Encoding.UTF8.GetByteCount(roomCode)];
        WriteType(bytes);
        Encoding.UTF8.GetBytes(roomCode, bytes.AsSpan(TypeSize));
        return bytes;
    }

    public override bool LoadBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < TypeSize)
            return false;
        roomCode = Encoding.UTF8.GetString(bytes[TypeSize..]);
        return true;
    }
}
