using System.Globalization;
using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>
/// One entry of a game's leaderboard: a team's points in one match. Entries of a game share the partition
/// "gameLeaderBoard#" + game id; the sort key starts with the score in 20 digits, so a backward read is best first.
/// </summary>
public sealed class GameLeaderBoard : BaseDb<GameLeaderBoard>
{
    [JsonProperty] public string? gameId;
    [JsonProperty] public List<AvatarInfos>? avatarInfos;
    [JsonProperty] public string? name;
    [JsonProperty] public ulong score;
    [JsonProperty] public bool isMockup;

    /// <summary>The user whose device wrote the entry.</summary>
    [JsonProperty] public string? writerId;

    /// <summary>One player of an entry: the room id and the avatar text.</summary>
    public sealed record AvatarInfos
    {
        [JsonProperty] public string? playerId;
        [JsonProperty] public string? avatarSprite;
    }

    public override string? Id
    {
        get => score.ToString("D20", CultureInfo.InvariantCulture) + "#" + ConcatPlayerIds();
        set { }
    }

    protected override string PkPrefix => "gameLeaderBoard#";

    protected override string? SkPrefix => null;

    protected override string? PkValue => gameId;

    protected override string? SkValue => Id;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (PkValue, id);

    public override List<string?> GetAllPath() => ["gameLeaderBoard"];

    public string ConcatPlayerIds() => string.Concat(avatarInfos?.Select(a => a.playerId) ?? []);

