using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlora.Server.Records;

/// <summary>A write the signed-in caller may not make.</summary>
public sealed class RecordAccessException(string message) : Exception(message)
{
    public RecordAccessException()
        : this("The write is not allowed.")
    {
    }

    public RecordAccessException(string message, Exception innerException)
        : this(message + ": " + innerException?.Message)
    {
    }
}

/// <summary>
/// Who may write which records through the records endpoint: the items of partition "user#U" only user U; the shared
/// records (configuration, catalogue, store, A/B tests, roles, referrals and the other families in
/// <see cref="ServicePartitions"/>) nobody, for the services write them themselves (the seed, an operator); a name
/// tag only the user it names (another user may only add its own detour to the tag's collision map); a device record
/// only for the writer itself (each user adds or removes only itself). The one write into another user's partition is
/// raising that user's best score of a game ("selfLeaderBoardScores" of the "user" item), which only ever goes up to
/// a bound, and the count of a referral, which the service makes itself (see <see cref="CountReferral"/>). Reads are
/// open but for a user's wallet ("user#U" / "wallet"), which only U reads, the room a user plays in, which only U and
/// U's friends read (<see cref="AsReadBy"/>), and the device records, which are not listed.
/// Only the tables in <see cref="Tables"/> exist.
/// </summary>
public static class RecordAccess
{
    public const string UserPartition = "user#";
    public const string RolesPartition = "roles#";
    public const string RolesMember = "roles";
    public const string UserItem = "user";
    public const string BestScores = "selfLeaderBoardScores";
    public const string WalletItem = "wallet";
    public const string PlayingRoom = "playingRoom";
    public const string ReferralsPartition = "referrals#";
    public const string ProfileItem = "profile";
    public const string ReferrerMember = "referalId";
    public const string ReferralsCount = "nReferalsGiven";
    public const string TagPartition = "userTag#";
    public const string DevicePartition = "userDevice";
    public const string TagHolder = "userId";
    public const string TagCollisions = "collisionMap";

    /// <summary>The longest detour another user notes in a tag's collision map: a tag's full text.</summary>
    public const int MaxDetourLength = 64;

    public const string LeaderBoardPartition = "gameLeaderBoard#";
    public const string GameRecordsPartition = "gameRecords";
    public const string GameRecordsMember = "records";

    /// <summary>The most a game's counter rises by in one update: the counts of one match, a result for each of a room's players.</summary>
    public const long MaxRecordsStep = Broker.BrokerRooms.MaxMembers;

    /// <summary>The tables of the store: the production and the development table.</summary>
    public static IReadOnlyList<string> Tables { get; } = ["Tavlora-prod", "Tavlora-dev"];

    /// <summary>The record families (a partition key, or its part before the first "#") that only the services write.</summary>
    public static IReadOnlySet<string> ServicePartitions { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "app", "ABTest", "storeItem", "inventoryItems", "avatarParts", "avatarColorPalette", "games", "gameCategories",
        "dynamicGameCategories", "partner", "emojis", "surveys", "newsSpotlights", "roles", "referrals", GameRecordsPartition,
    };

