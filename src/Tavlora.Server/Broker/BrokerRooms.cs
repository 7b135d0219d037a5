using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Shared.Net;

namespace Tavlora.Server.Broker;

/// <summary>
/// Who is in which room, as far as the embedded broker knows: a room's host names the room's users on
/// "roomMembers-CODE" (a JSON object {"userIds": [...]}, an empty payload when the room closes), and only those users
/// and the host read the list and read and write the room's chat on the topic "CODE". The first user to name a room's
/// members is its host until it clears the list, or until it has had no connection for <paramref name="hostGrace"/>
/// (a host whose connection drops for a moment keeps its room); another user cannot name them meanwhile, unless the
/// services know it hosts the room (<see cref="KnownHost"/>, <see cref="MadeAt"/>). A user hosts
/// at most <paramref name="roomsPerUser"/> rooms at once: naming one more gives up the one it named first.
/// </summary>
public sealed class BrokerRooms(Func<string, bool> isConnected, int roomsPerUser = 4, TimeSpan? hostGrace = null, TimeProvider? time = null)
{
    public const string MembersPrefix = "roomMembers-";
    public const int MaxMembers = 64;

    private readonly TimeProvider _time = time ?? Relay.RelayClock.Real;
    private readonly TimeSpan _hostGrace = hostGrace ?? TimeSpan.FromMinutes(2);
    private readonly object _gate = new();
    private readonly Dictionary<string, (string Host, HashSet<string> Members)> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _hosted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _awaySince = new(StringComparer.Ordinal);

    /// <summary>
    /// Who the services know hosts a room (the user that lists it publicly from the device that hosts its relay room),
    /// or null; set once at start. A room so known is named only by that user, who takes it over from whoever named it
    /// first.
    /// </summary>
    public Func<string, string?>? KnownHost { get; set; }

    /// <summary>
    /// Whether the relay room of a code was made from an address (the device that made it is its host's): null when
    /// no relay room of the code is known here; set once at start. A user naming a room whose relay room another
    /// address made is refused, unless it holds the room already; one naming it from the maker's address takes it
    /// over from whoever named it first.
    /// </summary>
    public Func<string, System.Net.IPAddress?, bool?>? MadeAt { get; set; }

    /// <summary>Raised, outside the lock, with a room's code once its host has named its members anew or closed it.</summary>
    public event Action<string>? Renamed;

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
    /// True when <paramref name="userId"/> may be handed the list <paramref name="payload"/> of the room's members:
    /// it is named in it or hosts the room. A cleared list (empty) tells nothing and goes to everyone.
    /// </summary>
    public bool MayRead(string userId, string code, ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty)
            return true;
        lock (_gate)
        {
            if (_rooms.TryGetValue(code, out var room) && string.Equals(room.Host, userId, StringComparison.Ordinal))
                return true;
        }
        return ReadMembers(payload) is { } named && named.Contains(userId);
    }

    /// <summary>The user's last connection ended: its rooms wait for it for the grace time.</summary>
    public void Left(string userId)
    {
        lock (_gate)
        {
            if (_hosted.ContainsKey(userId))
                _awaySince[userId] = _time.GetTimestamp();
        }
    }

    /// <summary>The user connected again.</summary>
    public void Returned(string userId)
    {
        lock (_gate)
            _awaySince.Remove(userId);
    }

    /// <summary>
    /// Takes <paramref name="userId"/>'s list of the room's members when it may name them (no host, or it is the host,
    /// or the host is gone past the grace time, or it is the room's known host); false, with nothing changed, otherwise or when the payload is no
    /// such list. A user naming one room more than it may host gives up the room it named first (one it never
    /// cleared, as after a crash). The users the new list leaves out go to <paramref name="removed"/>. The user
    /// connects from <paramref name="from"/> (see <see cref="MadeAt"/>).
    /// </summary>
    public bool TryName(string userId, string code, ReadOnlySpan<byte> payload, out IReadOnlyList<string> removed, System.Net.IPAddress? from = null)
    {
        removed = [];
        HashSet<string>? members = null;
        if (!payload.IsEmpty && (members = ReadMembers(payload)) == null)
            return false;
        string? given = null;
        var known = KnownHost?.Invoke(code);
        if (known != null && !string.Equals(known, userId, StringComparison.Ordinal))
            return false;
        var made = MadeAt?.Invoke(code, from);
        lock (_gate)
        {
            var held = _rooms.TryGetValue(code, out var room);
            var isHost = held && string.Equals(room.Host, userId, StringComparison.Ordinal);
            // The device that made the relay room is the host's: nobody else names the room first, nor takes it over
            // when the relay passes its hosting on.
            if (made == false && !isHost)
                return false;
            if (held && !isHost && known == null && made != true && HostStays(room.Host))
                return false;
            var before = room.Members ?? [];
            if (held)
                Hosted(room.Host, code, false);
            if (members == null)
                _rooms.Remove(code);
            else
            {
                _rooms[code] = (userId, members);
                given = Hosted(userId, code, true);
            }
            removed = [.. before.Where(u => members == null || !members.Contains(u))];
        }
        Renamed?.Invoke(code);
        if (given != null)
            Renamed?.Invoke(given);
        return true;
    }

    /// <summary>The host that holds the room of the code now (connected, or away for less than the grace time), or null.</summary>
    public string? HeldBy(string code)
    {
        lock (_gate)
            return _rooms.TryGetValue(code, out var room) && HostStays(room.Host) ? room.Host : null;
    }

    /// <summary>Whether a room's host still holds it: connected, or gone for less than the grace time.</summary>
    private bool HostStays(string host)
    {
        if (isConnected(host))
            return true;
        return _awaySince.TryGetValue(host, out var since) && _time.GetElapsedTime(since) < _hostGrace;
    }

    /// <summary>
    /// Notes that the user hosts the room of <paramref name="code"/> now (or no longer); a user past its bound gives
    /// up the room it named first, whose code is answered. Under the lock.
    /// </summary>
    private string? Hosted(string userId, string code, bool hosts)
    {
        if (!_hosted.TryGetValue(userId, out var codes))
            _hosted[userId] = codes = [];
        codes.Remove(code);
        string? given = null;
        if (hosts)
        {
            codes.Add(code);
            if (codes.Count > roomsPerUser)
            {
                given = codes[0];
                codes.RemoveAt(0);
                _rooms.Remove(given);
            }
        }
        if (codes.Count == 0)
            _hosted.Remove(userId);
        return given;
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
