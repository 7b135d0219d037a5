using Tavlora.Core.Account;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Social;

/// <summary>Calls of the cloud functions that carry the signed-in user's identity token as the bearer.</summary>
internal static class SignedInCalls
{
    /// <summary>A POST of the JSON to the path.</summary>
    public static async Task<string> Post(string path, string json) => await AppWeb.Post(AppApi.Address(path), json, await Headers());

    /// <summary>A GET of the path with its query.</summary>
    public static async Task<string> Get(string pathAndQuery) => await AppWeb.Get(AppApi.Address(pathAndQuery), await Headers());

    private static async Task<Dictionary<string, string>> Headers()
    {
        var bearer = await AppAuth.FreshIdToken() ?? throw new InvalidOperationException("This call needs a signed-in user.");
        return new Dictionary<string, string>(StringComparer.Ordinal) { ["Content-Type"] = "application/json", ["Authorization"] = "Bearer " + bearer };
    }
}