    /// <summary>True for a game's id as the catalogue names games: 1 to 64 letters, digits, '-', '_' and '.'.</summary>
    public static bool IsGameId(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>True for a game of the catalogue: one of the games the services ship.</summary>
    public static bool IsCatalogueGame(string? id) =>
        IsGameId(id) && Content.GamePictures.BuiltInGames.Contains(id!, StringComparer.Ordinal);

    /// <summary>The member of a leaderboard entry that names the user who wrote it.</summary>
    public const string WriterMember = "writerId";

    /// <summary>
    /// Refuses a write of a leaderboard entry (an item under "gameLeaderBoard#" + game id) that is not a new entry
    /// of a catalogue game, naming its writer <paramref name="writer"/> as its "writerId", with a score within the
    /// bound that its sort key starts with. Entries are added, never changed or taken away, by devices.
    /// </summary>
    /// <exception cref="RecordAccessException">The entry is refused.</exception>
    public static void CheckLeaderBoardEntry(string pk, string item, string? stored, long maxScore, string? writer = null)
    {
        if (stored != null)
            throw new RecordAccessException("A leaderboard entry is not written over.");
        var entry = JsonNode.Parse(item) as JsonObject;
        var score = entry?["score"] is JsonValue value && value.TryGetValue<ulong>(out var s) ? s : ulong.MaxValue;
        if (writer != null && (entry == null || !string.Equals(Text(entry, WriterMember), writer, StringComparison.Ordinal)))
            throw new RecordAccessException("A leaderboard entry names the user who writes it.");
        if (!IsCatalogueGame(pk[LeaderBoardPartition.Length..]) || score > (ulong)Math.Max(0, maxScore) || entry?["sk"] is not JsonValue sk
            || sk.GetValueKind() != JsonValueKind.String
            || !sk.GetValue<string>().StartsWith(score.ToString("D20", System.Globalization.CultureInfo.InvariantCulture) + "#", StringComparison.Ordinal))
            throw new RecordAccessException("A leaderboard entry names a game and a score within the bound.");
    }

    /// <summary>True when both users' records name each other as friends ("friendIds"), in the production table unless another is named.</summary>
    public static bool AreFriends(SqliteRecordStore store, string a, string b, string? table = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        bool Names(string user, string friend) =>
            store.Get(table ?? Tables[0], UserPartition + user, UserItem) is { } json
            && JsonNode.Parse(json) is JsonObject item && item["friendIds"] is JsonObject friends && friends.ContainsKey(friend);
        return Names(a, b) && Names(b, a);
    }

    /// <summary>Refuses a table that the store does not have.</summary>
    /// <exception cref="RecordStoreException">No such table.</exception>
    public static string CheckTable(string table) =>
        Tables.Contains(table, StringComparer.Ordinal) ? table : throw new RecordStoreException("ResourceNotFoundException", "Requested resource not found");

    /// <summary>True for an item of the shared records that only the services write.</summary>
    public static bool IsServicePartition(string pk)
    {
        ArgumentNullException.ThrowIfNull(pk);
        var hash = pk.IndexOf('#', StringComparison.Ordinal);
        return ServicePartitions.Contains(hash < 0 ? pk : pk[..hash]);
    }

    /// <summary>Refuses a listing of partition <paramref name="pk"/> that nobody may list (the device records).</summary>
    /// <exception cref="RecordAccessException">The partition is not listed.</exception>
    public static void CheckQuery(string pk)
    {
        if (string.Equals(pk, DevicePartition, StringComparison.Ordinal))
            throw new RecordAccessException("Device records are not listed.");
    }

    /// <summary>True when a write of the item under <paramref name="pk"/> depends on the item it replaces (name tags and device records).</summary>
    public static bool IsOwnedByMembers(string pk) =>
        pk.StartsWith(TagPartition, StringComparison.Ordinal) || string.Equals(pk, DevicePartition, StringComparison.Ordinal);

    /// <summary>
    /// Refuses <paramref name="userId"/>'s write of <paramref name="item"/> (null: a deletion) over <paramref name="stored"/>
    /// (null: none) when it changes a name tag or device record that is not the writer's.
    /// </summary>
    /// <exception cref="RecordAccessException">The change is another user's to make.</exception>
    public static void CheckOwnedChange(string userId, string pk, string? stored, string? item)
    {
        var before = stored == null ? null : JsonNode.Parse(stored) as JsonObject;
        var after = item == null ? null : JsonNode.Parse(item) as JsonObject;
        var allowed = pk.StartsWith(TagPartition, StringComparison.Ordinal) ? TagChangeAllowed(userId, before, after) : DeviceChangeAllowed(userId, before, after);
        if (!allowed)
            throw new RecordAccessException(pk.StartsWith(TagPartition, StringComparison.Ordinal)
                ? "A name tag is changed only by the user it names."
                : "A device record is changed by each of its users only for itself.");
    }

    // A tag is made, kept or given up by the user it names; a tag held by nobody may be claimed. Another user may only
    // note its own detour in the collision map of a tag held by someone else, leaving the rest as it is.
    private static bool TagChangeAllowed(string userId, JsonObject? before, JsonObject? after)
    {
        var holder = before == null ? null : Text(before, TagHolder);
        if (before == null || holder == null || string.Equals(holder, userId, StringComparison.Ordinal))
        {
            if (after == null)
                return before == null || holder == null || string.Equals(holder, userId, StringComparison.Ordinal);
            var next = Text(after, TagHolder);
            return string.Equals(next, userId, StringComparison.Ordinal) || (next == null && before != null && string.Equals(holder, userId, StringComparison.Ordinal));
        }
        if (after == null)
            return false;
        // The detour is another tag's text: a short text, never a store of the writer's own in another's tag.
        if (after[TagCollisions] is JsonObject detours && detours[userId] is { } detour
            && !(detour is JsonValue text && text.GetValueKind() == JsonValueKind.String && text.GetValue<string>().Length <= MaxDetourLength))
            return false;
        var (a, b) = (WithoutDetour(before, userId), WithoutDetour(after, userId));
        return JsonNode.DeepEquals(a, b);
    }

    private static JsonObject WithoutDetour(JsonObject item, string userId)
    {
        var copy = (JsonObject)item.DeepClone();
        if (copy[TagCollisions] is JsonObject map)
        {
            map.Remove(userId);
            if (map.Count == 0)
                copy.Remove(TagCollisions);
        }
        return copy;
    }

    // Each user of a device adds itself (as its last user) or removes itself; the other users and members stay as stored.
    private static bool DeviceChangeAllowed(string userId, JsonObject? before, JsonObject? after)
    {
        var users = before == null ? [] : Users(before);
        var others = users.Where(u => !string.Equals(u, userId, StringComparison.Ordinal)).ToList();
        if (after == null)
            return others.Count == 0;
        var next = Users(after);
        var nextOthers = next.Where(u => !string.Equals(u, userId, StringComparison.Ordinal)).ToList();
        if (!others.SequenceEqual(nextOthers, StringComparer.Ordinal))
            return false;
        var last = Text(after, "lastUserId");
        var stays = next.Count != nextOthers.Count;
        if (stays ? !string.Equals(last, userId, StringComparison.Ordinal) : last != null && !others.Contains(last, StringComparer.Ordinal))
            return false;
        if (before == null)
            return true;
        var (a, b) = ((JsonObject)before.DeepClone(), (JsonObject)after.DeepClone());
        foreach (var member in new[] { "userIds", "lastUserId" })
        {
            a.Remove(member);
            b.Remove(member);
        }
        return JsonNode.DeepEquals(a, b);
    }

    private static List<string> Users(JsonObject item) =>
        item["userIds"] is JsonArray list
            ? [.. list.Select(u => u is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "")]
            : [];

    private static string? Text(JsonObject item, string name) =>
        item[name] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    /// <summary>Whether <paramref name="userId"/> (none: nobody signed in) may read the item; only a user's own wallet is closed to others.</summary>
    public static bool CanRead(string? userId, string pk, string? sk) =>
        !(IsUserPartition(pk) && string.Equals(sk, WalletItem, StringComparison.Ordinal)
            && (userId == null || !string.Equals(pk, UserPartition + userId, StringComparison.Ordinal)));

    /// <summary>
    /// The stored <paramref name="item"/> as <paramref name="userId"/> (none: nobody signed in) reads it: a user's own
    /// record whole, and another user's without the room it plays in ("playingRoom") unless the two are friends, so
    /// that only those who may join the user find its room.
    /// </summary>
    public static string? AsReadBy(SqliteRecordStore store, string table, string? userId, string pk, string? sk, string? item)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(pk);
        if (item == null || !IsUserPartition(pk) || !string.Equals(sk, UserItem, StringComparison.Ordinal))
            return item;
        var owner = pk[UserPartition.Length..];
        if (userId != null && (string.Equals(owner, userId, StringComparison.Ordinal) || AreFriends(store, owner, userId, table)))
            return item;
        if (JsonNode.Parse(item) is not JsonObject record || !record.Remove(PlayingRoom))
            return item;
        return record.ToJsonString();
    }

