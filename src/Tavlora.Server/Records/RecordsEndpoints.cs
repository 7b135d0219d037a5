using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Server.Identity;

namespace Tavlora.Server.Records;

/// <summary>
/// The record store's HTTP interface under "records/": one POST a table operation, its arguments in a JSON object,
/// items as JSON text (so numbers keep their decimal text), refusals as {"error": CODE, "message": TEXT}.
/// </summary>
/// <remarks>
/// Every write carries the caller's identity token ("Authorization: Bearer …") and is checked by
/// <see cref="RecordAccess"/>: a user's partition is written only by that user, and the roles only by the operators.
/// Reads are open, but a user's wallet is read only with that user's token. Numbers rise at a bounded rate per user and
/// per network address, a guest's name tag passes to the account it signs into only with both users' tokens
/// (<see cref="TagMoves"/>), a game's counters and leaderboard entries only as fast as its matches are played, and an
/// address counts only a few referrals a day, so that a crowd of fresh accounts does not multiply what one may do.
/// </remarks>
public static class RecordsEndpoints
{
    /// <summary>The largest request accepted: an item at the store's limit, escaped as text, with its arguments.</summary>
    public const int MaxBodyChars = (SqliteRecordStore.MaxItemBytes * 2) + 4096;

    /// <summary>Maps the routes; <paramref name="quotas"/> holds the rates and daily counts (its own, in memory, when none is given).</summary>
    public static void Map(WebApplication app, SqliteRecordStore store, IdentityService identity, ServiceLimits? limits = null, WindowQuota? quotas = null)
    {
        var bounds = limits ?? new ServiceLimits();
        var maxBestScore = bounds.MaxBestScore;
        var rates = quotas ?? new WindowQuota(Relay.RelayClock.Real);
        // Counters and best scores rise only so fast for each user and each address, whatever each call adds.
        void Paced(string? userId, string? address)
        {
            var minute = TimeSpan.FromMinutes(1);
            if (!rates.TryCount(Keys(("updates\n" + userId, minute, bounds.NumberUpdatesPerUser), address == null ? null : ("updates@\n" + address, minute, bounds.NumberUpdatesPerAddress))))
                throw new RecordStoreException(ThrottlingCode, "The user updates numbers too often; try again in a minute.");
        }
        // A game's counts rise by the counts of a match, as often as a match can be played.
        void PacedAsMatches(string kind, string gameId, string? userId, string? address)
        {
            var minute = TimeSpan.FromMinutes(1);
            if (!rates.TryCount(Keys((kind + "\n" + gameId + "\n" + userId, minute, bounds.MatchesPerMinute),
                    address == null ? null : (kind + "@\n" + gameId + "\n" + address, minute, bounds.MatchesPerMinute * 4))))
                throw new RecordStoreException(ThrottlingCode, "The game's matches are counted faster than they can be played; try again in a minute.");
        }
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(identity);
        app.MapPost("/records/get", (HttpRequest request) => Handle(request, identity, false, (body, userId) =>
        {
            var (pk, sk) = (Text(body, "pk"), Text(body, "sk"));
            RecordAccess.CheckRead(userId, pk, sk);
            return new JObject { ["item"] = RecordAccess.AsReadBy(store, Table(body), userId, pk, sk, store.Get(Table(body), pk, sk)) };
        }));
        app.MapPost("/records/ownedExpansions", (HttpRequest request) => Handle(request, identity, false, (body, userId) =>
        {
            // The rest of another user's wallet stays private: only the expansions it owns, and only to a signed-in user.
            if (userId == null)
                throw new RecordAccessException("Another user's expansions are read by a signed-in user only.");
            var item = store.Get(Table(body), RecordAccess.UserPartition + Text(body, "userId"), RecordAccess.WalletItem);
            var owned = item == null ? null : JObject.Parse(item)["ownedExpansions"] as JObject;
            return new JObject { ["ownedExpansions"] = owned ?? (JToken)JValue.CreateNull() };
        }));
        app.MapPost("/records/query", (HttpRequest request) => Handle(request, identity, false, (body, userId) =>
        {
            var pk = Text(body, "pk");
            RecordAccess.CheckQuery(pk);
            var (items, next) = store.Query(Table(body), pk, Optional(body, "skPrefix"), body["backwards"]?.Type == JTokenType.Boolean && (bool)body["backwards"]!, Optional(body, "startToken"));
            var readable = items.Where(item => RecordAccess.CanRead(userId, pk, SqliteRecordStore.TextMember(item, "sk")))
                .Select(item => RecordAccess.AsReadBy(store, Table(body), userId, pk, SqliteRecordStore.TextMember(item, "sk"), item));
            return new JObject { ["items"] = new JArray(readable), ["next"] = next };
        }));
        app.MapPost("/records/put", (HttpRequest request) => Handle(request, identity, true, (body, userId, address) =>
        {
            Put(store, body, userId, address, null, bounds, PacedAsMatches);
            return [];
        }));
        app.MapPost("/records/putIfAbsent", (HttpRequest request) => Handle(request, identity, true, (body, userId, address) =>
            Written(Put(store, body, userId, address, stored => stored == null, bounds, PacedAsMatches))));
        app.MapPost("/records/putIfAttribute", (HttpRequest request) => Handle(request, identity, true, (body, userId, address) =>
        {
            var attribute = Text(body, "attribute");
            var expected = Optional(body, "expected");
            return Written(Put(store, body, userId, address, stored => stored != null && SqliteRecordStore.TextMember(stored, attribute) == expected, bounds, PacedAsMatches));
        }));
        app.MapPost("/records/delete", (HttpRequest request) => Handle(request, identity, true, (body, userId) =>
        {
            var pk = Text(body, "pk");
            RecordAccess.CheckWrite(userId, pk, deleting: true);
            if (RecordAccess.IsOwnedByMembers(pk))
                store.DeleteIf(Table(body), pk, Text(body, "sk"), stored => RecordAccess.CheckOwnedChange(userId!, pk, stored, null));
            else
                store.Delete(Table(body), pk, Text(body, "sk"));
            return [];
        }));
        app.MapPost("/records/increment", (HttpRequest request) => Handle(request, identity, true, (body, userId, address) =>
        {
            var pk = Text(body, "pk");
            var sk = Text(body, "sk");
            var path = PathOf(body);
            // A whole number of the signed 64-bit range; a larger one is the caller's fault, not the service's.
            var value = body["value"] is JValue { Type: JTokenType.Integer, Value: long number } ? number : throw Invalid("value");
            RecordAccess.CheckUpdate(userId, pk, path, raiseOnly: false, sk, value < 0 ? 0 : (ulong)value);
            Paced(userId, address);
            if (string.Equals(pk, RecordAccess.GameRecordsPartition, StringComparison.Ordinal))
                PacedAsMatches("matches", sk, userId, address);
            return new JObject { ["value"] = store.Increment(Table(body), pk, sk, path, value, userId, bounds.UserRecordBytes, address, bounds.AddressRecordBytes).ToString(CultureInfo.InvariantCulture) };
        }));
        app.MapPost("/records/raise", (HttpRequest request) => Handle(request, identity, true, (body, userId, address) =>
        {
            var pk = Text(body, "pk");
            var sk = Text(body, "sk");
            var path = PathOf(body);
            var value = Optional(body, "value") is { } text && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : throw Invalid("value");
            RecordAccess.CheckUpdate(userId, pk, path, raiseOnly: true, sk, value, maxBestScore);
            Paced(userId, address);
            return Written(store.Raise(Table(body), pk, sk, path, value, userId, bounds.UserRecordBytes, address, bounds.AddressRecordBytes));
        }));
        app.MapPost("/records/moveTag", (HttpRequest request) => HandleAsync(request, identity, true, async (body, userId, _) =>
        {
            // The guest proves itself by its own token: a tag passes only between two users the caller is both of.
            var guest = (await identity.ValidateAsync(Text(body, "guestToken")))?.UserId
                ?? throw new RecordAccessException("A name tag moves only with the guest's valid token.");
            var (table, name) = (Table(body), Text(body, "name"));
            return new JObject { ["tag"] = await Task.Run(() => TagMoves.Move(store, table, guest, userId!, name)) };
        }));
        app.MapPost("/records/refer", (HttpRequest request) => Handle(request, identity, true, (body, userId, address) =>
        {
            // Each address counts only a few referrals a day, whoever its users are.
            var quota = ("referrals@\n" + address, TimeSpan.FromDays(1), bounds.ReferralsPerAddress);
            if (address != null && !rates.TryCount(quota))
                throw new RecordStoreException(ThrottlingCode, "This network counted its referrals for today.");
            var counted = false;
            try
            {
                counted = RecordAccess.CountReferral(store, Table(body), userId!, Text(body, "referrerId"));
                return Written(counted);
            }
            finally
            {
                if (!counted && address != null)
                    rates.Uncount(quota);
            }
        }));
    }

