/*
 * Pins the relay protocol byte by byte: packets are framed and compared with literal hex, then
 * decoded back, and hand-written bytes are decoded to check individual fields. Bytes that form no
 * whole packet must give null rather than an exception, in some cases with a logged reason.
 * Changing an expected value here means changing what both ends of a connection must understand.
 */
using Tavlora.Engine.Diagnostics;
using Tavlora.Shared.Net.Tavnet;

namespace Tavlora.Shared.Tests.Net.Tavnet;

public sealed class ProtocolTests
{
    /// <summary>
    /// A frame is a four-byte length, a two-byte type and the payload, with numbers little-endian.
    /// The length counts type and payload but not itself: "join ABCD" has 2 + 4 = 6. Peer 258 is
    /// 0x0102 and so is written 02 01.
    /// </summary>
    public static TheoryData<string, Packet, string> Frames => new()
    {
        { "join ABCD", new ToServer_JoinRoom("ABCD"), "06 00 00 00 00 00 41 42 43 44" },
        { "leave", new ToServer_LeaveRoom(), "02 00 00 00 01 00" },
        { "send", new ToServer_SendMessage([0x00, 0x61]), "04 00 00 00 02 00 00 61" },
        { "pause", new ToServer_ConnectionPause(), "02 00 00 00 03 00" },
        { "stablished 5/1", new ToClient_Stablished(5, 1), "06 00 00 00 08 00 05 00 01 00" },
        { "receive", new ToClient_ReceiveMessage([0x00, 0xFF]), "04 00 00 00 09 00 00 FF" },
        { "peer left 258", new ToClient_PeerDisconnected(258), "04 00 00 00 0A 00 02 01" },
        { "new host 7", new ToClient_NewHost(7), "04 00 00 00 0B 00 07 00" },
        { "redirect", new ToClient_RedirectServer("10.0.0.2", 3001), "0F 00 00 00 0C 00 31 30 2E 30 2E 30 2E 32 3A 33 30 30 31" },
        { "ack", new ToClient_Ack(), "02 00 00 00 0D 00" },
        { "disconnect", new ToClient_Disconnect(), "02 00 00 00 0E 00" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Frames_match_their_bytes_and_decode_back(string name, Packet packet, string hex)
    {
        var frame = Protocol.Frame(packet);
        Assert.Equal(hex, Convert.ToHexString(frame).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));

        // Decode expects the bytes after the length prefix, so the prefix is sliced off first.
        var decoded = Protocol.Decode(frame.AsSpan(Protocol.LengthSize));
        Assert.NotNull(decoded);
        Assert.Equal(packet.GetType(), decoded.GetType());
        Assert.Equal(packet.ToBytes(), decoded.ToBytes());
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void Decoded_fields_are_read_from_their_offsets()
    {
        var stablished = Assert.IsType<ToClient_Stablished>(Protocol.Decode(Hex("08 00 05 00 01 00")));
        Assert.Equal((5, 1), (stablished.clientId, stablished.hostId));
        var join = Assert.IsType<ToServer_JoinRoom>(Protocol.Decode(Hex("00 00 51 4B 37 44")));
        Assert.Equal("QK7D", join.roomCode);
        Assert.Equal("QK7D", Assert.IsType<ToServer_QueryRoom>(Protocol.Decode(Hex("06 00 51 4B 37 44"))).roomCode);
        Assert.True(Assert.IsType<ToClient_RoomInfo>(Protocol.Decode(Hex("10 00 01"))).Exists);
        // A missing flag byte reads as false; it does not make the packet invalid.
        Assert.False(Assert.IsType<ToClient_RoomInfo>(Protocol.Decode(Hex("10 00"))).Exists);
        // The two leading characters are the type, 0x0C and 0x00, followed by host and port as
        // text.
        var redirect = Assert.IsType<ToClient_RedirectServer>(Protocol.Decode("\u000c\0relay.local:3002"u8));
        Assert.Equal(("relay.local", 3002), (redirect.address, redirect.port));
    }

    /// <summary>
    /// The rows with null have a known type but a payload cut short: type 0A carries one byte of
    /// its two-byte id, type 08 three of its four. For these only the null result is checked.
    /// </summary>
    [Theory]
    [InlineData("", "Data length is less than 2 bytes : 0")]
    [InlineData("08", "Data length is less than 2 bytes : 1")]
    [InlineData("05 00", "Unknown packet type: 5")]
    [InlineData("0F 00 01", "Unknown packet type: 15")]
    [InlineData("0A 00 01", null)]
    [InlineData("08 00 05 00 01", null)]
    public void Frames_that_name_no_whole_packet_give_nothing(string hex, string? logged)
    {
        // The capture must be open before Decode runs, since it collects only what is logged from
        // then on.
        using var log = Log.Capture();
        Assert.Null(Protocol.Decode(Hex(hex)));
        if (logged != null)
            Assert.True(log.Contains(logged), logged);
    }

    /// <summary>
    /// The ports are absent, empty, not all digits, signed and too large for an int. The signed one
    /// matters because ordinary integer parsing would accept "+301".
    /// </summary>
    [Theory]
    [InlineData("relay.local")]
    [InlineData("relay.local:")]
    [InlineData("relay.local:30a1")]
    [InlineData("relay.local:+301")]
    [InlineData("relay.local:99999999999")]
    public void A_redirect_without_a_numeric_port_is_dropped(string text)
    {
        var bytes = new byte[] { 0x0C, 0x00 }.Concat(System.Text.Encoding.UTF8.GetBytes(text)).ToArray();
        Assert.Null(Protocol.Decode(bytes));
    }

    /// <summary>
    /// Convert.FromHexString rejects spaces, so they are removed first; an empty string gives an
    /// empty array, which the zero-length case relies on.
    /// </summary>
    internal static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));
}