    /// <summary>Refuses the read of an item that <see cref="CanRead"/> keeps from the caller.</summary>
    /// <exception cref="RecordAccessException">The caller may not read it.</exception>
    public static void CheckRead(string? userId, string pk, string sk)
    {
        if (!CanRead(userId, pk, sk))
            throw new RecordAccessException("A user's wallet is read only by that user.");
    }

    public static bool IsUserPartition(string pk) => pk.StartsWith(UserPartition, StringComparison.Ordinal);

    /// <summary>Refuses a whole-item write or deletion under <paramref name="pk"/> by <paramref name="userId"/>.</summary>
    /// <exception cref="RecordAccessException">The caller may not write there.</exception>
    public static void CheckWrite(string? userId, string pk, bool deleting = false)
    {
        ArgumentNullException.ThrowIfNull(pk);
        if (userId == null)
            throw new RecordAccessException("Writes need a signed-in user.");
        if (pk.StartsWith(RolesPartition, StringComparison.Ordinal))
            throw new RecordAccessException("Roles are not written by devices.");
        if (pk.StartsWith(ReferralsPartition, StringComparison.Ordinal))
            throw new RecordAccessException("Referrals are counted by the service.");
        if (IsServicePartition(pk))
            throw new RecordAccessException("Shared records are written by the services only.");
        if (deleting && pk.StartsWith(LeaderBoardPartition, StringComparison.Ordinal))
            throw new RecordAccessException("Leaderboard entries are not taken away by devices.");
        if (IsUserPartition(pk) && !string.Equals(pk, UserPartition + userId, StringComparison.Ordinal))
            throw new RecordAccessException("A user's records are written only by that user.");
    }

