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
/// match counters); any other collection is refused. Devices read and merge (<see cref="DeviceDocumentWrites"/>);
/// "set" and "delete" are refused 403 "ACCESS_DENIED", a merge out of bounds 400, one past a quota 429
/// "QUOTA_EXCEEDED".
/// </remarks>
public static class DocumentsEndpoints
{
    /// <summary>The collections devices may reach.</summary>
    public static readonly IReadOnlySet<string> Collections = new HashSet<string>(StringComparer.Ordinal) { "gameStats" };

    /// <summary>The largest request accepted: a merge of a game's counters, with room to spare.</summary>
    public const int MaxBodyChars = 16 * 1024;

    /// <summary>Maps the routes; <paramref name="quotas"/> holds the daily counts (its own, in memory, when none is given).</summary>
    public static void Map(WebApplication app, SqliteDocumentStore store, IdentityService identity, ServiceLimits? limits = null, TimeProvider? time = null, WindowQuota? quotas = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(identity);
        var writes = new DeviceDocumentWrites(limits ?? new ServiceLimits(), quotas ?? new WindowQuota(time ?? Relay.RelayClock.Real));
        app.MapPost("/documents/get", (HttpRequest request) => Handle(request, identity, (_, collection, id, _) =>
            new JObject { ["fields"] = store.Get(collection, id) }));
        // Replacing and deleting a document is the service's own: a device could wipe another's counters.
        app.MapPost("/documents/set", (HttpRequest request) => Handle(request, identity, (_, _, _, _) => throw new UnauthorizedAccessException()));
        app.MapPost("/documents/delete", (HttpRequest request) => Handle(request, identity, (_, _, _, _) => throw new UnauthorizedAccessException()));
        app.MapPost("/documents/merge", (HttpRequest request) => Handle(request, identity, (user, collection, id, body) =>
        {
            var increments = DeviceDocumentWrites.CheckMerge(id, body);
            if (!writes.TryCount(user, NetworkShares.Of(request), store.Get(collection, id) == null))
                throw new QuotaException();
            store.Merge(collection, id, JsonRequests.Text(body, "values") ?? "{}", increments);
            return [];
        }));
    }

    private sealed class QuotaException : Exception;

    private static async Task<IResult> Handle(HttpRequest request, IdentityService identity, Func<string, string, string, JObject, JObject> handle)
    {
        if ((await identity.ValidateAsync(JsonRequests.Bearer(request)))?.UserId is not { } user)
            return JsonRequests.Refusal("INVALID_TOKEN", StatusCodes.Status401Unauthorized);
        if (await RequestBodies.ReadTextAsync(request, MaxBodyChars) is not { } text)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        if (JsonRequests.ReadObject(text, 8) is not { } body
            || JsonRequests.Text(body, "collection") is not { Length: > 0 } collection
            || JsonRequests.Text(body, "id") is not { Length: > 0 and <= 128 } id)
            return JsonRequests.Refusal("ValidationException", StatusCodes.Status400BadRequest);
        if (!Collections.Contains(collection))
            return JsonRequests.Refusal("ACCESS_DENIED", StatusCodes.Status403Forbidden);
        try
        {
            return JsonRequests.Json(await Task.Run(() => handle(user, collection, id, body)));
        }
        catch (UnauthorizedAccessException)
        {
            return JsonRequests.Refusal("ACCESS_DENIED", StatusCodes.Status403Forbidden);
        }
        catch (QuotaException)
        {
            return JsonRequests.Refusal("QUOTA_EXCEEDED", StatusCodes.Status429TooManyRequests);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or System.Text.Json.JsonException or InvalidOperationException or JsonException)
        {
            return JsonRequests.Refusal("ValidationException", StatusCodes.Status400BadRequest);
        }
    }
}
