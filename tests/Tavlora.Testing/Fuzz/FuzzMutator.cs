/*
 * Derives new byte arrays from given ones for a decoder's fuzz run. Mutate copies its input into a
 * list, lets MutateOnce edit that list in place several times, and returns the result as a fresh
 * array. All choices come from one seeded Random, so a mutant depends on the seed and on the calls
 * made before it, with their inputs. Fuzzer relies on this to repeat a run, which means calls must
 * keep their order.
 */
using System.Buffers.Binary;

namespace Tavlora.Testing.Fuzz;

/// <summary>Seeded mutations of byte inputs: bit flips, byte values, inserts, deletes, splices, rewritten length
/// fields, huge counts, repeated and truncated stretches; one to four a time.</summary>
public sealed class FuzzMutator(int seed)
{
    /// <summary>
    /// LengthValue picks from these by index, so adding or reordering entries changes what a given
    /// seed produces.
    /// </summary>
    private static readonly int[] InterestingInts =
        [0, 1, -1, 2, 7, 8, 127, 128, 255, 256, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 1 << 20, (1 << 20) + 1, 1 << 22,
         0x7FFFFFFF, int.MinValue, -2, 1_000_000, 999_996];

    private static readonly byte[] InterestingBytes = [0, 1, 2, 7, 8, 0x0F, 0x10, 0x11, 0x16, 0x7F, 0x80, 0xC0, 0xFE, 0xFF];

    private readonly Random _random = new(seed);

    /// <summary>A mutant of <paramref name="input"/>; <paramref name="others"/> lend stretches to splices.</summary>
    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> others)
    {
        // The copy keeps the caller's array intact; Fuzzer passes in arrays that stay in its pool.
        var bytes = new List<byte>(input);
        var count = 1 + _random.Next(4);
        for (var i = 0; i < count; i++)
            MutateOnce(bytes, others);
        return [.. bytes];
    }

    /// <summary>
    /// Each guard keeps its case within the list's bounds. When a guard fails, the roll lands in
    /// default, which overwrites one byte, or adds one if the list is empty.
    /// </summary>
    private void MutateOnce(List<byte> bytes, IReadOnlyList<byte[]> others)
    {
        switch (_random.Next(10))
        {
            case 0 when bytes.Count > 0:
                var at = _random.Next(bytes.Count);
                bytes[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when bytes.Count > 0:
                bytes[_random.Next(bytes.Count)] = _random.Next(2) == 0
                    ? InterestingBytes[_random.Next(InterestingBytes.Length)]
                    : (byte)_random.Next(256);
                break;
            case 2:
                // The inner roll sets the limit: one time in four up to 64 bytes, otherwise up to
                // 8.
                var insert = new byte[1 + _random.Next(_random.Next(4) == 0 ? 64 : 8)];
                _random.NextBytes(insert);
                bytes.InsertRange(_random.Next(bytes.Count + 1), insert);
                break;
            case 3 when bytes.Count > 1:
                var start = _random.Next(bytes.Count);
                // With 10 bytes and start 7, three remain, so one to three are removed and the
                // range can't pass the end.
                bytes.RemoveRange(start, 1 + _random.Next(Math.Min(bytes.Count - start, _random.Next(4) == 0 ? 256 : 8)));
                break;
            case 4 when others.Count > 0:
                var other = others[_random.Next(others.Count)];
                // Joins a head of this input to a tail of the other; either part may be empty, and
                // so may the result.
                var keep = _random.Next(bytes.Count + 1);
                var from = _random.Next(other.Length + 1);
                bytes.RemoveRange(keep, bytes.Count - keep);
                bytes.AddRange(other.AsSpan(from).ToArray());
                break;
            case 5 when bytes.Count >= 4:
                // Subtracting 3 leaves room for four bytes: with 4 bytes present, only offset 0
                // can be drawn.
                WriteInt(bytes, _random.Next(bytes.Count - 3), LengthValue(bytes));
                break;
            case 6 when bytes.Count >= 5:
                // A 7-bit text length or a count that claims far more than is there.
                var huge = _random.Next(3) switch
                {
                    0 => new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 },
                    1 => new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 },
                    _ => new byte[] { 0xFF, 0xFF, 0xFF, 0x7F },
                };
                var place = _random.Next(bytes.Count);
                // Overwrites in place and stops at the end, so the length stays the same and the
                // pattern may be cut short.
                for (var i = 0; i < huge.Length && place + i < bytes.Count; i++)
                    bytes[place + i] = huge[i];
                break;
            case 7 when bytes.Count > 1:
                var copyStart = _random.Next(bytes.Count);
                // GetRange copies, so the stretch stays unchanged even when target falls inside
                // it.
                var copy = bytes.GetRange(copyStart, 1 + _random.Next(Math.Min(bytes.Count - copyStart, 64)));
                var times = 1 + _random.Next(_random.Next(8) == 0 ? 64 : 3);
                var target = _random.Next(bytes.Count + 1);
                for (var i = 0; i < times; i++)
                    bytes.InsertRange(target, copy);
                break;
            case 8 when bytes.Count > 0:
                // A cut at 0 empties the list, which later edits in the same round must cope with.
                var cut = _random.Next(bytes.Count);
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            case 9 when bytes.Count >= 4:
                // Nudges an existing little-endian count by a little.
                var nudgeAt = _random.Next(bytes.Count - 3);
                var old = ReadInt(bytes, nudgeAt);
                // The upper bound is exclusive, so the change runs from -2 to 2 and may be zero.
                WriteInt(bytes, nudgeAt, old + _random.Next(-2, 3));
                break;
            default:
                if (bytes.Count > 0)
                    bytes[_random.Next(bytes.Count)] = (byte)_random.Next(256);
                else
                    bytes.Add((byte)_random.Next(256));
                break;
        }
    }

    /// <summary>
    /// The middle case lands within 8 of the current size, and below zero for short lists: 4 bytes
    /// give -4 to 12.
    /// </summary>
    private int LengthValue(List<byte> bytes) => _random.Next(3) switch
    {
        0 => InterestingInts[_random.Next(InterestingInts.Length)],
        1 => bytes.Count + _random.Next(-8, 9),
        _ => _random.Next(),
    };

    private static int ReadInt(List<byte> bytes, int at)
    {
        Span<byte> span = [bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]];
        return BinaryPrimitives.ReadInt32LittleEndian(span);
    }

    /// <summary>
    /// Overwrites four bytes, lowest first (256 becomes 00 01 00 00); the caller must ensure that
    /// at + 3 is inside the list.
    /// </summary>
    private static void WriteInt(List<byte> bytes, int at, int value)
    {
        Span<byte> span = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(span, value);
        for (var i = 0; i < 4; i++)
            bytes[at + i] = span[i];
    }
}
