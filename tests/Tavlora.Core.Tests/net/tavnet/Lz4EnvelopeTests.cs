/*
 * Pins down the byte layout of Lz4Envelope by wrapping messages, reading the envelope by hand and
 * unwrapping it again. An envelope is a header byte, a little-endian field of 0, 1, 2 or 4 bytes
 * holding how much shorter the block is than the message, and then the block. The expected blocks
 * come from the LZ4 library directly, so Wrap and TryUnwrap cannot agree on a shared mistake.
 * MessageWithDifference and Claim build the inputs for the size boundaries and for the length
 * bound.
 */
using System.Buffers.Binary;
using K4os.Compression.LZ4;
using Tavlora.Core.Net.Tavnet;

namespace Tavlora.Core.Tests.Net.Tavnet;

public sealed class Lz4EnvelopeTests
{
    [Fact]
    public void An_empty_message_is_an_empty_envelope_and_back()
    {
        // Wrapping nothing gives no bytes at all, not even a header, while the reader accepts both
        // this form and the lone zero header of the next test.
        Assert.Empty(Lz4Envelope.Wrap([]));
        Assert.True(Lz4Envelope.TryUnwrap([], out var message, out _));
        Assert.Empty(message);
    }

    [Fact]
    public void A_header_alone_is_an_empty_message()
    {
        Assert.True(Lz4Envelope.TryUnwrap([0x00], out var message, out var reason));
        Assert.Empty(message);
        Assert.Empty(reason);
    }

    [Fact]
    public void A_message_that_does_not_shrink_travels_as_it_is_behind_a_zero_header()
    {
        // Ten different bytes offer LZ4 no match, so a block would need a token on top of the ten
        // literals and come out longer than the message.
        byte[] message = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        var envelope = Lz4Envelope.Wrap(message);
        Assert.Equal([0x00, .. message], envelope);
        Assert.True(Lz4Envelope.TryUnwrap(envelope, out var back, out _));
        Assert.Equal(message, back);
    }

    /// <summary>
    /// The top two bits of the header choose the width of the difference field: 0x40 means one
    /// byte, 0x80 two and 0xC0 four. The lengths are picked so that the saving falls in each range,
    /// for example over 65,535 bytes for the last row.
    /// </summary>
    [Theory]
    [InlineData(200, 0x40, 1)]
    [InlineData(1_000, 0x80, 2)]
    [InlineData(200_000, 0xC0, 4)]
    public void A_compressible_message_carries_its_size_difference_and_one_block(int length, int header, int width)
    {
        var message = Enumerable.Range(0, length).Select(i => (byte)(i % 7)).ToArray();
        var envelope = Lz4Envelope.Wrap(message);

        Assert.Equal(header, envelope[0]);
        // The block starts after the header and the field, so with a two-byte field it begins at
        // index 3.
        var block = envelope.AsSpan(1 + width);
        var difference = width switch
        {
            1 => envelope[1],
            2 => BinaryPrimitives.ReadUInt16LittleEndian(envelope.AsSpan(1)),
            _ => (long)BinaryPrimitives.ReadUInt32LittleEndian(envelope.AsSpan(1)),
        };
        Assert.Equal(length - block.Length, difference);
        // The block is the published LZ4 block format: an independent decoder restores the message.
        var restored = new byte[length];
        Assert.Equal(length, LZ4Codec.Decode(block, restored));
        Assert.Equal(message, restored);
        Assert.True(Lz4Envelope.TryUnwrap(envelope, out var back, out _));
        Assert.Equal(message, back);
    }

    [Fact]
    public void A_thousand_byte_message_is_wrapped_with_a_two_byte_difference()
    {
        var message = new byte[1_000];
        // Every fiftieth byte holds a number from 0 to 19 among the x's, which breaks the long run
        // into several matches but still saves more than 255 bytes.
        for (var i = 0; i < message.Length; i++)
            message[i] = (byte)(i % 50 == 0 ? i / 50 : 'x');
        var block = new byte[LZ4Codec.MaximumOutputSize(message.Length)];
        // Wrap must use this same fast level, since its block is compared byte for byte below.
        var blockLength = LZ4Codec.Encode(message, block, LZ4Level.L00_FAST);

        var envelope = Lz4Envelope.Wrap(message);

        var difference = 1_000 - blockLength;
        Assert.Equal([0x80, (byte)difference, (byte)(difference >> 8), .. block.AsSpan(0, blockLength)], envelope);
        Assert.Equal(3 + blockLength, envelope.Length);
    }

