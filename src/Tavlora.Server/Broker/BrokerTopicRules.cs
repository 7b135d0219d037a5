using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Broker;

/// <summary>
/// Who may write and read which topic. A user writes their own "users-U…" and "profiles-U…" topics and nothing of
/// the server's ("appConfig…"); the inboxes "users-X-friendIds", "friendInvite-X" and "userInvite-X" are read and
/// cleared only by X, and a message another user leaves there names its sender ("senderId", else "userId").
/// A user's wallet notices ("userWallets-U") are written and read only by U. With the embedded broker's
/// <see cref="BrokerRooms"/>, a room's chat (the topic that is its code) is read and written only by the users its
/// host names on "roomMembers-CODE". A chat message (a JSON object with "MessageType", on any other topic) names its
/// publisher as its "SenderId". A friend request travels on the asker's own topic of the inbox,
/// "friendInvite-X/S", which only S writes (or X clears) and only X reads, all of them at once through the one
/// filter "friendInvite-X/+", so that requests of several askers wait side by side. The server's own login may do
/// anything.
/// </summary>
public static class BrokerTopicRules
{
    public const int MaxInboxPayloadBytes = 64 * 1024;

    private const string FriendIdsSuffix = "-friendIds";
    private const string FriendRequestsPrefix = "friendInvite-";
    private static readonly string[] InboxPrefixes = [FriendRequestsPrefix, "userInvite-"];
    public const string WalletPrefix = "userWallets-";
    private static readonly string[] OwnedPrefixes = ["users-", "profiles-", WalletPrefix];

    /// <summary>True when the user <paramref name="userId"/> may publish <paramref name="payload"/> on <paramref name="topic"/>.</summary>
    public static bool MayPublish(string userId, string topic, ReadOnlySpan<byte> payload, BrokerRooms? rooms = null) =>
        MayPublish(userId, topic, payload, rooms, out _);

    /// <summary>
    /// As <see cref="MayPublish(string, string, ReadOnlySpan{byte}, BrokerRooms?)"/>; a room's member list that is
    /// allowed takes effect at once, and the users it leaves out go to <paramref name="removed"/>. The publisher
    /// connects from <paramref name="from"/> (null: not known).
    /// </summary>
    public static bool MayPublish(string userId, string topic, ReadOnlySpan<byte> payload, BrokerRooms? rooms, out IReadOnlyList<string> removed, System.Net.IPAddress? from = null)
    {
        removed = [];
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentNullException.ThrowIfNull(topic);
        if (topic.StartsWith("appConfig", StringComparison.Ordinal) || HasWildcard(topic))
            return false;
        if (InboxOwner(topic) is { } inbox)
        {
            if (inbox.Length == 0)
                return false;
            if (string.Equals(inbox, userId, StringComparison.Ordinal))
                return true;
            // On an asker's topic only that asker leaves a request.
            return (AskerOf(topic) is not { } asker || string.Equals(asker, userId, StringComparison.Ordinal)) && NamesSender(payload, userId);
        }
        if (Owner(topic) is { } owner)
            return string.Equals(owner, userId, StringComparison.Ordinal);
        if (rooms != null && BrokerRooms.RoomOfMembers(topic) is { } room)
            return rooms.TryName(userId, room, payload, out removed, from);
        if (rooms != null && BrokerRooms.IsRoomChat(topic) && !rooms.IsMember(userId, topic))
            return false;
        return !IsChatMessage(payload, out var senderId) || string.Equals(senderId, userId, StringComparison.Ordinal);
    }

    /// <summary>
    /// True when the payload reads as a chat message (a JSON object with "MessageType"), with its "SenderId" text.
    /// Read as the chat reads it: exact names, duplicates refused; what it cannot read, the chat drops too.
    /// </summary>
    private static bool IsChatMessage(ReadOnlySpan<byte> payload, out string? senderId)
    {
        senderId = null;
        if (payload.IsEmpty || payload.Length > MaxInboxPayloadBytes || ReadObject(payload) is not { } message || message["MessageType"] == null)
            return false;
        senderId = message["SenderId"] is JValue { Type: JTokenType.String } value ? (string?)value : null;
        return true;
    }