    /// <summary>The keys of a quota that are given.</summary>
    private static (string, TimeSpan, int)[] Keys(params (string, TimeSpan, int)?[] keys) => [.. keys.OfType<(string, TimeSpan, int)>()];

    /// <summary>The refusal of a user that updates numbers too often.</summary>
    public const string ThrottlingCode = "ThrottlingException";

    private static JObject Written(bool written) => new() { ["written"] = written };

    private static Task<IResult> Handle(HttpRequest request, IdentityService identity, bool write, Func<JObject, JObject> handle) =>
        Handle(request, identity, write, (body, _) => handle(body));

    private static Task<IResult> Handle(HttpRequest request, IdentityService identity, bool write, Func<JObject, string?, JObject> handle) =>
        Handle(request, identity, write, (body, userId, _) => handle(body, userId));

    private static Task<IResult> Handle(HttpRequest request, IdentityService identity, bool write, Func<JObject, string?, string?, JObject> handle) =>
        HandleAsync(request, identity, write, (body, userId, client) => Task.Run(() => handle(body, userId, client)));

    private static async Task<IResult> HandleAsync(HttpRequest request, IdentityService identity, bool write, Func<JObject, string?, string?, Task<JObject>> handle)
    {
        var client = NetworkShares.Of(request);
        // Reads without a token (or with one no longer valid) are a stranger's: everything but the users' wallets.
        var bearer = Bearer(request);
        var userId = write || bearer != null ? (await identity.ValidateAsync(bearer))?.UserId : null;
        if (write && userId == null)
            return Refusal("INVALID_TOKEN", "A write needs a valid identity token.", StatusCodes.Status401Unauthorized);
        if (await RequestBodies.ReadTextAsync(request, MaxBodyChars) is not { } text)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        JObject body;
        try
        {
            body = JsonConvert.DeserializeObject<JToken>(text, new JsonSerializerSettings { DateParseHandling = DateParseHandling.None }) as JObject
                ?? throw new JsonReaderException("not an object");
        }
        catch (JsonException)
        {
            return Refusal("ValidationException", "The request is not a JSON object.", StatusCodes.Status400BadRequest);
        }
        try
        {
            var answer = await handle(body, userId, client);
            return Results.Text(answer.ToString(Formatting.None), "application/json");
        }
        catch (RecordAccessException e)
        {
            return Refusal("ACCESS_DENIED", e.Message, StatusCodes.Status403Forbidden);
        }
        catch (RecordStoreException e) when (e.ErrorCode == ThrottlingCode)
        {
            return Refusal(e.ErrorCode, e.Message, StatusCodes.Status429TooManyRequests);
        }
        catch (RecordStoreException e)
        {
            return Refusal(e.ErrorCode, e.Message, StatusCodes.Status400BadRequest);
        }
        catch (Exception e) when (e is ArgumentException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            // An item the store cannot read (a member named twice, a key that is no text …) is the caller's fault.
            return Refusal("ValidationException", "The request's item is not valid: " + e.Message, StatusCodes.Status400BadRequest);
        }
    }

