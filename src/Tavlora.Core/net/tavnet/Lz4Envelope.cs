using System.Buffers.Binary;
using K4os.Compression.LZ4;

namespace Tavlora.Core.Net.Tavnet;

/// <summary>The LZ4 envelope around one room message: a header byte, an optional size difference and a block.</summary>
/// <remarks>
/// Header bits 0-2 are the version (0), bits 6-7 the width code of the difference field (none, 1, 2 or 4 bytes).
/// The difference is the message length minus the block length; without a field the message follows as it is.
/// </remarks>
public static class Lz4Envelope
{
    /// <summary>
    /// The longest message an envelope may carry: what one frame could hold uncompressed, so a peer cannot make a
    /// receiver inflate a small block into gigabytes.
    /// </summary>
    public const int MaxMessageLength = Protocol.MaxFrameLength - Packet.TypeSize - 1;

    /// <summary>Wraps <paramref name="message"/>; an empty message gives an empty envelope.</summary>
    public static byte[] Wrap(ReadOnlySpan<byte> message)
    {
        if (message.Length > MaxMessageLength)
            throw new ArgumentException($"A room message holds at most {MaxMessageLength} bytes.", nameof(message));
        if (message.IsEmpty)
            return [];
        var block = new byte[LZ4Codec.MaximumOutputSize(message.Length)];
        var blockLength = LZ4Codec.Encode(message, block, LZ4Level.L00_FAST);
        if (blockLength > 0 && blockLength < message.Length)
        {
            var difference = message.Length - blockLength;
            var (header, width) = difference < 256 ? (0x40, 1) : difference < 65_536 ? (0x80, 2) : (0xC0, 4);
            var envelope = new byte[1 + width + blockLength];
            envelope[0] = (byte)header;
            var field = envelope.AsSpan(1, width);
            switch (width)
            {
                case 1:
                    field[0] = (byte)difference;
                    break;
                case 2:
                    BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)difference);
                    break;
                default:
                    BinaryPrimitives.WriteUInt32LittleEndian(field, (uint)difference);
                    break;
            }
            block.AsSpan(0, blockLength).CopyTo(envelope.AsSpan(1 + width));
            return envelope;
        }
        var plain = new byte[1 + message.Length];
        message.CopyTo(plain.AsSpan(1));
        return plain;
    }

    /// <summary>Unwraps an envelope; false with a reason for a wrong version, a truncated header or a bad block.</summary>
    public static bool TryUnwrap(ReadOnlySpan<byte> envelope, out byte[] message, out string reason)
    {
        message = [];
        reason = "";
        if (envelope.IsEmpty)
            return true;
        if (!TryReadHeader(envelope, out var width, out var difference, out reason))
            return false;
        var payload = envelope[(1 + width)..];
        if (difference == 0)
        {
            message = payload.ToArray();
            return true;
        }
        var expected = payload.Length + (long)difference;
        if (expected > MaxMessageLength)
        {
            reason = $"envelope claims {expected} bytes, more than {MaxMessageLength}";
            return false;
        }
        var output = new byte[expected];
        var decoded = LZ4Codec.Decode(payload, output);
        if (decoded != expected)
        {
            reason = "corrupt envelope: the block does not decompress to its stated length";
            return false;
        }
        message = output;
        return true;
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> envelope, out int width, out uint difference, out string reason)
    {
        width = 0;
        difference = 0;
        reason = "";
        var header = envelope[0];
        if ((header & 0x07) != 0)
        {
            reason = $"envelope version {header & 0x07} is not supported";
            return false;
        }
        width = (header >> 6) switch { 0 => 0, 1 => 1, 2 => 2, _ => 4 };
        if (envelope.Length < 1 + width)
        {
            reason = "corrupt envelope: shorter than its header";
            return false;
        }
        var field = envelope.Slice(1, width);
        difference = width switch
        {
            0 => 0,
            1 => field[0],
            2 => BinaryPrimitives.ReadUInt16LittleEndian(field),
            _ => BinaryPrimitives.ReadUInt32LittleEndian(field),
        };
        return true;
    }
}
