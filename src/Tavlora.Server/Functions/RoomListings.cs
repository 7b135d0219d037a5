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
/// written by a user stays that user's (the host that listed the room) until it is removed.
/// </summary>
public sealed class RoomListings
{
    /// <summary>The largest page served.</summary>
    public const int MaxPage = 100;

    private readonly SortedDictionary<string, (OpenRoomData Listing, string? Owner)> _rooms = new(StringComparer.Ordinal);

    public int Count
    {
        get
        {
            lock (_rooms)
                return _rooms.Count;
        }
    }

    /// <summary>Puts a listing of the service's own (no user holds it).</summary>
    public void Put(OpenRoomData listing)
    {
        ArgumentNullException.ThrowIfNull(listing);
        lock (_rooms)
            _rooms[listing.roomId!] = (listing, null);
    }

    /// <summary>
    /// Puts <paramref name="owner"/>'s listing: a new one only while the user holds fewer than
    /// <paramref name="maxPerUser"/> and the service fewer than <paramref name="maxTotal"/>; a listed code only when it is the user's.
    /// </summary>
    public ListingWrite Put(OpenRoomData listing, string owner, int maxPerUser, int maxTotal)
    {
        ArgumentNullException.ThrowIfNull(listing);
        ArgumentException.ThrowIfNullOrEmpty(owner);
        lock (_rooms)
        {
            if (_rooms.TryGetValue(listing.roomId!, out var held))
            {
                if (!string.Equals(held.Owner, owner, StringComparison.Ordinal))
                    return ListingWrite.NotOwner;
            }
            else if (_rooms.Count >= maxTotal || _rooms.Values.Count(r => string.Equals(r.Owner, owner, StringComparison.Ordinal)) >= maxPerUser)
            {
                return ListingWrite.Full;
            }
            _rooms[listing.roomId!] = (listing, owner);
            return ListingWrite.Written;
        }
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
            if (!_rooms.TryGetValue(roomCode, out var held))
                return null;
            if (!string.Equals(held.Owner, owner, StringComparison.Ordinal))
                return false;
            return _rooms.Remove(roomCode);
        }
    }

    public OpenRoomData? Get(string roomCode)
    {
        lock (_rooms)
            return _rooms.TryGetValue(roomCode, out var held) ? held.Listing : null;
    }

    /// <summary>Up to <paramref name="limit"/> listings after <paramref name="startKey"/>, and the key of the next page.</summary>
    public RoomsResponse Page(int limit, string? startKey, string? gameId)
    {
        limit = limit < 1 || limit > MaxPage ? MaxPage : limit;
        lock (_rooms)
        {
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