    /// <summary>The game's best entries, best first, at most <paramref name="count"/>.</summary>
    public static async Task<List<GameLeaderBoard>> GetTop(GameInfo gameInfo, int count)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        return (await GetAllDynamo(gameInfo.Id, null, count, true)).OfType<GameLeaderBoard>().ToList();
    }

    /// <summary>How long the host waits before it writes again an entry the records service refused as one too many for now, in seconds.</summary>
    public const float RetrySeconds = 15f;

    /// <summary>How many times the host writes again an entry refused as one too many for now (a few minutes in all).</summary>
    public const int RetryAttempts = 12;

    /// <summary>
    /// Writes an entry for every team whose score reaches the board and beats the personal best of at least one of
    /// its human players, whose bests are raised once the entry is stored (an entry not stored raises none). Each
    /// team's players are sorted by id (ordinal). A team whose points add up to less than 0 is skipped and logged.
    /// An entry the records service refuses as one too many for now is written again a little later.
    /// </summary>
    public static async Task AddScores(List<(List<PlayerData> players, List<int> points)> scores, GameInfo game)
    {
        ArgumentNullException.ThrowIfNull(scores);
        ArgumentNullException.ThrowIfNull(game);
        var board = (await GetAllDynamo(game.Id, null, AppConfig.LoadOrCreateServerConfig().leaderBoardsCounter, true))
            .OfType<GameLeaderBoard>().ToList();
        var hasMockup = board.Any(e => e.isMockup);
        foreach (var (players, points) in scores)
        {
            var total = points.Sum(p => (long)p);
            if (total < 0)
            {
                Log.Warning("A team of " + game.Id + " scored below zero and is left off the leaderboard");
                continue;
            }
            var teamScore = (ulong)total;
            if (board.Count > 0 && board[^1].score > teamScore && !hasMockup)
                continue;
            var improving = new List<string>();
            foreach (var player in players.Where(p => !p.isBot))
            {
                if (await BeatsPersonalBest(player.userId, game.Id, teamScore))
                    improving.Add(player.userId!);
            }
            if (improving.Count == 0)
                continue;
            players.Sort((a, b) => string.CompareOrdinal(a.id, b.id));
            var entry = new GameLeaderBoard
            {
                gameId = game.Id,
                avatarInfos = players.Select(p => new AvatarInfos { playerId = p.id, avatarSprite = p.avatarImageName }).ToList(),
                name = GetTeamNameBasedOnCount(players),
                score = teamScore,
                writerId = AppLocal.Instance.LocalUser?.id,
            };
            if (!await Store(entry))
                continue;
            foreach (var userId in improving)
                await RaisePersonalBest(userId, game.Id, teamScore);
        }
    }

    // Writes the entry, again after a wait while the service refuses it as one too many for now; true once stored.
    private static async Task<bool> Store(GameLeaderBoard entry)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await entry.SaveDynamo();
                return true;
            }
            catch (RecordsRefusedException e) when (e.Status == System.Net.HttpStatusCode.TooManyRequests && attempt < RetryAttempts)
            {
                Log.Info("A leaderboard entry of " + entry.gameId + " is written again in " + RetrySeconds + " s: " + e.Message);
                await Awaitables.Delay(RetrySeconds, true);
            }
            catch (Exception e)
            {
                Log.Warning("A leaderboard entry of " + entry.gameId + " could not be stored: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// True when the player has a record and the score is above its best for the game (none counts as below); a
    /// record that cannot be read counts as not (logged).
    /// </summary>
    private static async Task<bool> BeatsPersonalBest(string? userId, string? gameId, ulong teamScore)
    {
        if (gameId == null || string.IsNullOrEmpty(userId))
            return false;
        try
        {
            var user = AppLocal.Instance.LocalUser is { } local && string.Equals(local.id, userId, StringComparison.Ordinal)
                ? local
                : await BaseDb<User>.GetByIdDynamo(userId);
            return user != null && (user.selfLeaderBoardScores is not { } bests || !bests.TryGetValue(gameId, out var best) || best < teamScore);
        }
        catch (Exception e)
        {
            Log.Warning("The best score of another player cannot be read: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Raises the player's best for the game in the user record: the local user's on this device (saved as it
    /// saves), another player's in the table by a conditional update of that one number (only when it is missing or
    /// lower), so nothing else of that user's record is written over. A failed update counts as not raised (logged).
    /// </summary>
    private static async Task<bool> RaisePersonalBest(string? userId, string? gameId, ulong teamScore)
    {
        if (gameId == null || string.IsNullOrEmpty(userId))
            return false;
        if (AppLocal.Instance.LocalUser is { } user && string.Equals(user.id, userId, StringComparison.Ordinal))
            return user.RaiseSelfLeaderBoardScore(gameId, teamScore);
        try
        {
            await AppAws.Instance.WaitLoading();
            return await AppAws.Dynamo.RaiseNumber(User.kPkPrefix + userId, User.kSk, [nameof(User.selfLeaderBoardScores), gameId], teamScore);
        }
        catch (Exception e)
        {
            Log.Warning("The best score of another player cannot be raised: " + e.Message);
            return false;
        }
    }

    /// <summary>The player id at display position <paramref name="index"/>: the local player first when one of the entry's.</summary>
    public string? GetAvatarId(int index)
    {
        if (avatarInfos == null || index < 0 || index >= avatarInfos.Count)
            return null;
        var localId = AppLocal.Instance.LocalPlayer?.id;
        if (localId == null || !avatarInfos.Any(a => string.Equals(a.playerId, localId, StringComparison.Ordinal)))
            return avatarInfos[index].playerId;
        return index == 0 ? localId : avatarInfos.Where(a => !string.Equals(a.playerId, localId, StringComparison.Ordinal)).ElementAt(index - 1).playerId;
    }

    public string? GetAvatarString(int index)
    {
        var id = GetAvatarId(index);
        return avatarInfos?.FirstOrDefault(a => string.Equals(a.playerId, id, StringComparison.Ordinal))?.avatarSprite;
    }

    /// <summary>One player's nickname, or the pieces of every nickname joined with "-".</summary>
    public static string GetTeamNameBasedOnCount(List<PlayerData> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        if (players.Count == 1)
            return players[0].nickname ?? "";
        return string.Join("-", players.Select(p => p.nickname ?? "")
            .Select(nick => DataUtils.Capitalize(nick[..GetSliceLenght(players.Count, nick)].ToLowerInvariant())));
    }

    public static int GetSliceLenght(int playerCount, string nick) => RoomGameSetup.GetSliceLenght(playerCount, nick);
}
