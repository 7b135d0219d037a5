using System.Globalization;
using Newtonsoft.Json;
using Tavlora.Shared.Net;

namespace Tavlora.Server.Functions;

/// <summary>The cloud-functions resource "rooms": list, read, put and delete public room listings.</summary>
/// <remarks>
/// Only codes of the room-code alphabet are accepted, in paths, bodies and start keys alike. Reading is open; a
/// listing is written and removed only by a signed-in user (an identity token as the bearer), as JSON, and stays that
/// user's until it is removed or its host stops renewing it; each user, each network address and the service hold a
/// bounded number of them. A code whose room a host holds on the broker is listed by that host only, unless the lister
/// made the code's relay room here (it lists from the network address of the device that made it): that lister is the
/// room's host, takes the listing over from another's and is the one who names the room's members on the broker. A
/// code whose relay room here another address made is not listed at all.
/// </remarks>
public static class RoomsEndpoints
{
    /// <summary>The largest listing body accepted, in bytes.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// Maps the routes: <paramref name="heldBy"/> names the broker's host of a code, <paramref name="madeRelayRoom"/>
    /// tells whether a code's relay room was made from an address (null: no such room here).
    /// </summary>
    public static void Map(WebApplication app, RoomListings listings, Func<string?, Task<string?>>? userOfToken, ServiceLimits? limits = null, Func<string, string?>? heldBy = null,
        Func<string, System.Net.IPAddress?, bool?>? madeRelayRoom = null)
    {
        var bounds = limits ?? new ServiceLimits();
        // Without the identity service nobody can prove who lists a room, so nobody writes listings.
        var userOf = userOfToken ?? (_ => Task.FromResult<string?>(null));
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(listings);
        app.MapGet("/rooms", (HttpRequest request) =>
        {
            var query = request.Query;
            var limit = int.TryParse(query["limit"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : RoomListings.MaxPage;
            string? startKey = query["startKey"];
            if (string.IsNullOrEmpty(startKey))
                startKey = null;
            else if (!RoomCode.IsValid(startKey))
                return Results.BadRequest("The start key is not a room code.");
            string? gameId = query["gameId"];
            return Json(listings.Page(limit, startKey, string.IsNullOrEmpty(gameId) ? null : gameId));
        });
        app.MapGet("/rooms/{code}", (string code) =>
        {
            if (!RoomCode.IsValid(code))
                return Results.BadRequest("Not a room code.");
            return listings.Get(code) is { } listing ? Json(listing) : Results.NotFound();
        });
        app.MapDelete("/rooms/{code}", async (string code, HttpRequest request) =>
        {
            if (await userOf(JsonRequests.Bearer(request)) is not { } user)
                return JsonRequests.Refusal("INVALID_TOKEN", StatusCodes.Status401Unauthorized);
            if (!RoomCode.IsValid(code))
                return Results.BadRequest("Not a room code.");
            return listings.Remove(code, user) switch
            {
                true => Results.Ok(),
                false => JsonRequests.Refusal("NOT_OWNER", StatusCodes.Status403Forbidden),
                null => Results.NotFound(),
            };
        });
        app.MapPost("/rooms", async (HttpRequest request) =>
        {
            if (await userOf(JsonRequests.Bearer(request)) is not { } user)
                return JsonRequests.Refusal("INVALID_TOKEN", StatusCodes.Status401Unauthorized);
            if (!request.HasJsonContentType())
                return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
            if (await RequestBodies.ReadTextAsync(request, MaxBodyBytes) is not { } text)
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            OpenRoomData? listing;
            try
            {
                listing = JsonConvert.DeserializeObject<OpenRoomData>(text);
            }
            catch (JsonException)
            {
                return Results.BadRequest("The listing is not valid JSON.");
            }
            if (listing == null || !RoomCode.IsValid(listing.roomId))
                return Results.BadRequest("The listing names no room code.");
            // A live room is its host's: nobody else puts its code on the public list or takes it over by listing it.
            // The maker of the relay room is the room's host, whoever named it on the broker first or hosts it now.
            var made = madeRelayRoom?.Invoke(listing.roomId!, request.HttpContext.Connection.RemoteIpAddress);
            var relayHost = made == true;
            if (made == false || (!relayHost && heldBy?.Invoke(listing.roomId!) is { } host && !string.Equals(host, user, StringComparison.Ordinal)))
                return JsonRequests.Refusal("NOT_OWNER", StatusCodes.Status403Forbidden);
            listing.pk = OpenRoomData.kPartitionKey;
            listing.sk = listing.roomId;
            var client = NetworkShares.ClientOf(request);
            return listings.Put(listing, user, client, new ListingBounds(bounds.ListingsPerUser, bounds.ListingsPerClient, bounds.MaxRoomListings, bounds.ListingLifetime), relayHost) switch
            {
                ListingWrite.Written => Results.Ok(),
                ListingWrite.NotOwner => JsonRequests.Refusal("NOT_OWNER", StatusCodes.Status403Forbidden),
                _ => JsonRequests.Refusal("TOO_MANY_LISTINGS", StatusCodes.Status429TooManyRequests),
            };
        });
    }

    private static IResult Json(object value) => Results.Text(JsonConvert.SerializeObject(value), "application/json");
}
