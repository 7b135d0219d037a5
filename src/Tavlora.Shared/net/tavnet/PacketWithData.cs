namespace Tavlora.Shared.Net.Tavnet;

/// <summary>A packet whose body is raw bytes, bounded by the frame alone.</summary>
public abstract class PacketWithData : Packet
{
    /// <summary>The body bytes.</summary>
    public byte[] data;

    protected PacketWithData(PacketType type, byte[] data) : base(type) => this.data = data;

    public override byte[] ToBytes()
    {
        var bytes = new byte[TypeSize + data.Length];
        WriteType(bytes);
        data.CopyTo(bytes, TypeSize);
        return bytes;
    }

    public override bool LoadBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < TypeSize)
            return false;
        data = bytes[TypeSize..].ToArray();
        return true;
    }
}
