using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Shared.Net;

namespace Tavlora.Core.Social;

/// <summary>
/// Answers the voice service's token requests. The tokens are signed by the cloud functions for the signed-in user
/// (the signing key never reaches the device): the request names the action, the channel and the lifetime, and the
/// issuer and the caller's address are the functions' own. Stateless.
/// </summary>
public sealed class VoiceTokenProvider
{
    /// <summary>A token for <paramref name="action"/> (in <paramref name="channelUri"/>), valid for <paramref name="expiration"/>; a request without an expiration fails.</summary>
    public async Task<string> GetTokenAsync(string? issuer, TimeSpan? expiration, string? targetUserUri, string action, string? channelUri, string? fromUserUri, string? realm)
    {
        var seconds = VoiceToken.ConvertToUnixEpoch(expiration ?? throw new InvalidOperationException("A voice token needs an expiration."));
        var request = new JObject { ["action"] = action, ["channel"] = channelUri, ["expiresIn"] = seconds };
        var answer = await SignedInCalls.Post("voice/token", request.ToString(Formatting.None));
        return JObject.Parse(answer)["token"]?.Value<string>() ?? throw new InvalidOperationException("The voice service gave no token.");
    }
}
