using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlora.Server.Records;

/// <summary>
/// A guest's name tag passing to the account the guest signs into: the one change of a tag that its holder does not
/// make alone. The caller proves both users (the account's token signs the request, the guest's comes in it), so no
/// stranger takes or gives up another's tag. The tag keeps its code; the account's own first tag of the name (the one
/// its id leads to) notes the moved tag as the account's detour, so that the account finds it as its tag of that name.
/// </summary>
public static class TagMoves
{
    /// <summary>How many first characters of a user's id, upper-cased, make the code its tags of a name start from.</summary>
    public const int CodeLength = 4;

    private static readonly object Gate = new();

    /// <summary>
    /// Moves the tag of <paramref name="name"/> held by <paramref name="guestId"/> (its first one, or the detour that
    /// one notes for it) to <paramref name="accountId"/>. When the account already holds its first tag of the name, the
    /// guest's is given up instead (kept without holder while others' detours point at it, else deleted). Answers the
    /// full tag (name, "-", code) the account ends with, or none when the guest holds no tag of the name.
    /// </summary>
    /// <exception cref="RecordAccessException">The two users are one, or an id is too short to lead to a tag.</exception>
    public static string? Move(SqliteRecordStore store, string table, string guestId, string accountId, string name)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (string.Equals(guestId, accountId, StringComparison.Ordinal) || guestId.Length < CodeLength || accountId.Length < CodeLength)
            throw new RecordAccessException("A name tag moves between two users.");
        var username = name.ToUpperInvariant();
        if (username.Length == 0 || username.Length > RecordAccess.MaxDetourLength)
            throw new RecordAccessException("A name tag moves by its name.");
        var pk = RecordAccess.TagPartition + username;
        // One move at a time: between giving up the guest's hold and the account's claim nobody else is let in.
        lock (Gate)
        {
            if (HeldTag(store, table, pk, guestId) is not { } tag)
                return null;
            var accountHead = Read(store, table, pk, CodeOf(accountId));
            if (accountHead != null && Holder(accountHead) == accountId)
            {
                GiveUp(store, table, tag, guestId);
                return FullTag(accountHead);
            }
            var full = FullTag(tag);
            if (!string.Equals(Text(tag, "sk"), CodeOf(accountId), StringComparison.Ordinal))
                NoteDetour(store, table, pk, username, accountHead, accountId, full);
            var moved = (JsonObject)tag.DeepClone();
            moved[RecordAccess.TagHolder] = accountId;
            if (!store.PutIf(table, moved.ToJsonString(), stored => stored != null && Holder(Parse(stored)) == guestId, accountId))
                return null;
            return full;
        }
    }

    /// <summary>The code a user's tags of a name start from: the first characters of its id, upper-cased.</summary>
    public static string CodeOf(string userId) => userId[..CodeLength].ToUpperInvariant();

    // The guest's tag of the name: its first one when it holds that, else the detour that one notes for it.
    private static JsonObject? HeldTag(SqliteRecordStore store, string table, string pk, string userId)
    {
        var head = Read(store, table, pk, CodeOf(userId));
        if (head == null)
            return null;
        if (Holder(head) == userId)
            return head;
        if (head[RecordAccess.TagCollisions] is not JsonObject detours || detours[userId] is not JsonValue value
            || value.GetValueKind() != JsonValueKind.String)
            return null;
        var detour = value.GetValue<string>();
        var at = detour.LastIndexOf('-');
        if (at < 0 || !string.Equals(RecordAccess.TagPartition + detour[..at], pk, StringComparison.Ordinal))
            return null;
        return Read(store, table, pk, detour[(at + 1)..]) is { } tag && Holder(tag) == userId ? tag : null;
    }

    // The account's first tag of the name notes the moved tag as the account's detour; made, held by nobody, when missing.
    private static void NoteDetour(SqliteRecordStore store, string table, string pk, string username, JsonObject? head, string accountId, string full)
    {
        var code = CodeOf(accountId);
        var note = head == null
            ? new JsonObject { ["pk"] = pk, ["sk"] = code, ["username"] = username, ["tag"] = code, [RecordAccess.TagHolder] = null }
            : (JsonObject)head.DeepClone();
        if (note[RecordAccess.TagCollisions] is not JsonObject detours)
            note[RecordAccess.TagCollisions] = detours = new JsonObject();
        detours[accountId] = full;
        var before = head?.ToJsonString();
        store.PutIf(table, note.ToJsonString(), stored => before == null ? stored == null : stored != null && JsonNode.DeepEquals(Parse(stored), head), accountId);
    }

    private static void GiveUp(SqliteRecordStore store, string table, JsonObject tag, string guestId)
    {
        var (sk, pk) = (Text(tag, "sk")!, Text(tag, "pk")!);
        if (tag[RecordAccess.TagCollisions] is JsonObject { Count: > 0 })
        {
            var released = (JsonObject)tag.DeepClone();
            released[RecordAccess.TagHolder] = null;
            store.PutIf(table, released.ToJsonString(), stored => stored != null && Holder(Parse(stored)) == guestId);
        }
        else
        {
            store.DeleteIf(table, pk, sk, stored =>
            {
                if (stored == null || Holder(Parse(stored)) != guestId)
                    throw new RecordAccessException("The guest's tag changed while it was given up.");
            });
        }
    }

    private static JsonObject? Read(SqliteRecordStore store, string table, string pk, string sk) =>
        store.Get(table, pk, sk) is { } json ? Parse(json) : null;

    private static JsonObject Parse(string json) => JsonNode.Parse(json) as JsonObject ?? [];

    private static string? Holder(JsonObject item) => Text(item, RecordAccess.TagHolder);

    private static string FullTag(JsonObject item) => Text(item, "pk")![RecordAccess.TagPartition.Length..] + "-" + Text(item, "sk");

    private static string? Text(JsonObject item, string name) =>
        item[name] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
}
