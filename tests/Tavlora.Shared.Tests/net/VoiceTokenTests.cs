/*
 * Checks the three dot-separated parts of a voice token against independently computed values,
 * then checks that Read accepts the token only with the right key and unchanged claims. The claims
 * are compared as exact text, so property order, written nulls and the escaping of quotes are part
 * of what is pinned.
 */
using System.Security.Cryptography;
using System.Text;
using Tavlora.Shared.Net;

namespace Tavlora.Shared.Tests.Net;

public sealed class VoiceTokenTests
{
    [Theory]
    [InlineData("login", null, "{\"iss\":\"acct\",\"vxa\":\"login\",\"vxi\":7,\"exp\":1700000000,\"f\":\"user:u1\",\"t\":null,\"sub\":null}")]
    [InlineData("join", "channel:AB\"CD", "{\"iss\":\"acct\",\"vxa\":\"join\",\"vxi\":7,\"exp\":1700000000,\"f\":\"user:u1\",\"t\":\"channel:AB\\\"CD\",\"sub\":null}")]
    public void A_token_is_the_empty_header_the_compact_claims_and_their_keyed_hash(string action, string? channel, string claims)
    {
        const string Key = "0123456789abcdefghijABCDEFGHIJkl";
        var token = VoiceToken.GenerateToken(Key, "acct", 1700000000, action, 7, "user:u1", channel);

        var parts = token.Split('.');
        Assert.Equal("e30", parts[0]);
        Assert.Equal(claims, Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1]))));
        var expected = HMACSHA256.HashData(Encoding.ASCII.GetBytes(Key), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        Assert.Equal(expected, Convert.FromBase64String(Pad(parts[2])));
        Assert.DoesNotContain(token, c => c is '=' or '+' or '/');

        Assert.Equal(action, VoiceToken.Read(token, Key)!.vxa);
        Assert.Null(VoiceToken.Read(token, Key.Replace('0', '1')));
        // The claims now name another user while the hash still belongs to the old ones, so Read
        // must give null.
        Assert.Null(VoiceToken.Read(parts[0] + "." + VoiceToken.Base64URLEncode(claims.Replace("u1", "u2", StringComparison.Ordinal)) + "." + parts[2], Key));
        Assert.Null(VoiceToken.Read("e30.e30", Key));
    }

    /// <summary>
    /// Fractions are cut toward zero, not rounded down: 90.9 gives 90 and -1.5 gives -1, not -2.
    /// </summary>
    [Fact]
    public void Lifetimes_count_whole_seconds() =>
        Assert.Equal((90L, -1L), (VoiceToken.ConvertToUnixEpoch(TimeSpan.FromSeconds(90.9)), VoiceToken.ConvertToUnixEpoch(TimeSpan.FromSeconds(-1.5))));

    /// <summary>
    /// Turns URL-safe Base64 back into the form Convert accepts. A 43-character hash gets one '=';
    /// the outer remainder keeps a length already divisible by 4 from getting four.
    /// </summary>
    private static string Pad(string url)
    {
        var text = url.Replace('-', '+').Replace('_', '/');
        return text.PadRight(text.Length + ((4 - (text.Length % 4)) % 4), '=');
    }
}
