using Tavlora.Shared.Net;

namespace Tavlora.Server.Functions;

/// <summary>The public room listings, kept in memory in order of room code; a new listing replaces the old one.</summary>
public sealed class RoomListings
{
    /// <summary>The largest page served.</summary>
    public const int MaxPage = 100;

    private readonly SortedDictionary<string, OpenRoomData> _rooms = new(StringComparer.Ordinal);

    public int Count
    {
        get
        {
            lock (_rooms)
                return _rooms.Count;
        }
    }

    public void Put(OpenRoomData listing)
    {
        ArgumentNullException.ThrowIfNull(listing);
        lock (_rooms)
            _rooms[listing.roomId!] = listing;
    }

    public bool Remove(string roomCode)
    {
        lock (_rooms)
            return _rooms.Remove(roomCode);
    }

    public OpenRoomData? Get(string roomCode)
    {
        lock (_rooms)
            return _rooms.GetValueOrDefault(roomCode);
    }

    /// <summary>Up to <paramref name="limit"/> listings after <paramref name="startKey"/>, and the key of the next page.</summary>
    public RoomsResponse Page(int limit, string? startKey, string? gameId)
    {
        limit = limit < 1 || limit > MaxPage ? MaxPage : limit;
        lock (_rooms)
        {
            var matching = _rooms.Values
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
