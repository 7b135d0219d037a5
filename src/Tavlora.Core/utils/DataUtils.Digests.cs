using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tavlora.Core.Utils;

public static partial class DataUtils
{
    private const int StackUtf8Limit = 512;

    /// <summary>The 32-bit digest of a text: MurmurHash3 x86 32-bit (seed 0) of its UTF-8 bytes, least significant byte first.</summary>
    /// <remarks>The host's state digest; an unpaired surrogate is encoded as U+FFFD.</remarks>
    public static byte[] GetFastHash32(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(result, Hash32OfText(text));
        return result;
    }

    /// <summary>MurmurHash3 x86 32-bit of <paramref name="bytes"/>.</summary>
    public static uint ComputeHash32(byte[] bytes, uint seed)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return MurmurHash3.Hash32(bytes, seed);
    }

    /// <summary>The first 64-bit word of MurmurHash3 x64 128-bit of <paramref name="bytes"/>.</summary>
    public static ulong ComputeHash64(byte[] bytes, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return MurmurHash3.Hash64(bytes, seed);
    }

    /// <summary>Base64 of the 16 bytes of MurmurHash3 x64 128-bit of <paramref name="bytes"/>.</summary>
    public static string ComputeHash128(byte[] bytes, ulong seed1, ulong seed2)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToBase64String(MurmurHash3.Hash128(bytes, seed1, seed2));
    }

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static byte[] GetHashSha256(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static byte[] GetHashMD5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return MD5.HashData(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Base64 of the MD5 of <paramref name="bytes"/>.</summary>
    public static string ComputeMD5Hash(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToBase64String(MD5.HashData(bytes));
    }

    /// <summary>Base64url without padding.</summary>
    public static string ToBase64Url(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>Base64url without padding of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string ToBase64Url(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ToBase64Url(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Decodes base64url, restoring the padding; a text that is not base64 after the repair is a format error.</summary>
    public static byte[] FromBase64UrlToByte(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var standard = text.Replace('_', '/').Replace('-', '+');
        standard = (standard.Length % 4) switch
        {
            2 => standard + "==",
            3 => standard + "=",
            _ => standard,
        };
        return Convert.FromBase64String(standard);
    }

    /// <summary>Decodes base64url into UTF-8 text.</summary>
    public static string FromBase64ToUtf8(string text) => Encoding.UTF8.GetString(FromBase64UrlToByte(text));

    private static uint Hash32OfText(string text)
    {
        var byteCount = Encoding.UTF8.GetByteCount(text);
        if (byteCount <= StackUtf8Limit)
        {
            Span<byte> buffer = stackalloc byte[StackUtf8Limit];
            var written = Encoding.UTF8.GetBytes(text, buffer);
            return MurmurHash3.Hash32(buffer[..written], 0);
        }

        var rented = ArrayPool<byte>.Shared.Rent(byteCount);
        try
        {
            var written = Encoding.UTF8.GetBytes(text, rented);
            return MurmurHash3.Hash32(rented.AsSpan(0, written), 0);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