    private static JObject? ReadObject(ReadOnlySpan<byte> payload)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(Encoding.UTF8.GetString(payload))) { MaxDepth = 32, DateParseHandling = DateParseHandling.None };
            return JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error }) as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>True when the user <paramref name="userId"/> may subscribe the topic filter <paramref name="filter"/>.</summary>
    public static bool MaySubscribe(string userId, string filter, BrokerRooms? rooms = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentNullException.ThrowIfNull(filter);
        // A wildcard would reach other users' inboxes; the one allowed is the user's own friend requests, one level.
        if (string.Equals(filter, FriendRequestsFilter(userId), StringComparison.Ordinal))
            return true;
        if (HasWildcard(filter))
            return false;
        if (filter.StartsWith(WalletPrefix, StringComparison.Ordinal))
            return string.Equals(Owner(filter), userId, StringComparison.Ordinal);
        if (rooms != null && BrokerRooms.IsRoomChat(filter))
            return rooms.IsMember(userId, filter);
        return InboxOwner(filter) is not { } inbox || string.Equals(inbox, userId, StringComparison.Ordinal);
    }

    /// <summary>The filter of every asker's topic of the friend requests to <paramref name="userId"/>.</summary>
    public static string FriendRequestsFilter(string userId) => FriendRequestsPrefix + userId + "/+";

    // The asker of a friend request's topic "friendInvite-X/S", or null for another topic.
    private static string? AskerOf(string topic)
    {
        if (!topic.StartsWith(FriendRequestsPrefix, StringComparison.Ordinal))
            return null;
        var slash = topic.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? null : topic[(slash + 1)..];
    }

    /// <summary>The user whose inbox the topic is, or null.</summary>
    public static string? InboxOwner(string topic)
    {
        foreach (var prefix in InboxPrefixes)
        {
            if (!topic.StartsWith(prefix, StringComparison.Ordinal) || topic.Length <= prefix.Length)
                continue;
            var rest = topic[prefix.Length..];
            if (!string.Equals(prefix, FriendRequestsPrefix, StringComparison.Ordinal))
                return rest;
            // An asker's topic "friendInvite-X/S" is X's inbox.
            var slash = rest.IndexOf('/', StringComparison.Ordinal);
            return slash < 0 ? rest : rest[..slash];
        }
        if (topic.StartsWith("users-", StringComparison.Ordinal) && topic.EndsWith(FriendIdsSuffix, StringComparison.Ordinal)
            && topic.Length > "users-".Length + FriendIdsSuffix.Length)
            return topic["users-".Length..^FriendIdsSuffix.Length];
        return null;
    }

    private static string? Owner(string topic)
    {
        foreach (var prefix in OwnedPrefixes)
        {
            if (!topic.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var rest = topic[prefix.Length..];
            var end = rest.IndexOf('-', StringComparison.Ordinal);
            return end < 0 ? rest : rest[..end];
        }
        return null;
    }

    private static bool HasWildcard(string topic) => topic.Contains('#', StringComparison.Ordinal) || topic.Contains('+', StringComparison.Ordinal);

    private static bool NamesSender(ReadOnlySpan<byte> payload, string userId)
    {
        if (payload.IsEmpty || payload.Length > MaxInboxPayloadBytes)
            return false;
        try
        {
            using var reader = new JsonTextReader(new StringReader(Encoding.UTF8.GetString(payload))) { MaxDepth = 32, DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is not JObject message)
                return false;
            var sender = message["senderId"] ?? message["userId"];
            return sender is JValue { Type: JTokenType.String } value && string.Equals((string?)value, userId, StringComparison.Ordinal);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
