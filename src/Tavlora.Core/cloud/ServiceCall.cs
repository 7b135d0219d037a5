using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Core.Cloud;

/// <summary>One JSON call to a cloud functions service, carrying the signed-in user's identity token when there is one.</summary>
internal static class ServiceCall
{
    /// <summary>Posts <paramref name="body"/> to <paramref name="path"/>; the answer's status and its JSON object (none when it is not one).</summary>
    public static async Task<(HttpStatusCode Status, bool Succeeded, JObject? Answer)> PostAsync(HttpClient http, string path, JObject body, Func<Task<string?>> idToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json"),
        };
        if (await idToken().ConfigureAwait(false) is { Length: > 0 } token)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        JObject? answer = null;
        try
        {
            answer = JsonConvert.DeserializeObject<JToken>(text, new JsonSerializerSettings { DateParseHandling = DateParseHandling.None }) as JObject;
        }
        catch (JsonException)
        {
        }
        return (response.StatusCode, response.IsSuccessStatusCode, answer);
    }
}
