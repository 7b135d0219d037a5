using System.Globalization;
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
        var (status, succeeded, answer) = await ServiceCall.PostAsync(http, "documents/" + operation, body, idToken).ConfigureAwait(false);
        if (!succeeded || answer == null)
        {
            throw new RecordsRefusedException((string?)answer?["error"] ?? status.ToString(),
                "The documents service answered " + ((int)status).ToString(CultureInfo.InvariantCulture) + " to " + operation, status);
        }
        return answer;
    }
}
