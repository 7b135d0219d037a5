using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Account;

/// <summary>
/// A name tag: reserves the pair (upper-case nickname, code) for one user. The item has "pk" "userTag#" and the name,
/// "sk" the code; its id is the name, "-", the code. A user whose nickname and id lead to a tag held by another
/// user gets another code, and the held tag's <see cref="collisionMap"/> remembers that detour.
/// </summary>
/// <remarks>
/// Tags are made and claimed by conditional writes, so two devices asking for the same free tag at once cannot both
/// get it: the one whose write loses reads the tag again and moves on. Names are upper-cased culture-invariantly.
/// </remarks>
public sealed class UserTag : BaseDb<UserTag>
{
    private const int CodeLength = 4;
    private const int MaxTries = 10000;

    // How often a step is read again after another device's write came first.
    private const int MaxRaces = 10;

    [JsonProperty] public string? username;
    [JsonProperty] public string? tag;
    [JsonProperty] public string? userId;
    [JsonProperty] public Dictionary<string, string>? collisionMap = new(StringComparer.Ordinal);

    public UserTag()
    {
    }

    public UserTag(User user, string tag)
    {
        ArgumentNullException.ThrowIfNull(user);
        username = user.nickname?.ToUpperInvariant();
        this.tag = tag;
        userId = user.id;
    }

    public override string? Id
    {
        get => GetFullTag(username, tag);
        set => (username, tag) = Split(value);
    }

    /// <summary>The full tag: the name, "-", the code (the record's id).</summary>
    public string Fulltag => GetFullTag(username, tag);

    /// <summary>The tag as players see and type it: the name, "#", the code.</summary>
    public string CleanTag
    {
        get
        {
            var full = Fulltag;
            var at = full.LastIndexOf('-');
            return at < 0 ? full : full[..at] + "#" + full[(at + 1)..];
        }
    }

    protected override string PkPrefix => "userTag#";

    protected override string? SkPrefix => null;

    protected override string? PkValue => username;

    protected override string? SkValue => tag;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => Split(id);

    public override List<string?> GetAllPath() => ["userTag"];

    /// <summary>The record id of a clean tag: its last "#" becomes "-" (a text without "#" stays as it is).</summary>
    public static string GetIdFromTag(string cleanTag)
    {
        ArgumentNullException.ThrowIfNull(cleanTag);
        var at = cleanTag.LastIndexOf('#');
        return at < 0 ? cleanTag : cleanTag[..at] + "-" + cleanTag[(at + 1)..];
    }

    /// <summary>The record of a clean tag, or none.</summary>
    public static Task<UserTag?> GetByTag(string cleanTag) => GetById(GetIdFromTag(cleanTag));

    /// <summary>The record of a typed tag, whatever its letter case.</summary>
    public static Task<UserTag?> ConvertToUpperAndGetTag(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        return GetByTag(string.Join("#", typed.Split('#').Select(part => part.ToUpperInvariant())));
    }

