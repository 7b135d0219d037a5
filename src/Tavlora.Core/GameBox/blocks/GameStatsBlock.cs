using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// The game's statistics block (current minimal form): its score kind, what it ranks, and the ranks and rank
/// points of the match as set by the game's variables.
/// </summary>
public class GameStatsBlock : ScopeBlock
{
    public GameScoreType scoreType = GameScoreType.Scoreboard;
    public ListRepoScope scope = ListRepoScope.PlayerList;
    public bool hasSoloCustomEndgame;

    /// <summary>The ranked ids, best group first; none when the game sets no ranking.</summary>
    public List<List<string>>? rankList;

    /// <summary>The final rank points of each ranked id; none without final rank-point variables.</summary>
    public Dictionary<string, List<int>>? rankPoints;

    /// <summary>The neutral variable whose value is the team's performance, and its thresholds.</summary>
    public string? PerformanceValue;
    public List<int> performanceThresholds = new();

    /// <summary>Minutes a match must last before it counts as played.</summary>
    public int minMinutesToCountAsPlayed;

    /// <summary>The ranks of the match, grouped from the best; none unless the score is a scoreboard.</summary>
    public virtual List<List<string>>? GetRankList() => scoreType == GameScoreType.Scoreboard ? rankList : null;

    /// <summary>The final rank points by ranked id; none without them.</summary>
    public virtual Dictionary<string, List<int>>? GetRankPoints() => rankPoints;

    /// <summary>The player's result of the match and the minutes played (0 to 59).</summary>
    public virtual (MatchResultEnum result, int minutes) GetMatchResultForPlayer(PlayerData? player, bool quit)
    {
        var controller = Controller ?? GameController.ActiveController;
        var minutes = controller == null ? 0 : (Tavlora.Core.App.Generic.Core.Services.AppTime.Now - controller.startedTime).Minutes;
        if (quit && minMinutesToCountAsPlayed >= minutes)
            return (MatchResultEnum.leftEarly, minutes);
        if (player == null || controller?.IsSoloEndGame == true)
            return (MatchResultEnum.playedEnough, minutes);
        switch (scoreType)
        {
            case GameScoreType.Scoreboard:
                var ranks = GetRankList();
                if (ranks is { Count: > 0 } && ranks[0].Count >= 2)
                    return (MatchResultEnum.tie, minutes);
                var winner = ranks is { Count: > 0 } && ranks[0].Count > 0 ? ranks[0][0] : null;
                var won = string.Equals(winner, player.id, StringComparison.Ordinal)
                    || (scope == ListRepoScope.TeamList && string.Equals(winner, player.teamId, StringComparison.Ordinal));
                return (won ? MatchResultEnum.won : MatchResultEnum.lost, minutes);
            case GameScoreType.TeamPerformance:
                var value = PerformanceValue == null ? null : controller?.data?.GetValue<object>(PerformanceValue);
                var performance = value == null ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
                var last = performanceThresholds.Count > 0 ? performanceThresholds[^1] : 0;
                return (performance < last ? MatchResultEnum.lost : MatchResultEnum.won, minutes);
            default:
                return (MatchResultEnum.playedEnough, minutes);
        }
    }
}
