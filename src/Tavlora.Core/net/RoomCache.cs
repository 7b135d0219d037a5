namespace Tavlora.Core.Net;

/// <summary>The device's last room, kept to offer a return to it.</summary>
public sealed class RoomCache : IEquatable<RoomCache>
{
    private static readonly TimeSpan OfferWindow = TimeSpan.FromHours(12);

    public string? roomCode;
    public string? gameId;
    public bool isPlaying;
    public bool hasMorePlayers;
    public DateTime lastConnection = DateTime.MinValue;

    public RoomCache()
    {
    }

    /// <summary>A copy of <paramref name="other"/>.</summary>
    public RoomCache(RoomCache other)
    {
        ArgumentNullException.ThrowIfNull(other);
        roomCode = other.roomCode;
        gameId = other.gameId;
        isPlaying = other.isPlaying;
        hasMorePlayers = other.hasMorePlayers;
        lastConnection = other.lastConnection;
    }

    /// <summary>
    /// True when the cache names a room refreshed less than 12 hours before <paramref name="now"/> in which the
    /// device was playing or had company.
    /// </summary>
    public bool ShouldOfferReconnect(DateTime now) =>
        !string.IsNullOrEmpty(roomCode) && now - lastConnection < OfferWindow && (isPlaying || hasMorePlayers);

    /// <summary>Equal code, game and flags; the time takes no part.</summary>
    public bool Equals(RoomCache? other) =>
        other is not null
        && string.Equals(roomCode, other.roomCode, StringComparison.Ordinal)
        && string.Equals(gameId, other.gameId, StringComparison.Ordinal)
        && isPlaying == other.isPlaying
        && hasMorePlayers == other.hasMorePlayers;

    public override bool Equals(object? obj) => obj is RoomCache other && Equals(other);

    public override int GetHashCode() =>
        (roomCode == null ? 0 : StringComparer.Ordinal.GetHashCode(roomCode))
        ^ (gameId == null ? 0 : StringComparer.Ordinal.GetHashCode(gameId))
        ^ isPlaying.GetHashCode()
        ^ hasMorePlayers.GetHashCode();
}