    /// <summary>
    /// A code of <paramref name="length"/> characters: the first ones of the upper-cased id, completed with random
    /// letters and digits when the id is shorter.
    /// </summary>
    public static string GetTag(string userId, int length)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var upper = userId.ToUpperInvariant();
        return upper.Length >= length ? upper[..length] : upper + RandomUtil.AlphaNumeric(length - upper.Length);
    }

    /// <summary>The tag of the user's current nickname, made or claimed when needed.</summary>
    /// <exception cref="InvalidOperationException">The user has no nickname or id, no free code was found ("Max GetUserTag max retries reached"), or a write failed.</exception>
    public static async Task<UserTag> GetUserTag(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (string.IsNullOrEmpty(user.nickname) || string.IsNullOrEmpty(user.id))
            throw new InvalidOperationException("A name tag needs the user's id and nickname.");
        for (var race = 0; race < MaxRaces; race++)
        {
            var code = GetTag(user.id, CodeLength);
            var record = await GetById(GetFullTag(user.nickname, code));
            if (record == null)
            {
                var made = new UserTag(user, code);
                if (await Write(made, null, absent: true))
                    return made;
                continue;
            }
            if (string.Equals(record.userId, user.id, StringComparison.Ordinal))
                return record;
            // The user's detour comes first, also from a tag held by nobody (one that a guest's tag moved to it notes).
            record.collisionMap ??= new Dictionary<string, string>(StringComparer.Ordinal);
            if (record.collisionMap.TryGetValue(user.id, out var detourId)
                && await GetById(detourId) is { } detour
                && string.Equals(detour.userId, user.id, StringComparison.Ordinal))
                return detour;
            if (record.userId == null)
            {
                record.userId = user.id;
                if (await Write(record, null))
                    return record;
                continue;
            }
            // No detour yet, or the one remembered is gone: find one and remember it (a lost write only costs a search next time).
            var other = await GetCollisionTag(user);
            record.collisionMap[user.id] = other.Fulltag;
            await Write(record, record.userId);
            return other;
        }
        throw new InvalidOperationException("Max GetUserTag max retries reached");
    }

    /// <summary>Gives up the tag of <paramref name="oldName"/> held by the user: kept without holder when other users' detours point at it, else deleted.</summary>
    public static async Task ReleaseTag(string userId, string oldName)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        if (string.IsNullOrEmpty(oldName))
            return;
        var record = await GetById(GetFullTag(oldName, GetTag(userId, CodeLength)));
        if (record == null)
            return;
        if (!string.Equals(record.userId, userId, StringComparison.Ordinal))
        {
            if (record.collisionMap?.GetValueOrDefault(userId) is not { } detourId)
                return;
            record = await GetById(detourId);
            if (record == null || !string.Equals(record.userId, userId, StringComparison.Ordinal))
                return;
        }
        if (record.collisionMap is { Count: > 0 })
        {
            record.userId = null;
            await Write(record, userId);
        }
        else
        {
            await record.Delete();
        }
    }

    /// <summary>
    /// Passes the signed-in user the tag of <paramref name="nickname"/> that the guest of <paramref name="guestToken"/>
    /// holds, with its code: the user's clean tag, or none when the guest held none (or the records cannot move tags).
    /// </summary>
    public static async Task<string?> MoveFromGuest(string nickname, string guestToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(nickname);
        await AppAws.Instance.WaitLoading();
        return await AppAws.Dynamo.MoveGuestTag(nickname, guestToken) is { } full ? new UserTag { Id = full }.CleanTag : null;
    }

    /// <summary>A free or own code taken from the user id's further slices, longer ones after the id runs out.</summary>
    private static async Task<UserTag> GetCollisionTag(User user)
    {
        var id = user.id;
        var remaining = id.Length > CodeLength ? id[CodeLength..] : "";
        var length = CodeLength;
        for (var tries = 0; tries < MaxTries; tries++)
        {
            var code = GetTag(remaining, length);
            var record = await GetById(GetFullTag(user.nickname, code));
            if (record == null)
            {
                var made = new UserTag(user, code);
                if (await Write(made, null, absent: true))
                    return made;
                continue;
            }
            if (string.Equals(record.userId, id, StringComparison.Ordinal))
                return record;
            if (record.userId == null)
            {
                record.userId = id;
                if (await Write(record, null))
                    return record;
                continue;
            }
            if (length < remaining.Length)
            {
                remaining = remaining[length..];
            }
            else
            {
                length++;
                remaining = id;
            }
        }
        throw new InvalidOperationException("Max GetUserTag max retries reached");
    }

    /// <summary>
    /// Writes the tag when no tag has its keys (<paramref name="absent"/>), or when the stored one is still held by
    /// <paramref name="heldBy"/> (none: by nobody); false when another write came first.
    /// </summary>
    private static async Task<bool> Write(UserTag record, string? heldBy, bool absent = false)
    {
        record.username = record.username?.ToUpperInvariant();
        await AppAws.Instance.WaitLoading();
        var json = record.GetJson();
        return absent ? await AppAws.Dynamo.PutItemIfAbsent(json) : await AppAws.Dynamo.PutItemIfAttribute(json, "userId", heldBy);
    }

    private static string GetFullTag(string? name, string? code) => name?.ToUpperInvariant() + "-" + code;

    private static (string?, string?) Split(string? id)
    {
        if (id == null)
            return (null, null);
        var at = id.LastIndexOf('-');
        return at < 0 ? (id, null) : (id[..at], id[(at + 1)..]);
    }
}
