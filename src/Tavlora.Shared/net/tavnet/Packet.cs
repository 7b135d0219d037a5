using System.Buffers.Binary;

namespace Tavlora.Shared.Net.Tavnet;

/// <summary>One relay packet: its type and the body shape that a subclass adds.</summary>
/// <remarks>
/// The packet bytes are the little-endian u16 type followed by the body; the frame length in front of them is
/// added by whoever writes the stream.
/// </remarks>
public abstract class Packet
{
    /// <summary>Size of the type field at the start of every packet.</summary>
    public const int TypeSize = 2;

    /// <summary>The packet's kind as it travels.</summary>
    public ushort packetType;

    protected Packet(PacketType type) => packetType = (ushort)type;

    /// <summary>The packet's kind.</summary>
    public PacketType Type => (PacketType)packetType;

    /// <summary>The packet bytes: the type followed by the body.</summary>
    public virtual byte[] ToBytes()
    {
        var bytes = new byte[TypeSize];
        WriteType(bytes);
        return bytes;
    }

    /// <summary>Fills the fields from the whole packet bytes, the type included; false when the body is too short.</summary>
    public virtual bool LoadBytes(ReadOnlySpan<byte> bytes) => bytes.Length >= TypeSize;

    protected void WriteType(Span<byte> target) => BinaryPrimitives.WriteUInt16LittleEndian(target, packetType);
}
