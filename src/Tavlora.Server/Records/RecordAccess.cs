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
/// Who may write which records through the records endpoint: the items of partition "user#U" only user U, the
/// role definitions ("roles#…") and a user's "roles" member nobody (the operators set them in the store itself).
/// The one write into another user's partition is raising that user's best score of a game ("selfLeaderBoardScores"
/// of the "user" item), which only ever goes up, and the count of a referral, which the service makes itself (see
/// <see cref="CountReferral"/>). Reads are open but for a user's wallet ("user#U" / "wallet"), which only U reads.
/// </summary>
public static class RecordAccess
{
    public const string UserPartition = "user#";
    public const string RolesPartition = "roles#";
    public const string RolesMember = "roles";
    public const string UserItem = "user";
    public const string BestScores = "selfLeaderBoardScores";
    public const string WalletItem = "wallet";
    public const string ReferralsPartition = "referrals#";
    public const string ProfileItem = "profile";
    public const string ReferrerMember = "referalId";
    public const string ReferralsCount = "nReferalsGiven";

    /// <summary>Whether <paramref name="userId"/> (none: nobody signed in) may read the item; only a user's own wallet is closed to others.</summary>
    public static bool CanRead(string? userId, string pk, string? sk) =>
        !(IsUserPartition(pk) && string.Equals(sk, WalletItem, StringComparison.Ordinal)
            && (userId == null || !string.Equals(pk, UserPartition + userId, StringComparison.Ordinal)));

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
    public static void CheckWrite(string? userId, string pk)
    {
        ArgumentNullException.ThrowIfNull(pk);
        if (userId == null)
            throw new RecordAccessException("Writes need a signed-in user.");
        if (pk.StartsWith(RolesPartition, StringComparison.Ordinal))
            throw new RecordAccessException("Roles are not written by devices.");
        if (pk.StartsWith(ReferralsPartition, StringComparison.Ordinal))
            throw new RecordAccessException("Referrals are counted by the service.");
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
        var mark = new System.Text.Json.Nodes.JsonObject { ["pk"] = ReferralsPartition + userId, ["sk"] = "referral", ["referrerId"] = referrerId };
        if (!store.PutIf(table, mark.ToJsonString(), stored => stored == null))
            return false;
        store.Increment(table, UserPartition + referrerId, ProfileItem, [ReferralsCount], 1);
        return true;
    }

    /// <summary>Refuses an update of the number at <paramref name="path"/> of an item under <paramref name="pk"/>.</summary>
    /// <exception cref="RecordAccessException">The caller may not update it.</exception>
    public static void CheckUpdate(string? userId, string pk, IReadOnlyList<string> path, bool raiseOnly, string? sk = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsUserPartition(pk) && path.Count > 0 && string.Equals(path[0], RolesMember, StringComparison.Ordinal))
            throw new RecordAccessException("Roles are not written by devices.");
        var othersBest = raiseOnly && userId != null && IsUserPartition(pk)
            && string.Equals(sk, UserItem, StringComparison.Ordinal)
            && path.Count == 2 && string.Equals(path[0], BestScores, StringComparison.Ordinal);
        if (!othersBest)
            CheckWrite(userId, pk);
    }
}
