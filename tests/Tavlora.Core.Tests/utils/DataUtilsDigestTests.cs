/*
 * Fixes the exact output of the hashing and Base64 helpers, so that digests computed earlier stay
 * comparable. Byte-level MurmurHash3 results are checked first, then the text helpers that encode
 * to UTF-8 before hashing, then the URL variant of Base64. The DataUtils entry points and
 * MurmurHash3 are run on the same inputs, so the two must agree in seeding and byte order.
 */
using System.Text;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Utils;

public sealed class DataUtilsDigestTests
{
    // Published MurmurHash3 x86_32 vectors, plus tails of every length checked against a separate implementation.
    [Theory]
    [InlineData("", 0u, 0x00000000u)]
    [InlineData("", 1u, 0x514E28B7u)]
    [InlineData("", 0xFFFFFFFFu, 0x81F16F39u)]
    [InlineData("\0\0\0\0", 0u, 0x2362F9DEu)]
    [InlineData("aaaa", 0x9747B28Cu, 0x5A97808Au)]
    [InlineData("Hello, world!", 0x9747B28Cu, 0x24884CBAu)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x9747B28Cu, 0x2FA826CDu)]
    [InlineData("a", 0u, 0x3C2569B2u)]
    [InlineData("ab", 0u, 0x9BBFD75Fu)]
    [InlineData("abc", 0u, 0xB3DD93FAu)]
    [InlineData("abcd", 0u, 0x43ED676Au)]
    [InlineData("abcde", 0u, 0xE89B9AF6u)]
    [InlineData("test", 0u, 0xBA6BD213u)]
    public void Hash32_matches_the_published_x86_32_digest(string ascii, uint seed, uint expected)
    {
        // Latin-1 maps each character up to U+00FF to one byte, so the "\0" row really hashes four
        // zero bytes.
        var bytes = Encoding.Latin1.GetBytes(ascii);
        Assert.Equal(expected, DataUtils.ComputeHash32(bytes, seed));
        Assert.Equal(expected, MurmurHash3.Hash32(bytes, seed));
    }

    /// <summary>
    /// The bytes run from least to most significant: "abc" hashes to 0xB3DD93FA in the seed 0 row
    /// above and appears here as FA 93 DD B3.
    /// </summary>
    [Theory]
    [InlineData("", new byte[] { 0, 0, 0, 0 })]
    [InlineData("abc", new byte[] { 0xFA, 0x93, 0xDD, 0xB3 })]
    [InlineData("héllo wörld ✓", new byte[] { 0xD8, 0x5A, 0x37, 0x0E })]
    public void GetFastHash32_digests_utf8_least_significant_byte_first(string text, byte[] expected)
    {
        Assert.Equal(expected, DataUtils.GetFastHash32(text));
    }

    [Fact]
    public void GetFastHash32_encodes_an_unpaired_surrogate_as_the_replacement_character()
    {
        // A high surrogate without its partner has no UTF-8 form. The encoder substitutes U+FFFD
        // (EF BF BD) instead of throwing, and the hash covers those three bytes.
        var text = "a" + (char)0xD800 + "b";
        Assert.Equal(new byte[] { 0x23, 0x49, 0x69, 0xCB }, DataUtils.GetFastHash32(text));
    }

    [Fact]
    public void GetFastHash32_of_a_long_text_equals_the_digest_of_its_bytes()
    {
        // The text has 2000 characters but 2400 bytes, because "é" takes two, so a mix-up of
        // character and byte counts would change the digest.
        var text = string.Concat(Enumerable.Repeat("état-", 400));
        var digest = MurmurHash3.Hash32(Encoding.UTF8.GetBytes(text), 0);
        // BitConverter uses the machine's byte order, so this comparison assumes a little-endian
        // platform.
        Assert.Equal(BitConverter.GetBytes(digest), DataUtils.GetFastHash32(text));
    }

    [Theory]
    [InlineData("", "AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("hello", "Apu9QbOn2MsZHa5IapAeWw==")]
    [InlineData("The quick brown fox jumps over the lazy dog", "bBsHvHu8S+NHk5rEqTxDeg==")]
    [InlineData("0123456789abcdefX", "99IgjxnQ323lBxNZxdCbfi==")]
    public void ComputeHash128_is_base64_of_the_x64_128_words(string ascii, string expected)
    {
        Assert.Equal(expected, DataUtils.ComputeHash128(Encoding.ASCII.GetBytes(ascii), 0, 0));
    }

    [Fact]
    public void Hash64_is_the_first_word_with_both_states_seeded()
    {
        var hello = Encoding.ASCII.GetBytes("hello");
        Assert.Equal(0xCBD8A7B341BD9B02ul, DataUtils.ComputeHash64(hello, 0));
        // The single seed goes into both 64-bit states, unlike the call below, which gives each
        // state its own.
        Assert.Equal(5182327159033227049ul, DataUtils.ComputeHash64(hello, 7));
        var both = MurmurHash3.Hash128(hello, 1, 2);
        // The 16 bytes hold two 64-bit words, the first at offset 0 and the second at 8.
        Assert.Equal(0x34431B79A44E6720ul, BitConverter.ToUInt64(both, 0));
        Assert.Equal(0x11F8469C8337F8F3ul, BitConverter.ToUInt64(both, 8));
    }

    [Fact]
    public void Base64url_drops_padding_and_swaps_the_two_symbols()
    {
        // These bytes split into the six-bit values 62, 63, 62, 63, which standard Base64 writes
        // as "+/+/", so both replaced symbols are covered.
        var bytes = new byte[] { 0xFB, 0xFF, 0xBF };
        Assert.Equal("-_-_", DataUtils.ToBase64Url(bytes));
        Assert.Equal(bytes, DataUtils.FromBase64UrlToByte("-_-_"));
        // Two bytes would normally end in one "=", which is dropped; three bytes need no padding.
        // Decoding has to restore it from the length.
        Assert.Equal("aGk", DataUtils.ToBase64Url("hi"));
        Assert.Equal("hi", DataUtils.FromBase64ToUtf8("aGk"));
        Assert.Equal("aGkh", DataUtils.ToBase64Url("hi!"));
        Assert.Equal(new byte[] { 1 }, DataUtils.FromBase64UrlToByte("AQ"));
        // Five characters leave one over after a group of four, and a single character carries too
        // few bits for a byte, so no padding can complete it.
        Assert.Throws<FormatException>(() => DataUtils.FromBase64UrlToByte("AQIDB"));
    }

    [Fact]
    public void Text_digests_hash_the_utf8_bytes()
    {
        Assert.Equal("ungWv48Bz+pBQUDeXa4iI7ADYaOWF3qctBD/YfIAFa0=", Convert.ToBase64String(DataUtils.GetHashSha256("abc")));
        Assert.Equal("kAFQmDzST7DWlj99KOF/cg==", Convert.ToBase64String(DataUtils.GetHashMD5("abc")));
        Assert.Equal("kAFQmDzST7DWlj99KOF/cg==", DataUtils.ComputeMD5Hash(Encoding.UTF8.GetBytes("abc")));
    }

    [Fact]
    public void Null_inputs_are_argument_errors()
    {
        Assert.Throws<ArgumentNullException>(() => DataUtils.GetFastHash32(null!));
        Assert.Throws<ArgumentNullException>(() => DataUtils.ComputeHash32(null!, 0));
        // The cast picks the byte array overload, since a bare null would also fit the string one.
        Assert.Throws<ArgumentNullException>(() => DataUtils.ToBase64Url((byte[])null!));
    }
}
