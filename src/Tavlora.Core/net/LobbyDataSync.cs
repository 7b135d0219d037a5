using Tavlora.Core.GameBox.Model;
using static Tavlora.Core.Net.SnapshotValues;

namespace Tavlora.Core.Net;

/// <summary>The lobby snapshot the host sends after every lobby change and every device applies.</summary>
/// <remarks>
/// Its 12-value array form may arrive shorter from older senders; the missing tail reads as defaults.
/// <see cref="openRoomData"/> is the decoded public listing.
/// </remarks>
public sealed class LobbyDataSync
{
    static LobbyDataSync() => RoomTypes.EnsureRegistered();

    public string? roomCode;
    public string? gameId;
    public bool isPublic;
    public string? preMatchId;
    public List<TeamData> teams = [];
    public List<PlayerData> playersNotSyncedByRelay = [];
    public string[]? users;
    public int versionNumber;
    public string? masterId;
    public RoomState roomState;
    public CustomRulesData customData = CustomRulesData.EmptyData();
    public object? openRoomData;

    /// <summary>The 12-value array form.</summary>
    public object?[] Serialize() =>
    [
        gameId,
        teams.Select(t => (object?)t.Serialize()).ToArray(),
        versionNumber,
        users,
        masterId,
        roomState,
        playersNotSyncedByRelay.Count == 0 ? null : playersNotSyncedByRelay.Select(p => (object?)p.SerializeForLobbySync()).ToArray(),
        SerializerExtension.Serialize(customData, typeof(CustomRulesData)),
        isPublic,
        SerializerExtension.Serialize(openRoomData, null),
        roomCode,
        preMatchId,
    ];

    /// <summary>The snapshot from its array form; arrays shorter than 12 values are accepted.</summary>
    /// <exception cref="InvalidCastException">A required value is missing or has the wrong type.</exception>
    public static LobbyDataSync Deserialize(object?[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var sync = new LobbyDataSync
        {
            gameId = Text(At(array, 0), "The lobby's game id"),
            teams = [.. RequiredArray(At(array, 1), "The lobby's teams").Select(t => TeamData.FromData(RequiredArray(t, "A lobby team")))],
            versionNumber = Required<int>(At(array, 2), "The lobby's version number"),
            users = Texts(At(array, 3), "The lobby's users"),
            masterId = Text(At(array, 4), "The lobby's master id"),
            roomState = Required<RoomState>(At(array, 5), "The lobby's room state"),
        };
        var players = Array(At(array, 6), "The lobby's bots and shared players");
        if (players != null)
            sync.playersNotSyncedByRelay = [.. players.Select(p => PlayerData.FromData(RequiredArray(p, "A lobby player"))!)];
        var rules = array.Length > 7 ? Bytes(array[7], "The lobby's rules") : null;
        sync.customData = (rules is { Length: > 0 } ? SerializerExtension.Deserialize(rules, typeof(CustomRulesData)) as CustomRulesData : null)
            ?? CustomRulesData.EmptyData();
        sync.isPublic = array.Length > 8 && Required<bool>(array[8], "The lobby's public flag");
        var listing = array.Length > 9 ? Bytes(array[9], "The lobby's public listing") : null;
        sync.openRoomData = listing is { Length: > 0 } ? SerializerExtension.Deserialize(listing, typeof(OpenRoomData)) : null;
        sync.roomCode = array.Length > 10 ? Text(array[10], "The lobby's room code") : null;
        sync.preMatchId = array.Length > 11 ? Text(array[11], "The lobby's pre-match id") : null;
        return sync;
    }
}
