using System.Buffers.Binary;

namespace Tavlora.Shared.Net.Tavnet;

/// <summary>A packet whose body is one relay client id (u16).</summary>
public abstract class PacketWithClientId : Packet
{
    /// <summary>The relay's number for a device of the room.</summary>
    public ushort clientId;

    protected PacketWithClientId(PacketType type, ushort clientId) : base(type) => this.clientId = clientId;

    public override byte[] ToBytes()
    {
        var bytes = new byte[TypeSize + 2];
        WriteType(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(TypeSize), clientId);
        return bytes;
    }

    public override bool LoadBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < TypeSize + 2)
            return false;
        clientId = BinaryPrimitives.ReadUInt16LittleEndian(bytes[TypeSize..]);
        return true;
    }
}