    /// <summary>
    /// Counts that <paramref name="referrerId"/> brought <paramref name="userId"/>: the caller's own stored profile
    /// must name that referrer, and each user is counted once (its mark under "referrals#" + id). False, with nothing
    /// counted, when the referrer has no profile or the caller was counted before.
    /// </summary>
    /// <exception cref="RecordAccessException">The caller's profile names no such referrer, or the caller refers itself.</exception>
    public static bool CountReferral(SqliteRecordStore store, string table, string userId, string referrerId)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (string.Equals(userId, referrerId, StringComparison.Ordinal))
            throw new RecordAccessException("A user does not refer itself.");
        var own = store.Get(table, UserPartition + userId, ProfileItem);
        if (own == null || !string.Equals(SqliteRecordStore.TextMember(own, ReferrerMember), referrerId, StringComparison.Ordinal))
            throw new RecordAccessException("The caller's profile does not name that referrer.");
        if (store.Get(table, UserPartition + referrerId, ProfileItem) == null)
            return false;
        var mark = new JsonObject { ["pk"] = ReferralsPartition + userId, ["sk"] = "referral", ["referrerId"] = referrerId };
        if (!store.PutIf(table, mark.ToJsonString(), stored => stored == null))
            return false;
        store.Increment(table, UserPartition + referrerId, ProfileItem, [ReferralsCount], 1);
        return true;
    }

    /// <summary>Refuses an update of the number at <paramref name="path"/> of an item under <paramref name="pk"/>.</summary>
    /// <exception cref="RecordAccessException">The caller may not update it.</exception>
    public static void CheckUpdate(string? userId, string pk, IReadOnlyList<string> path, bool raiseOnly, string? sk = null, ulong value = 0, long maxBestScore = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsOwnedByMembers(pk))
            throw new RecordAccessException("Name tags and device records are written whole.");
        if (IsUserPartition(pk) && path.Count > 0 && string.Equals(path[0], RolesMember, StringComparison.Ordinal))
            throw new RecordAccessException("Roles are not written by devices.");
        if (pk.StartsWith(LeaderBoardPartition, StringComparison.Ordinal))
            throw new RecordAccessException("Leaderboard entries are written whole.");
        var othersBest = raiseOnly && userId != null && IsUserPartition(pk)
            && string.Equals(sk, UserItem, StringComparison.Ordinal)
            && path.Count == 2 && string.Equals(path[0], BestScores, StringComparison.Ordinal);
        // A game's counters only rise, by the counts of a match, each under a game's id.
        var gameCount = !raiseOnly && userId != null && string.Equals(pk, GameRecordsPartition, StringComparison.Ordinal)
            && IsCatalogueGame(sk) && path.Count == 2 && string.Equals(path[0], GameRecordsMember, StringComparison.Ordinal) && path[1].Length is > 0 and <= 64;
        if (gameCount)
        {
            if (value == 0 || value > MaxRecordsStep)
                throw new RecordAccessException("A game's counter rises by 1 to " + MaxRecordsStep + " at a time.");
            return;
        }
        if (othersBest && !IsCatalogueGame(path[1]))
            throw new RecordAccessException("A best score is raised for a game of the catalogue only.");
        if (!othersBest)
            CheckWrite(userId, pk);
        else if (!string.Equals(pk, UserPartition + userId, StringComparison.Ordinal) && value > (ulong)Math.Max(0, maxBestScore))
            throw new RecordAccessException("A best score above the game's bound is not raised.");
    }
}
