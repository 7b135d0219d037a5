namespace Tavlora.Core.Net;

/// <summary>The match snapshot that starts a match on every device (current minimal form).</summary>
public class GameRoomSync
{
    public LobbyDataSync lobbyDataSync = new();
    public int seed;
    public string? matchId;
    public int gameRPCsPackCount = -1;

    /// <summary>The match's action history, as carried by the value encoding.</summary>
    public object? gameRPCs;

    public DateTime startTime;
    public PlayerData[] playerDatas = [];
    public TeamData[] playingTeams = [];
    public bool needToSync;
    public PersistentData? neutralPersistentData;
    public OrderedDictionary<string, PersistentData?> playersPersistentData = new(StringComparer.Ordinal);
    public string? currentMode;
}
