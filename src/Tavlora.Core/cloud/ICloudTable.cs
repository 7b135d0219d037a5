namespace Tavlora.Core.Cloud;

/// <summary>
/// One table of cloud records: items are JSON objects keyed by their text members "pk" (partition key) and "sk"
/// (sort key); every other member is an attribute of the item.
/// </summary>
/// <remarks>Failures of the service come back as failed tasks, unchanged; nothing here retries or logs.</remarks>
public interface ICloudTable
{
    /// <summary>The table's name.</summary>
    string TableName { get; }

    /// <summary>Stores the item, replacing the item with the same keys; no condition.</summary>
    Task PutItem(string json);

    /// <summary>Stores the item only when no item has its keys; false (nothing written) when one has.</summary>
    Task<bool> PutItemIfAbsent(string json);

    /// <summary>
    /// Replaces the item only when an item with its keys exists and its text member <paramref name="attribute"/> is
    /// <paramref name="expected"/> (none: the member is missing or null); false (nothing written) otherwise.
    /// </summary>
    Task<bool> PutItemIfAttribute(string json, string attribute, string? expected);

    /// <summary>The item's JSON text, or none when there is no such item.</summary>
    Task<string?> GetItem(string pk, string sk);

    /// <summary>Deletes the item; deleting a missing item is no failure.</summary>
    Task DeleteItem(string pk, string sk);

    /// <summary>
    /// One page of the items whose "pk" is <paramref name="pk"/> and whose "sk" begins with <paramref name="skPrefix"/>
    /// (none: any), in sort-key order, descending when <paramref name="backwards"/>, following the page whose
    /// <see cref="CloudPage.NextToken"/> is <paramref name="startToken"/> (none: the first page).
    /// </summary>
    Task<CloudPage> Query(string pk, string? skPrefix, bool backwards, string? startToken);

    /// <summary>
    /// Adds <paramref name="value"/> atomically to the number at the nested <paramref name="path"/> of the item,
    /// starting from 0 when it does not exist; missing maps on the way and a missing item are created.
    /// </summary>
    Task IncrementCounter(string pk, string sk, IReadOnlyList<string> path, long value);

    /// <summary>
    /// Sets the number at the nested <paramref name="path"/> of an existing item to <paramref name="value"/> when that
    /// number is missing or lower, in one conditional update (missing maps on the way are made); false, with nothing
    /// written, when no item has the keys or its number is not lower. No other member of the item is touched.
    /// </summary>
    Task<bool> RaiseNumber(string pk, string sk, IReadOnlyList<string> path, ulong value);

    /// <summary>
    /// Counts the referral of <paramref name="refereeId"/> by <paramref name="referrerId"/>: one more in the referrer's
    /// profile ("nReferalsGiven"), once per referred user, whose mark is kept under "referrals#" + its id; false,
    /// with nothing counted, when that user was counted before. A checked service does this itself.
    /// </summary>
    async Task<bool> CountReferral(string refereeId, string referrerId)
    {
        var mark = new Newtonsoft.Json.Linq.JObject { ["pk"] = ReferralsPartition + refereeId, ["sk"] = ReferralItem, ["referrerId"] = referrerId };
        if (!await PutItemIfAbsent(mark.ToString(Newtonsoft.Json.Formatting.None)).ConfigureAwait(false))
            return false;
        await IncrementCounter("user#" + referrerId, "profile", ["nReferalsGiven"], 1).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// The expansions that the user <paramref name="userId"/> owns, by game id, read from that user's wallet: the one
    /// part of another user's wallet that the room's players may see (a checked service gives that member alone).
    /// None when the user has no wallet or owns none.
    /// </summary>
    async Task<string?> GetOwnedExpansions(string userId)
    {
        var wallet = await GetItem("user#" + userId, "wallet").ConfigureAwait(false);
        return wallet == null ? null : Newtonsoft.Json.Linq.JObject.Parse(wallet)["ownedExpansions"]?.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>
    /// Passes the signed-in user the name tag of <paramref name="name"/> held by the guest whose signed token is
    /// <paramref name="guestToken"/> (the session the user's sign-in replaced), keeping its code: the full tag (name,
    /// "-", code) the user ends with, or none when the guest held none. Only a checked service moves a tag, for it
    /// proves both users; a table without one moves none.
    /// </summary>
    Task<string?> MoveGuestTag(string name, string guestToken) => Task.FromResult<string?>(null);

    /// <summary>The partition of a referred user's referral mark, followed by its user id.</summary>
    const string ReferralsPartition = "referrals#";

    /// <summary>The sort key of the referral mark.</summary>
    const string ReferralItem = "referral";
}

/// <summary>Opens table handles by name; one client serves every table of the application.</summary>
public interface ICloudTableClient
{
    /// <summary>The handle of the table named <paramref name="tableName"/>.</summary>
    ICloudTable OpenTable(string tableName);
}

/// <summary>One page of a query: the items' JSON texts in order, and the token of the next page (none on the last).</summary>
public sealed record CloudPage(IReadOnlyList<string> Items, string? NextToken);
