using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The document store of a shared server reached over HTTP ("documents/" of its cloud functions): every call
/// carries the signed-in user's identity token, without which the service refuses it.
/// </summary>
/// <param name="http">A client whose base address is the functions' address; this client does not dispose it.</param>
/// <param name="idToken">The current identity token, or none when nobody is signed in.</param>
public sealed class DocumentsEndpointClient(HttpClient http, Func<Task<string?>> idToken) : IDocumentStore
{
    public async Task<string?> Get(string collection, string id) =>
        (string?)(await Call("get", Target(collection, id)).ConfigureAwait(false))["fields"];

    public Task Set(string collection, string id, string fieldsJson) =>
        Call("set", new JObject(Target(collection, id)) { ["fields"] = fieldsJson });

    public Task Delete(string collection, string id) => Call("delete", Target(collection, id));

    public Task Merge(string collection, string id, string values, IReadOnlyDictionary<string, long> increments)
    {
        ArgumentNullException.ThrowIfNull(increments);
        var amounts = new JObject();
        foreach (var (name, amount) in increments)
            amounts[name] = amount;
        return Call("merge", new JObject(Target(collection, id)) { ["values"] = values, ["increments"] = amounts });
    }

    private static JObject Target(string collection, string id) => new() { ["collection"] = collection, ["id"] = id };

    private async Task<JObject> Call(string operation, JObject body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "documents/" + operation)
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
        if (!response.IsSuccessStatusCode || answer == null)
        {
            throw new RecordsRefusedException((string?)answer?["error"] ?? response.StatusCode.ToString(),
                "The documents service answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " to " + operation, response.StatusCode);
        }
        return answer;
    }
}