    [Theory]
    [InlineData(0, 0x00, 0)]
    [InlineData(255, 0x40, 1)]
    [InlineData(256, 0x80, 2)]
    [InlineData(65_535, 0x80, 2)]
    [InlineData(65_536, 0xC0, 4)]
    public void Size_differences_at_the_field_boundaries_round_trip(int difference, int header, int width)
    {
        var message = MessageWithDifference(difference);
        var envelope = Lz4Envelope.Wrap(message);

        Assert.Equal(header, envelope[0]);
        // With nothing saved, the block is as long as the message, and the message itself is sent
        // behind the zero header.
        if (width == 0)
            Assert.Equal([0x00, .. message], envelope);
        else
            Assert.Equal(message.Length - difference, envelope.Length - 1 - width);
        Assert.True(Lz4Envelope.TryUnwrap(envelope, out var back, out var reason), reason);
        Assert.Equal(message, back);
        Assert.Empty(reason);
    }

    /// <summary>
    /// A message whose fast LZ4 block is exactly <paramref name="difference"/> bytes shorter than it: a short random
    /// pattern repeated (one literal run and one long match), then a few random bytes, the repeat grown one byte
    /// at a time until the block length lands on the difference.
    /// </summary>
    private static byte[] MessageWithDifference(int difference)
    {
        // The fixed seed makes the search try the same messages on every run.
        var random = new Random(11);
        for (var pattern = 5; pattern < 15; pattern++)
        {
            var head = new byte[pattern];
            var tail = new byte[pattern];
            random.NextBytes(head);
            random.NextBytes(tail);
            // One more repeated byte usually saves one more, so the search starts at the
            // difference itself, or at 4, the shortest match LZ4 has. Long matches cost about one
            // extra length byte per 255, which the upper limit allows for: for 65,536 it is 65,536
            // + 327 + 64 = 65,927, not included. If no length fits, the next pattern size is
            // tried.
            for (var repeat = Math.Max(4, difference); repeat < difference + difference / 200 + 64; repeat++)
            {
                var message = new byte[pattern + repeat + tail.Length];
                for (var i = 0; i < pattern + repeat; i++)
                    message[i] = head[i % pattern];
                tail.CopyTo(message, pattern + repeat);
                var block = new byte[LZ4Codec.MaximumOutputSize(message.Length)];
                if (message.Length - LZ4Codec.Encode(message, block, LZ4Level.L00_FAST) == difference)
                    return message;
            }
        }
        throw new InvalidOperationException("No message found with a size difference of " + difference);
    }

    /// <summary>
    /// Each row breaks one rule. In "block shorter than stated" the field says 16 and the block has
    /// 2 bytes, so 18 are promised but one literal comes out. In "4 GiB claim" the sum is
    /// 4,294,967,295 + 4, which no longer fits in 32 bits and would wrap round to 3.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "version 1", [0x01, 0x61] },
        { "version 7 with field", [0x47, 0x05, 0x00] },
        { "truncated 1-byte field", [0x40] },
        { "truncated 2-byte field", [0x80, 0x01] },
        { "truncated 4-byte field", [0xC0, 0x01, 0x00, 0x00] },
        { "block shorter than stated", [0x40, 0x10, 0x10, 0x61] },
        { "garbage block", [0x40, 0x03, 0xFF, 0xFF, 0xFF, 0xFF] },
        // A tiny block that claims to inflate to about 4 GiB is refused before anything is allocated.
        { "4 GiB claim", [0xC0, 0xFF, 0xFF, 0xFF, 0xFF, 0x1F, 0x00, 0x01, 0x00] },
        { "just over the frame bound", Claim(Lz4Envelope.MaxMessageLength + 1) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_envelopes_are_refused_with_a_reason(string name, byte[] envelope)
    {
        // The row's name is passed as the assertion message to show which envelope got through. A
        // refusal must still give an empty message and a reason.
        Assert.False(Lz4Envelope.TryUnwrap(envelope, out var message, out var reason), name);
        Assert.Empty(message);
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void A_message_longer_than_a_frame_can_carry_is_refused_at_the_sender()
    {
        Assert.Throws<ArgumentException>(() => Lz4Envelope.Wrap(new byte[Lz4Envelope.MaxMessageLength + 1]));
        // The bound itself is allowed: exactly MaxMessageLength bytes pass both ways, and one byte
        // more throws.
        var largest = Lz4Envelope.Wrap(new byte[Lz4Envelope.MaxMessageLength]);
        Assert.True(Lz4Envelope.TryUnwrap(largest, out var back, out _));
        Assert.Equal(Lz4Envelope.MaxMessageLength, back.Length);
    }

    private static byte[] Claim(int total)
    {
        // One literal byte block ("a") that states total - 1 more bytes.
        var difference = (uint)(total - 2);
        // The header 0xC0 announces a four-byte field, filled in below, and 0x10 is an LZ4 token
        // for one literal without a match. The block is 2 bytes long, so a difference of total - 2
        // makes the stated length exactly total.
        var envelope = new byte[] { 0xC0, 0, 0, 0, 0, 0x10, 0x61 };
        BinaryPrimitives.WriteUInt32LittleEndian(envelope.AsSpan(1), difference);
        return envelope;
    }
}
