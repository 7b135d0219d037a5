using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using static Tavlora.Core.Net.SnapshotValues;

namespace Tavlora.Core.Net;

/// <summary>
/// The match snapshot: starts a match on every device, brings a returning device up to date and, stored on the
/// device, restores a game after a restart.
/// </summary>
public sealed class GameRoomSync
{
    static GameRoomSync() => RoomTypes.EnsureRegistered();

    public LobbyDataSync lobbyDataSync = new();
    public int seed;
    public string? matchId;
    public int gameRPCsPackCount;

    /// <summary>The match's action history, or null.</summary>
    public List<ActionPlayerRpc?>? gameRPCs;

    public DateTime startTime;
    public PlayerData[] playerDatas = [];
    public TeamData[] playingTeams = [];
    public bool needToSync;
    public PersistentData? neutralPersistentData;
    public OrderedDictionary<string, PersistentData?> playersPersistentData = new(StringComparer.Ordinal);
    public string? currentMode;

    /// <summary>The catalogue record of the snapshot's game.</summary>
    public GameInfo? GameInfo => AppGames.GetGameById(lobbyDataSync.gameId);

    /// <summary>The rules graphs of the snapshot's game, when its asset group is loaded.</summary>
    public GameGraphs? GameGraphs => GameGraphs.GetGameGraphsById(lobbyDataSync.gameId);

    /// <summary>The 12-value array form.</summary>
    public object?[] Serialize() =>
    [
        lobbyDataSync.Serialize(),
        seed,
        gameRPCs,
        startTime.Ticks,
        playerDatas.Select(p => (object?)p.SerializeForLobbySync()).ToArray(),
        playingTeams.Select(t => (object?)t.Serialize()).ToArray(),
        needToSync,
        gameRPCsPackCount,
        matchId,
        SerializerExtension.Serialize(neutralPersistentData, null),
        playerDatas.Select(PersistentDataText).ToArray(),
        currentMode,
    ];

    /// <summary>The snapshot from its array form, or null for no array.</summary>
    /// <exception cref="InvalidCastException">A required value is missing or has the wrong type.</exception>
    public static GameRoomSync? Deserialize(object?[]? array)
    {
        if (array == null)
            return null;
        var sync = new GameRoomSync
        {
            lobbyDataSync = LobbyDataSync.Deserialize(RequiredArray(At(array, 0), "The match's lobby")),
            seed = Required<int>(At(array, 1), "The match's seed"),
            gameRPCs = Actions(At(array, 2)),
            startTime = new DateTime(Required<long>(At(array, 3), "The match's start time"), DateTimeKind.Utc),
            playerDatas = [.. (Array(At(array, 4), "The match's players") ?? []).Select(p => PlayerData.FromData(RequiredArray(p, "A match player"))!)],
            playingTeams = [.. (Array(At(array, 5), "The match's teams") ?? []).Select(t => TeamData.FromData(RequiredArray(t, "A match team")))],
            needToSync = Required<bool>(At(array, 6), "The match's sync flag"),
            gameRPCsPackCount = Required<int>(At(array, 7), "The match's pack count"),
            matchId = Text(At(array, 8), "The match id"),
            currentMode = Text(At(array, 11), "The match's mode"),
        };
        var neutral = Bytes(At(array, 9), "The match's neutral data");
        sync.neutralPersistentData = neutral is { Length: > 0 } ? SerializerExtension.Deserialize(neutral, typeof(PersistentData)) as PersistentData : null;
        var perPlayer = Texts(At(array, 10), "The players' data") ?? [];
        for (var i = 0; i < perPlayer.Length && i < sync.playerDatas.Length; i++)
        {
            if (string.IsNullOrEmpty(perPlayer[i]))
                continue;
            if (SerializerExtension.FromBase64(perPlayer[i]) is PersistentData record)
                sync.playersPersistentData[sync.playerDatas[i].id] = record;
        }
        return sync;
    }

    /// <summary>
    /// True when the snapshot belongs to <paramref name="roomCode"/>, was made by this version of the application,
    /// and its game is visible and not blocked.
    /// </summary>
    public bool CanReconnect(string? roomCode)
    {
        if (string.IsNullOrWhiteSpace(lobbyDataSync.roomCode)
            || !string.Equals(lobbyDataSync.roomCode, roomCode, StringComparison.Ordinal)
            || lobbyDataSync.versionNumber != AppVersion.GetVersionNumber())
            return false;
        var game = AppGames.VisibleGames.FirstOrDefault(g => string.Equals(g.id, lobbyDataSync.gameId, StringComparison.Ordinal));
        return game != null && !game.IsBlockedToPlay;
    }

    /// <summary>Fewer than two playing people with a device of their own.</summary>
    /// <remarks>A player counts as spectator by its team id or by its place in a spectator team of the snapshot.</remarks>
    public bool IsSolo()
    {
        var spectators = lobbyDataSync.teams.Concat(playingTeams).Where(t => t.isSpectator).SelectMany(t => t.playerIds).ToHashSet(StringComparer.Ordinal);
        return playerDatas.Count(p => !p.MainDisplayIsSpectator && !spectators.Contains(p.id) && !p.isBot && p.sharedUserId == null) < 2;
    }

    private static List<ActionPlayerRpc?>? Actions(object? value) => value switch
    {
        null => null,
        List<ActionPlayerRpc?> list => list,
        System.Collections.IEnumerable items and not string => [.. items.Cast<object?>().Select(i => i as ActionPlayerRpc
            ?? (i == null ? null : throw new InvalidCastException("The match's history holds a " + i.GetType().Name + ".")))],
        _ => throw new InvalidCastException("The match's history is not a list of actions."),
    };

    private string? PersistentDataText(PlayerData player)
    {
        if (!playersPersistentData.TryGetValue(player.id, out var record))
            return SerializerExtension.ToBase64(new PersistentData());
        return record == null ? null : SerializerExtension.ToBase64(record);
    }
}
