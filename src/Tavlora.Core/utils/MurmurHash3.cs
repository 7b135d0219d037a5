using System.Buffers.Binary;
using System.Numerics;

namespace Tavlora.Core.Utils;

/// <summary>MurmurHash3 digests: x86 32-bit and x64 128-bit, exactly as published.</summary>
/// <remarks>
/// Every device digests room messages with <see cref="Hash32(ReadOnlySpan{byte}, uint)"/>, so its output is a
/// wire format. It reads its input once and allocates nothing.
/// </remarks>
public static class MurmurHash3
{
    private const uint C1 = 0xcc9e2d51;
    private const uint C2 = 0x1b873593;
    private const ulong C1x64 = 0x87c37b91114253d5;
    private const ulong C2x64 = 0x4cf5ad432745937f;

    /// <summary>MurmurHash3 x86 32-bit of <paramref name="data"/>.</summary>
    public static uint Hash32(ReadOnlySpan<byte> data, uint seed)
    {
        var h = seed;
        var blocks = data.Length / 4;
        for (var i = 0; i < blocks; i++)
        {
            var k = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i * 4, 4));
            k *= C1;
            k = RotateLeft(k, 15);
            k *= C2;
            h ^= k;
            h = RotateLeft(h, 13);
            h = (h * 5) + 0xe6546b64;
        }

        var tail = data[(blocks * 4)..];
        uint t = 0;
        switch (tail.Length)
        {
            case 3:
                t ^= (uint)tail[2] << 16;
                goto case 2;
            case 2:
                t ^= (uint)tail[1] << 8;
                goto case 1;
            case 1:
                t ^= tail[0];
                t *= C1;
                t = RotateLeft(t, 15);
                t *= C2;
                h ^= t;
                break;
        }

        h ^= (uint)data.Length;
        return FMix(h);
    }

    /// <summary>The first 64-bit word of MurmurHash3 x64 128-bit with both state words seeded by <paramref name="seed"/>.</summary>
    public static ulong Hash64(ReadOnlySpan<byte> data, ulong seed)
    {
        var (h1, _) = Hash128Words(data, seed, seed);
        return h1;
    }

    /// <summary>MurmurHash3 x64 128-bit: both output words, each least significant byte first.</summary>
    public static byte[] Hash128(ReadOnlySpan<byte> data, ulong seed1, ulong seed2)
    {
        var (h1, h2) = Hash128Words(data, seed1, seed2);
        var result = new byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(result, h1);
        BinaryPrimitives.WriteUInt64LittleEndian(result.AsSpan(8), h2);
        return result;
    }

    /// <summary>Rotates a 32-bit value left by <paramref name="r"/> modulo 32.</summary>
    public static uint RotateLeft(uint x, int r) => BitOperations.RotateLeft(x, r);

    /// <summary>Rotates a 64-bit value left by <paramref name="r"/> modulo 64.</summary>
    public static ulong RotateLeft(ulong x, int r) => BitOperations.RotateLeft(x, r);

    /// <summary>The published 32-bit finaliser.</summary>
    public static uint FMix(uint h)
    {
        h ^= h >> 16;
        h *= 0x85ebca6b;
        h ^= h >> 13;
        h *= 0xc2b2ae35;
        h ^= h >> 16;
        return h;
    }

    /// <summary>The published 64-bit finaliser.</summary>
    public static ulong FMix(ulong k)
    {
        k ^= k >> 33;
        k *= 0xff51afd7ed558ccd;
        k ^= k >> 33;
        k *= 0xc4ceb9fe1a85ec53;
        k ^= k >> 33;
        return k;
    }

    private static (ulong H1, ulong H2) Hash128Words(ReadOnlySpan<byte> data, ulong seed1, ulong seed2)
    {
        var h1 = seed1;
        var h2 = seed2;
        var blocks = data.Length / 16;
        for (var i = 0; i < blocks; i++)
        {
            var k1 = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(i * 16, 8));
            var k2 = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice((i * 16) + 8, 8));
            k1 *= C1x64;
            k1 = RotateLeft(k1, 31);
            k1 *= C2x64;
            h1 ^= k1;
            h1 = RotateLeft(h1, 27);
            h1 += h2;
            h1 = (h1 * 5) + 0x52dce729;
            k2 *= C2x64;
            k2 = RotateLeft(k2, 33);
            k2 *= C1x64;
            h2 ^= k2;
            h2 = RotateLeft(h2, 31);
            h2 += h1;
            h2 = (h2 * 5) + 0x38495ab5;
        }

        var tail = data[(blocks * 16)..];
        ulong t1 = 0;
        ulong t2 = 0;
        for (var i = tail.Length - 1; i >= 8; i--)
            t2 ^= (ulong)tail[i] << (8 * (i - 8));
        if (tail.Length > 8)
        {
            t2 *= C2x64;
            t2 = RotateLeft(t2, 33);
            t2 *= C1x64;
            h2 ^= t2;
        }

        for (var i = Math.Min(tail.Length, 8) - 1; i >= 0; i--)
            t1 ^= (ulong)tail[i] << (8 * i);
        if (tail.Length > 0)
        {
            t1 *= C1x64;
            t1 = RotateLeft(t1, 31);
            t1 *= C2x64;
            h1 ^= t1;
        }

        h1 ^= (ulong)data.Length;
        h2 ^= (ulong)data.Length;
        h1 += h2;
        h2 += h1;
        h1 = FMix(h1);
        h2 = FMix(h2);
        h1 += h2;
        h2 += h1;
        return (h1, h2);
    }
}
