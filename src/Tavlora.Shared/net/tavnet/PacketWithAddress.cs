using System.Globalization;
using System.Text;

namespace Tavlora.Shared.Net.Tavnet;

/// <summary>A packet whose body is a server address as UTF-8 text: the address, ":" and the decimal port.</summary>
public abstract class PacketWithAddress : Packet
{
    /// <summary>The server's host name or IP address.</summary>
    public string address;

    /// <summary>The server's TCP port.</summary>
    public int port;

    protected PacketWithAddress(PacketType type, string address, int port) : base(type)
    {
        this.address = address;
        this.port = port;
    }

    public override byte[] ToBytes()
    {
        var text = address + ":" + port.ToString(CultureInfo.InvariantCulture);
        var bytes = new byte[TypeSize + Encoding.UTF8.GetByteCount(text)];
        WriteType(bytes);
        Encoding.UTF8.GetBytes(text, bytes.AsSpan(TypeSize));
        return bytes;
    }

    public override bool LoadBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < TypeSize)
            return false;
        var text = Encoding.UTF8.GetString(bytes[TypeSize..]);
        // The last colon splits, so an IPv6 address keeps its own colons.
        var colon = text.LastIndexOf(':');
        if (colon < 0)
            return false;
        var portText = text[(colon + 1)..];
        if (portText.Length == 0 || !portText.All(char.IsAsciiDigit)
            || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            return false;
        address = text[..colon];
        port = parsed;
        return true;
    }
}
