using System.Buffers.Binary;
using System.Globalization;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Shared.Net.Tavnet;

/// <summary>The relay packet codec and the framing of packets on the TCP stream.</summary>
public static class Protocol
{
    /// <summary>The relay's TCP port when no other is configured.</summary>
    public const int DefaultRelayPort = 3000;

    /// <summary>Size of the little-endian length in front of every frame.</summary>
    public const int LengthSize = 4;

    /// <summary>The receive buffer of one connection, length bytes included.</summary>
    public const int ReadBufferSize = 1_000_000;

    /// <summary>The largest frame length a receiver accepts (type plus body).</summary>
    public const int MaxFrameLength = ReadBufferSize - LengthSize;

    /// <summary>
    /// The packet of the kind that the first two bytes name, filled from <paramref name="bytes"/>; null for fewer
    /// than two bytes, an undefined type or a body shorter than the packet's fields.
    /// </summary>
    public static Packet? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Packet.TypeSize)
        {
            Log.Info("Data length is less than 2 bytes : " + bytes.Length.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var value = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        var packet = Create(value);
        if (packet == null)
        {
            Log.Error("Unknown packet type: " + value.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        return packet.LoadBytes(bytes) ? packet : null;
    }

    /// <summary>The packet type named by the first two bytes, or null when there are fewer.</summary>
    public static PacketType? PeekType(ReadOnlySpan<byte> bytes) =>
        bytes.Length < Packet.TypeSize ? null : (PacketType)BinaryPrimitives.ReadUInt16LittleEndian(bytes);

    /// <summary>The frame of <paramref name="packetBytes"/>: its 32-bit little-endian length, then the bytes.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> packetBytes)
    {
        var frame = new byte[LengthSize + packetBytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, packetBytes.Length);
        packetBytes.CopyTo(frame.AsSpan(LengthSize));
        return frame;
    }

    /// <summary>The frame of <paramref name="packet"/>.</summary>
    public static byte[] Frame(Packet packet) => Frame(packet.ToBytes());

    /// <summary>True when a frame of <paramref name="length"/> packet bytes may be taken in.</summary>
    public static bool IsValidFrameLength(int length) => length >= 0 && length <= MaxFrameLength;

    private static Packet? Create(ushort value) => (PacketType)value switch
    {
        PacketType.ToServer_JoinRoom => new ToServer_JoinRoom(),
        PacketType.ToServer_LeaveRoom => new ToServer_LeaveRoom(),
        PacketType.ToServer_SendMessage => new ToServer_SendMessage(),
        PacketType.ToServer_ConnectionPause => new ToServer_ConnectionPause(),
        PacketType.ToServer_KeepAlive => new ToServer_KeepAlive(),
        PacketType.ToServer_QueryRoom => new ToServer_QueryRoom(),
        PacketType.ToClient_Stablished => new ToClient_Stablished(),
        PacketType.ToClient_ReceiveMessage => new ToClient_ReceiveMessage(),
        PacketType.ToClient_PeerDisconnected => new ToClient_PeerDisconnected(),
        PacketType.ToClient_NewHost => new ToClient_NewHost(),
        PacketType.ToClient_RedirectServer => new ToClient_RedirectServer(),
        PacketType.ToClient_Ack => new ToClient_Ack(),
        PacketType.ToClient_Disconnect => new ToClient_Disconnect(),
        PacketType.ToClient_RoomInfo => new ToClient_RoomInfo(),
        _ => null,
    };
}
