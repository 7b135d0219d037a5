using System.Globalization;
using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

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

    /// <summary>
    /// Writes an entry for every team whose score reaches the board and raises the personal best of at least one of
    /// its human players. Each team's players are sorted by id (ordinal). A team whose points add up to less than 0
    /// is skipped and logged.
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
            var improved = false;
            foreach (var player in players.Where(p => !p.isBot))
                improved |= await RaisePersonalBest(player.userId, game.Id, teamScore);
            if (!improved)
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
            await entry.Save();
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
