using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tavlora.Shared.Net;

/// <summary>The claims of a voice access token, in the order they are written.</summary>
public sealed record VoiceClaims(string? iss, string? vxa, int vxi, int exp, string? f, string? t)
{
    /// <summary>Never set.</summary>
    public string? sub => null;
}

/// <summary>
/// Voice access tokens: the base64url (no padding) of "{}", of the compact JSON claims and of their HMAC-SHA-256
/// keyed with the signing key, joined by ".". Only the functions server, which holds the key, makes and checks them.
/// </summary>
public static class VoiceToken
{
    /// <summary>The token of the claims signed with <paramref name="key"/>.</summary>
    public static string GenerateToken(string key, string? issuer, int exp, string? vxa, int vxi, string? f, string? t)
    {
        ArgumentNullException.ThrowIfNull(key);
        var signed = Base64URLEncode("{}") + "." + Base64URLEncode(ClaimsJson(new VoiceClaims(issuer, vxa, vxi, exp, f, t)));
        return signed + "." + SignatureHash(key, signed);
    }

    /// <summary>The claims of a token whose signature checks with <paramref name="key"/>, or null.</summary>
    public static VoiceClaims? Read(string? token, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var parts = token?.Split('.');
        if (parts is not { Length: 3 } || parts[0] != Base64URLEncode("{}"))
            return null;
        var expected = Encoding.ASCII.GetBytes(SignatureHash(key, parts[0] + "." + parts[1]));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[2])))
            return null;
        try
        {
            var json = Encoding.UTF8.GetString(Base64UrlDecode(parts[1]));
            using var document = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : null;
            int Number(string name) => root.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) ? n : 0;
            return new VoiceClaims(Text("iss"), Text("vxa"), Number("vxi"), Number("exp"), Text("f"), Text("t"));
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The claims as compact JSON, members in order, absent texts as null.</summary>
    public static string ClaimsJson(VoiceClaims claims)
    {
        ArgumentNullException.ThrowIfNull(claims);
        var json = new StringBuilder("{");
        json.Append("\"iss\":").Append(Quote(claims.iss));
        json.Append(",\"vxa\":").Append(Quote(claims.vxa));
        json.Append(",\"vxi\":").Append(claims.vxi.ToString(CultureInfo.InvariantCulture));
        json.Append(",\"exp\":").Append(claims.exp.ToString(CultureInfo.InvariantCulture));
        json.Append(",\"f\":").Append(Quote(claims.f));
        json.Append(",\"t\":").Append(Quote(claims.t));
        json.Append(",\"sub\":").Append(Quote(claims.sub));
        return json.Append('}').ToString();
    }

    // Minimal JSON escaping: a quote is written as \" (the token is not HTML).
    private static readonly System.Text.Json.JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Quote(string? text) => text == null ? "null" : System.Text.Json.JsonSerializer.Serialize(text, Compact);

    /// <summary>The URL-safe base64 of the text's UTF-8 bytes, without padding.</summary>
    public static string Base64URLEncode(string plainText) => Encode(Encoding.UTF8.GetBytes(plainText ?? throw new ArgumentNullException(nameof(plainText))));

    /// <summary>The URL-safe base64 of the HMAC-SHA-256 of the message keyed with the secret (both ASCII).</summary>
    public static string SignatureHash(string secret, string message) =>
        Encode(HMACSHA256.HashData(Encoding.ASCII.GetBytes(secret), Encoding.ASCII.GetBytes(message)));

    /// <summary>The whole seconds of a time span, truncated toward zero.</summary>
    public static long ConvertToUnixEpoch(TimeSpan timeSpan) => (long)timeSpan.TotalSeconds;

    private static string Encode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Base64UrlDecode(string text)
    {
        var standard = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(standard.PadRight(standard.Length + ((4 - (standard.Length % 4)) % 4), '='));
    }
}
