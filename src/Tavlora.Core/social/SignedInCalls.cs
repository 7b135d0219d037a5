using Tavlora.Core.Account;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Social;

/// <summary>
/// Calls of the cloud functions that carry the signed-in user's identity token as the bearer. Nothing is logged
/// here: a failure fails the task, and the caller says what it means (a long poll cut by a stopping service is no error).
/// </summary>
internal static class SignedInCalls
{
    /// <summary>A POST of the JSON to the path.</summary>
    public static Task<string> Post(string path, string json) => Send(HttpMethod.Post, path, json);

    /// <summary>A GET of the path with its query.</summary>
    public static Task<string> Get(string pathAndQuery) => Send(HttpMethod.Get, pathAndQuery, null);

    private static async Task<string> Send(HttpMethod method, string path, string? json)
    {
        var bearer = await AppAuth.FreshIdToken() ?? throw new InvalidOperationException("This call needs a signed-in user.");
        var headers = new Dictionary<string, string>(StringComparer.Ordinal) { ["Authorization"] = "Bearer " + bearer };
        if (json != null)
            headers["Content-Type"] = "application/json";
        using var request = AppWeb.Request(method, AppApi.Address(path), json, headers);
        return await AppWeb.Send(request);
    }
}
