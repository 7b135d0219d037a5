using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Net;

namespace Tavlora.Core.Cloud;

/// <summary>
/// A game's counters of one build type and day in the document collection "gameStats": matches started, finished and
/// abandoned, match minutes and player-minutes. Only the room's host writes; every device keeps the running match's
/// clock, so a new host counts on from its own.
/// </summary>
/// <remarks>The clock belongs to one match: a snapshot of another match starts it again at now.</remarks>
public sealed class GameStats : FirestoreDb<GameStats>
{
    public const string kCollection = "gameStats";

    public string? date;
    public string? gameId;
    public int gameStarted;
    public int gameFinished;
    public int gameAborted;
    public int gameTimeSpent;
    public int timeSpentTotal;

    /// <summary>The moment up to which this device has counted playing time, or none.</summary>
    public static DateTime? lastUpdate => Clock.LastUpdate;

    /// <summary>Game id, "#", build type, "#" and day; written back, the last piece is the day and the pieces before the last two the game id.</summary>
    public override string? Id
    {
        get => GetId(gameId, date);
        set
        {
            var parts = (value ?? "").Split('#');
            if (parts[^1].Length > 0)
                date = parts[^1];
            gameId = string.Join("#", parts.Take(Math.Max(0, parts.Length - 2)));
        }
    }

    public override DocumentCollection GetCollectionReference(List<FirestoreDb>? parents) => new(kCollection);

    public static string GetId(string? gameId, string? date) => GetId(gameId, date, AppVersion.GetBuildType());

    public static string GetId(string? gameId, string? date, string env) => gameId + kSep + env + kSep + date;

    public static string GetId(string? gameId, DateTime dateTime) => GetId(gameId, Day(dateTime));

    public static string GetId(string? gameId, DateTime dateTime, string env) => GetId(gameId, Day(dateTime), env);

    /// <summary>Starts the clock and, on the host, counts a started match.</summary>
    public static Task StartGame(string? gameId, DateTime startTime) => StartGame(gameId, startTime, null, IsHost());

    internal static async Task StartGame(string? gameId, DateTime startTime, string? matchId, bool isHost)
    {
        var clock = Clock;
        clock.LastUpdate = AppTime.Now;
        clock.MatchId = matchId;
        if (!isHost)
            return;
        await Increment(GetId(gameId, startTime), new Dictionary<string, long> { ["gameStarted"] = 1 });
        AppAnalytics.GameStats("StartGame");
    }

    /// <summary>Counts the whole minutes played since the last count (on the host); the begun minute carries over.</summary>
    public static Task UpdateGame(GameRoomSync? room) => UpdateGame(room, IsHost());

    internal static async Task UpdateGame(GameRoomSync? room, bool isHost)
    {
        var minutes = TakeWholeMinutes(room);
        if (!isHost || room == null)
            return;
        await Increment(GetId(room.lobbyDataSync.gameId, room.startTime), Time(minutes, room));
        AppAnalytics.GameStats("UpdateGame");
    }

    /// <summary>Counts a finished match with its last minutes, a begun minute counting whole (on the host).</summary>
    public static Task FinishGame(GameRoomSync? room) => FinishGame(room, IsHost());

    internal static async Task FinishGame(GameRoomSync? room, bool isHost)
    {
        var clock = Start(room);
        var now = AppTime.Now;
        var seconds = (long)(now - clock.LastUpdate!.Value).TotalSeconds;
        clock.LastUpdate = clock.LastUpdate.Value.AddSeconds(seconds);
        var minutes = (seconds + 59) / 60;
        if (!isHost || room == null)
            return;
        var fields = Time(minutes, room);
        fields["gameFinished"] = 1;
        await Increment(GetId(room.lobbyDataSync.gameId, room.startTime), fields);
        AppAnalytics.GameStats("FinishGame");
    }

    /// <summary>Counts an abandoned match with its whole minutes since the last count (on the host).</summary>
    public static Task AbortGame(GameRoomSync? room) => AbortGame(room, IsHost());

    internal static async Task AbortGame(GameRoomSync? room, bool isHost)
    {
        var minutes = TakeWholeMinutes(room);
        if (!isHost || room == null)
            return;
        var fields = Time(minutes, room);
        fields["gameAborted"] = 1;
        await Increment(GetId(room.lobbyDataSync.gameId, room.startTime), fields);
    }

    private static long TakeWholeMinutes(GameRoomSync? room)
    {
        var clock = Start(room);
        var minutes = (long)(AppTime.Now - clock.LastUpdate!.Value).TotalMinutes;
        clock.LastUpdate = clock.LastUpdate.Value.AddMinutes(minutes);
        return minutes;
    }

    // The clock starts at now when it never ran or ran for another match.
    private static StatsClock Start(GameRoomSync? room)
    {
        var clock = Clock;
        var matchId = room?.matchId;
        if (clock.LastUpdate == null || (matchId != null && clock.MatchId != null && !string.Equals(matchId, clock.MatchId, StringComparison.Ordinal)))
            clock.LastUpdate = AppTime.Now;
        clock.MatchId = matchId ?? clock.MatchId;
        return clock;
    }

    private static Dictionary<string, long> Time(long minutes, GameRoomSync room)
    {
        var players = room.playerDatas.Count(p => p is { isBot: false, isSharedPlayer: false });
        return new Dictionary<string, long> { ["gameTimeSpent"] = minutes, ["timeSpentTotal"] = minutes * players };
    }

    private static string Day(DateTime dateTime) => dateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static bool IsHost() => AppRoom.Instance.Connection is { IsHost: true };

    private static StatsClock Clock => AppDevice.Current.Scoped<StatsClock>();

    private sealed class StatsClock
    {
        public DateTime? LastUpdate;
        public string? MatchId;
    }
}
