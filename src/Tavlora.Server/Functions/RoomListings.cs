using Tavlora.Shared.Net;

namespace Tavlora.Server.Functions;

/// <summary>What became of a listing's write.</summary>
public enum ListingWrite
{
    Written,

    /// <summary>Another user's listing has that room code.</summary>
    NotOwner,

    /// <summary>The user, or the service, holds as many listings as it may.</summary>
    Full,
}

/// <summary>
/// The public room listings, kept in memory in order of room code; a new listing replaces the old one. Each listing
/// written by a user stays that user's until it is removed, and lasts only as long as it was written for: a host
/// renews its listing while the room is open, and a listing nobody renews goes. A listing by the room's proven host
/// (the host of its relay room) takes over one by anybody else, and only such a listing names the room's host.
/// </summary>
public sealed class RoomListings(TimeProvider? time = null)
{
    /// <summary>The largest page served.</summary>
    public const int MaxPage = 100;

    private readonly TimeProvider _time = time ?? Relay.RelayClock.Real;
    private readonly SortedDictionary<string, Held> _rooms = new(StringComparer.Ordinal);

    /// <summary>
    /// A listing, who holds it (none: the service) and from where, until when (the service's: always), and whether its
    /// owner was shown to host the room.
    /// </summary>
    private readonly record struct Held(OpenRoomData Listing, string? Owner, string? Client, long? Until, bool Host = false);

    public int Count
    {
        get
        {
            lock (_rooms)
            {
                DropExpired();
                return _rooms.Count;
            }
        }
    }

    /// <summary>Puts a listing of the service's own (no user holds it).</summary>
    public void Put(OpenRoomData listing)
    {
        ArgumentNullException.ThrowIfNull(listing);
        lock (_rooms)
            _rooms[listing.roomId!] = new Held(listing, null, null, null);
    }

    /// <summary>
    /// Puts <paramref name="owner"/>'s listing for the bounds' lifetime: a new one only while the user, the user's
    /// network address <paramref name="client"/> (so fresh accounts do not multiply the bound) and the service hold
    /// fewer than the bounds allow; a listed code only when it is the user's, which renews it, or when the user was
    /// shown to host the room (<paramref name="host"/>) and the listing's owner was not.
    /// </summary>
    public ListingWrite Put(OpenRoomData listing, string owner, string client, ListingBounds bounds, bool host = false)
    {
        ArgumentNullException.ThrowIfNull(listing);
        ArgumentException.ThrowIfNullOrEmpty(owner);
        ArgumentNullException.ThrowIfNull(bounds);
        lock (_rooms)
        {
            DropExpired();
            if (_rooms.TryGetValue(listing.roomId!, out var held))
            {
                var own = string.Equals(held.Owner, owner, StringComparison.Ordinal);
                if (!own && !(host && held.Owner != null && !held.Host))
                    return ListingWrite.NotOwner;
                host |= own && held.Host;
            }
            else if (_rooms.Count >= bounds.MaxTotal
                     || _rooms.Values.Count(r => string.Equals(r.Owner, owner, StringComparison.Ordinal)) >= bounds.MaxPerUser
                     || _rooms.Values.Count(r => r.Owner != null && string.Equals(r.Client, client, StringComparison.Ordinal)) >= bounds.MaxPerClient)
            {
                return ListingWrite.Full;
            }
            _rooms[listing.roomId!] = new Held(listing, owner, client, _time.GetTimestamp() + (long)(bounds.Lifetime.TotalSeconds * _time.TimestampFrequency), host);
            return ListingWrite.Written;
        }
    }

    /// <summary>Takes out the listings nobody renewed in time; under the lock.</summary>
    private void DropExpired()
    {
        var now = _time.GetTimestamp();
        List<string>? expired = null;
        foreach (var (code, held) in _rooms)
        {
            if (held.Until is { } until && until <= now)
                (expired ??= []).Add(code);
        }
        foreach (var code in expired ?? [])
            _rooms.Remove(code);
    }

    public bool Remove(string roomCode)
    {
        lock (_rooms)
            return _rooms.Remove(roomCode);
    }

    /// <summary>Removes <paramref name="owner"/>'s listing of the code; null when there is none, false when it is another's.</summary>
    public bool? Remove(string roomCode, string owner)
    {
        lock (_rooms)
        {
            DropExpired();
            if (!_rooms.TryGetValue(roomCode, out var held))
                return null;
            if (!string.Equals(held.Owner, owner, StringComparison.Ordinal))
                return false;
            return _rooms.Remove(roomCode);
        }
    }

    /// <summary>The user whose listing the code is, when that user was shown to host the room; else null.</summary>
    public string? HostOf(string roomCode)
    {
        lock (_rooms)
        {
            DropExpired();
            return _rooms.TryGetValue(roomCode, out var held) && held.Host ? held.Owner : null;
        }
    }

    public OpenRoomData? Get(string roomCode)
    {
        lock (_rooms)
        {
            DropExpired();
            return _rooms.TryGetValue(roomCode, out var held) ? held.Listing : null;
        }
    }

    /// <summary>Up to <paramref name="limit"/> listings after <paramref name="startKey"/>, and the key of the next page.</summary>
    public RoomsResponse Page(int limit, string? startKey, string? gameId)
    {
        limit = limit < 1 || limit > MaxPage ? MaxPage : limit;
        lock (_rooms)
        {
            DropExpired();
            var matching = _rooms.Values.Select(r => r.Listing)
                .Where(r => startKey == null || string.CompareOrdinal(r.roomId, startKey) > 0)
                .Where(r => gameId == null || string.Equals(r.gameId, gameId, StringComparison.Ordinal))
                .Take(limit + 1)
                .ToList();
            var more = matching.Count > limit;
            var page = matching.Take(limit).ToList();
            return new RoomsResponse
            {
                items = [.. page],
                lastEvaluatedKey = more ? page[^1].roomId : null,
            };
        }
    }
}

/// <summary>How many listings a user, a network address and the service hold, and how long a listing lasts unrenewed.</summary>
public sealed record ListingBounds(int MaxPerUser, int MaxPerClient, int MaxTotal, TimeSpan Lifetime);