    /// <summary>
    /// Writes the request's item when the caller may and <paramref name="condition"/> (none: always) holds; a user's
    /// roles stay as stored, and a leaderboard entry is written only as often as <paramref name="paceMatch"/> lets a
    /// match of its game be counted.
    /// </summary>
    private static bool Put(SqliteRecordStore store, JObject body, string? userId, string? address, Func<string?, bool>? condition, ServiceLimits bounds,
        Action<string, string, string?, string?> paceMatch)
    {
        var table = Table(body);
        var item = Text(body, "item");
        var pk = SqliteRecordStore.TextMember(CheckedJson(item), "pk") ?? throw Invalid("item");
        RecordAccess.CheckWrite(userId, pk);
        // Every item a user writes counts toward its bytes in the table, wherever it lies.
        var bound = bounds.UserRecordBytes;
        if (pk.StartsWith(RecordAccess.LeaderBoardPartition, StringComparison.Ordinal))
        {
            paceMatch("board", pk[RecordAccess.LeaderBoardPartition.Length..], userId, address);
            return store.PutIf(table, item, stored =>
            {
                RecordAccess.CheckLeaderBoardEntry(pk, item, stored, bounds.MaxBestScore, userId);
                return condition == null || condition(stored);
            }, userId, bound, address, bounds.AddressRecordBytes);
        }
        if (RecordAccess.IsOwnedByMembers(pk))
        {
            return store.PutIf(table, item, stored =>
            {
                RecordAccess.CheckOwnedChange(userId!, pk, stored, item);
                return condition == null || condition(stored);
            }, userId, bound, address, bounds.AddressRecordBytes);
        }
        if (RecordAccess.IsUserPartition(pk))
            return store.PutKeeping(table, item, RecordAccess.RolesMember, condition, userId, bound, address, bounds.AddressRecordBytes);
        return store.PutIf(table, item, condition ?? (_ => true), userId, bound, address, bounds.AddressRecordBytes);
    }

    private static string CheckedJson(string json)
    {
        try
        {
            _ = System.Text.Json.Nodes.JsonNode.Parse(json);
            return json;
        }
        catch (System.Text.Json.JsonException)
        {
            throw Invalid("item");
        }
    }

    private static List<string> PathOf(JObject body) =>
        body["path"] is JArray parts && parts.All(p => p.Type == JTokenType.String) ? parts.Select(p => (string)p!).ToList() : throw Invalid("path");

    private static string Table(JObject body) => RecordAccess.CheckTable(Text(body, "table"));

    private static string Text(JObject body, string name) => Optional(body, name) ?? throw Invalid(name);

    private static string? Optional(JObject body, string name) => body[name] is JValue { Type: JTokenType.String } value ? (string?)value : null;

    private static RecordStoreException Invalid(string name) => new("ValidationException", "The request's \"" + name + "\" is missing or invalid.");

    private static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    private static IResult Refusal(string code, string message, int status) =>
        Results.Text(new JObject { ["error"] = code, ["message"] = message }.ToString(Formatting.None), "application/json", statusCode: status);
}
