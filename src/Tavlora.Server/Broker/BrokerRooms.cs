using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Shared.Net;

namespace Tavlora.Server.Broker;

/// <summary>
/// Who is in which room, as far as the embedded broker knows: a room's host names the room's users on
/// "roomMembers-CODE" (a JSON object {"userIds": [...]}, an empty payload when the room closes), and only those users
/// and the host read and write the room's chat on the topic "CODE". The first user to name a room's members is its host
/// until it clears the list or has no connection left; another user cannot name them meanwhile.
/// </summary>
public sealed class BrokerRooms(Func<string, bool> isConnected)
{
    public const string MembersPrefix = "roomMembers-";
    public const int MaxMembers = 64;

    private readonly object _gate = new();
    private readonly Dictionary<string, (string Host, HashSet<string> Members)> _rooms = new(StringComparer.Ordinal);

    /// <summary>True for the chat topic of a room: its code.</summary>
    public static bool IsRoomChat(string topic) => RoomCode.IsValid(topic);

    /// <summary>The room code of a members topic, or null.</summary>
    public static string? RoomOfMembers(string topic) =>
        topic.StartsWith(MembersPrefix, StringComparison.Ordinal) && RoomCode.IsValid(topic[MembersPrefix.Length..]) ? topic[MembersPrefix.Length..] : null;

    /// <summary>True when <paramref name="userId"/> is the host or a named member of the room.</summary>
    public bool IsMember(string userId, string code)
    {
        lock (_gate)
            return _rooms.TryGetValue(code, out var room) && (room.Members.Contains(userId) || string.Equals(room.Host, userId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes <paramref name="userId"/>'s list of the room's members when it may name them (no host, or it is the host,
    /// or the host is gone); false, with nothing changed, otherwise or when the payload is no such list. The users the
    /// new list leaves out go to <paramref name="removed"/>.
    /// </summary>
    public bool TryName(string userId, string code, ReadOnlySpan<byte> payload, out IReadOnlyList<string> removed)
    {
        removed = [];
        HashSet<string>? members = null;
        if (!payload.IsEmpty && (members = ReadMembers(payload)) == null)
            return false;
        lock (_gate)
        {
            if (_rooms.TryGetValue(code, out var room) && !string.Equals(room.Host, userId, StringComparison.Ordinal) && isConnected(room.Host))
                return false;
            var before = room.Members ?? [];
            if (members == null)
                _rooms.Remove(code);
            else
                _rooms[code] = (userId, members);
            removed = [.. before.Where(u => members == null || !members.Contains(u))];
            return true;
        }
    }

    private static HashSet<string>? ReadMembers(ReadOnlySpan<byte> payload)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(Encoding.UTF8.GetString(payload))) { MaxDepth = 4, DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is not JObject { } list || list["userIds"] is not JArray ids || ids.Count > MaxMembers
                || ids.Any(i => i.Type != JTokenType.String || string.IsNullOrEmpty((string?)i)))
                return null;
            return new HashSet<string>(ids.Select(i => (string)i!), StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
