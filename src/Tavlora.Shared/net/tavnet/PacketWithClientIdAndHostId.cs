using System.Buffers.Binary;

namespace Tavlora.Shared.Net.Tavnet;

/// <summary>A packet whose body is a client id followed by the room host's id (both u16).</summary>
public abstract class PacketWithClientIdAndHostId : PacketWithClientId
{
    /// <summary>The relay's number for the room's host.</summary>
    public ushort hostId;

    protected PacketWithClientIdAndHostId(PacketType type, ushort clientId, ushort hostId) : base(type, clientId) =>
        this.hostId = hostId;

    public override byte[] ToBytes()
    {
        var bytes = new byte[TypeSize + 4];
        WriteType(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(TypeSize), clientId);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(TypeSize + 2), hostId);
        return bytes;
    }

    public override bool LoadBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < TypeSize + 4 || !base.LoadBytes(bytes))
            return false;
        hostId = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(TypeSize + 2)..]);
        return true;
    }
}
