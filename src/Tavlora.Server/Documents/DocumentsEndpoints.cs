using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Server.Identity;

namespace Tavlora.Server.Documents;

/// <summary>
/// The document store's HTTP interface under "documents/", for devices that keep their counters on a shared
/// server: one POST an operation ("get", "set", "merge", "delete") with {"collection", "id"} and its arguments,
/// refusals as {"error": CODE}.
/// </summary>
/// <remarks>
/// Every call carries the caller's identity token and reaches only the collections devices keep there (the games'
/// match counters); any other collection is refused.
/// </remarks>
public static class DocumentsEndpoints
{
    /// <summary>The collections devices may reach.</summary>
    public static readonly IReadOnlySet<string> Collections = new HashSet<string>(StringComparer.Ordinal) { "gameStats" };

    /// <summary>The largest request accepted: a document at the store's limit, escaped as text, with its arguments.</summary>
    public const int MaxBodyChars = (SqliteDocumentStore.MaxDocumentBytes * 2) + 4096;

    public static void Map(WebApplication app, SqliteDocumentStore store, IdentityService identity)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(identity);
        app.MapPost("/documents/get", (HttpRequest request) => Handle(request, identity, (collection, id, _) =>
            new JObject { ["fields"] = store.Get(collection, id) }));
        app.MapPost("/documents/set", (HttpRequest request) => Handle(request, identity, (collection, id, body) =>
        {
            store.Set(collection, id, JsonRequests.Text(body, "fields") ?? throw new FormatException("The request has no fields."));
            return [];
        }));
        app.MapPost("/documents/delete", (HttpRequest request) => Handle(request, identity, (collection, id, _) =>
        {
            store.Delete(collection, id);
            return [];
        }));
        app.MapPost("/documents/merge", (HttpRequest request) => Handle(request, identity, (collection, id, body) =>
        {
            var increments = new Dictionary<string, long>(StringComparer.Ordinal);
            if (body["increments"] is JObject given)
            {
                foreach (var (name, amount) in given)
                    increments[name] = amount is JValue { Type: JTokenType.Integer } number ? (long)number : throw new FormatException($"The increment of {name} is not a whole number.");
            }
            store.Merge(collection, id, JsonRequests.Text(body, "values") ?? "{}", increments);
            return [];
        }));
    }

    private static async Task<IResult> Handle(HttpRequest request, IdentityService identity, Func<string, string, JObject, JObject> handle)
    {
        if ((await identity.ValidateAsync(JsonRequests.Bearer(request)))?.UserId == null)
            return JsonRequests.Refusal("INVALID_TOKEN", StatusCodes.Status401Unauthorized);
        if (await RequestBodies.ReadTextAsync(request, MaxBodyChars) is not { } text)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        if (JsonRequests.ReadObject(text, 8) is not { } body
            || JsonRequests.Text(body, "collection") is not { Length: > 0 } collection
            || JsonRequests.Text(body, "id") is not { Length: > 0 } id)
            return JsonRequests.Refusal("ValidationException", StatusCodes.Status400BadRequest);
        if (!Collections.Contains(collection))
            return JsonRequests.Refusal("ACCESS_DENIED", StatusCodes.Status403Forbidden);
        try
        {
            return JsonRequests.Json(await Task.Run(() => handle(collection, id, body)));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Text.Json.JsonException or InvalidOperationException or JsonException)
        {
            return JsonRequests.Refusal("ValidationException", StatusCodes.Status400BadRequest);
        }
    }
}
