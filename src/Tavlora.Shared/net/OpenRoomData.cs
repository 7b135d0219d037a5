namespace Tavlora.Shared.Net;

/// <summary>The public listing of one room: what strangers see in the list of open rooms.</summary>
/// <remarks>Its JSON form has the field names as keys, in this order; in the lobby snapshot it travels encoded,
/// under the stored name the room types give it.</remarks>
[Serializable]
public sealed class OpenRoomData : IEquatable<OpenRoomData>
{
    /// <summary>The partition key of every listing.</summary>
    public const string kPartitionKey = "rooms";

    /// <summary>This build is a development build; listings of the other kind are never shown.</summary>
    /// <remarks>A property of the build, not of a device: a development build sets it when compiled.</remarks>
    public static readonly bool buildDev = false;

    public string? roomId;
    public string? gameId;
    public int playersInRoom;
    public string? language = "en-us";
    public string? difficulty = "casual";
    public string? pk = kPartitionKey;
    public string? sk;
    public string? oneLiner = "";
    public bool isPlaying;
    public bool isDev;
    public string? appVersion;

    public bool Equals(OpenRoomData? other) =>
        other is not null
        && Same(roomId, other.roomId) && Same(gameId, other.gameId) && playersInRoom == other.playersInRoom
        && Same(language, other.language) && Same(difficulty, other.difficulty) && Same(pk, other.pk)
        && Same(sk, other.sk) && Same(oneLiner, other.oneLiner) && isPlaying == other.isPlaying
        && isDev == other.isDev && Same(appVersion, other.appVersion);

    public override bool Equals(object? obj) => obj is OpenRoomData other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var text in new[] { roomId, gameId })
            hash.Add(text, StringComparer.Ordinal);
        hash.Add(playersInRoom);
        foreach (var text in new[] { language, difficulty, pk, sk, oneLiner })
            hash.Add(text, StringComparer.Ordinal);
        return hash.ToHashCode();
    }

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
