using System.Buffers.Binary;
using System.Text;

namespace Tavlora.Shared.Net;

/// <summary>
/// The voice sockets' binary messages. A device sends [channel length][channel][sequence, 2 bytes big-endian][Opus
/// packet] into a channel; the service hands it on to the channel's other members as [channel length][channel]
/// [sender length][sender's user id, UTF-8][sequence][Opus packet]. Channels are ASCII letters and digits.
/// </summary>
public static class VoicePackets
{
    /// <summary>The largest Opus packet.</summary>
    public const int MaxAudioBytes = 1275;

    public const int MaxChannelLength = 64;

    public const int MaxSenderBytes = 128;

    /// <summary>The largest message a device sends.</summary>
    public const int MaxSentBytes = 1 + MaxChannelLength + 2 + MaxAudioBytes;

    /// <summary>The largest message the service hands on.</summary>
    public const int MaxReceivedBytes = MaxSentBytes + 1 + MaxSenderBytes;

    /// <summary>A device's message of <paramref name="audio"/> into <paramref name="channel"/>.</summary>
    public static byte[] Sent(string channel, ushort sequence, ReadOnlySpan<byte> audio)
    {
        CheckChannel(channel);
        if (audio.Length is 0 or > MaxAudioBytes)
            throw new ArgumentOutOfRangeException(nameof(audio), "an Opus packet has 1 to " + MaxAudioBytes + " bytes");
        var packet = new byte[1 + channel.Length + 2 + audio.Length];
        packet[0] = (byte)channel.Length;
        Encoding.ASCII.GetBytes(channel, packet.AsSpan(1));
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(1 + channel.Length), sequence);
        audio.CopyTo(packet.AsSpan(3 + channel.Length));
        return packet;
    }

    /// <summary>Reads a device's message; false for one that is not well formed.</summary>
    public static bool TryReadSent(ReadOnlySpan<byte> packet, out string channel, out ushort sequence, out ReadOnlySpan<byte> audio)
    {
        channel = "";
        sequence = 0;
        audio = default;
        if (!TryReadChannel(packet, out channel, out var rest) || rest.Length < 3 || rest.Length - 2 > MaxAudioBytes)
            return false;
        sequence = BinaryPrimitives.ReadUInt16BigEndian(rest);
        audio = rest[2..];
        return true;
    }

    /// <summary>The service's message of <paramref name="audio"/> from <paramref name="sender"/> in <paramref name="channel"/>.</summary>
    public static byte[] Received(string channel, string sender, ushort sequence, ReadOnlySpan<byte> audio)
    {
        var from = Encoding.UTF8.GetBytes(sender);
        if (from.Length is 0 or > MaxSenderBytes)
            throw new ArgumentOutOfRangeException(nameof(sender), "a sender's id has 1 to " + MaxSenderBytes + " bytes");
        var sent = Sent(channel, sequence, audio);
        var packet = new byte[sent.Length + 1 + from.Length];
        sent.AsSpan(0, 1 + channel.Length).CopyTo(packet);
        packet[1 + channel.Length] = (byte)from.Length;
        from.CopyTo(packet.AsSpan(2 + channel.Length));
        sent.AsSpan(1 + channel.Length).CopyTo(packet.AsSpan(2 + channel.Length + from.Length));
        return packet;
    }

    /// <summary>Reads the service's message; false for one that is not well formed.</summary>
    public static bool TryReadReceived(ReadOnlySpan<byte> packet, out string channel, out string sender, out ushort sequence, out ReadOnlySpan<byte> audio)
    {
        sender = "";
        sequence = 0;
        audio = default;
        if (!TryReadChannel(packet, out channel, out var rest) || rest.Length < 1 || rest[0] is 0 or > MaxSenderBytes || rest.Length < 1 + rest[0] + 3)
            return false;
        try
        {
            sender = new UTF8Encoding(false, true).GetString(rest.Slice(1, rest[0]));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        rest = rest[(1 + rest[0])..];
        if (rest.Length - 2 > MaxAudioBytes)
            return false;
        sequence = BinaryPrimitives.ReadUInt16BigEndian(rest);
        audio = rest[2..];
        return true;
    }

    /// <summary>Whether a channel's name may be sent: 1 to 64 ASCII letters and digits.</summary>
    public static bool IsChannel(string? channel) =>
        !string.IsNullOrEmpty(channel) && channel.Length <= MaxChannelLength && channel.All(char.IsAsciiLetterOrDigit);

    private static void CheckChannel(string channel)
    {
        if (!IsChannel(channel))
            throw new ArgumentException("a channel is 1 to " + MaxChannelLength + " ASCII letters and digits", nameof(channel));
    }

    private static bool TryReadChannel(ReadOnlySpan<byte> packet, out string channel, out ReadOnlySpan<byte> rest)
    {
        channel = "";
        rest = default;
        if (packet.Length < 1 || packet[0] is 0 or > MaxChannelLength || packet.Length < 1 + packet[0])
            return false;
        foreach (var b in packet.Slice(1, packet[0]))
        {
            if (!char.IsAsciiLetterOrDigit((char)b))
                return false;
        }
        channel = Encoding.ASCII.GetString(packet.Slice(1, packet[0]));
        rest = packet[(1 + packet[0])..];
        return true;
    }
}
