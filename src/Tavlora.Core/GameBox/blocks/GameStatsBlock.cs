using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// How a match is scored. With a scoreboard, players (or teams) are ranked by designer-chosen variables, kept up to
/// date in "kRank" and "kRanking" while the match runs; with team performance everyone plays for one neutral value
/// compared with thresholds; with none there is no ranking. It also gives the rank points, record values and the
/// statistics table, and shows or hides the statistics screen.
/// </summary>
public class GameStatsBlock : ScopeBlock
{
    public GameScoreType scoreType = GameScoreType.Scoreboard;
    public ListRepoScope scope = ListRepoScope.PlayerList;
    public string[] rankSortingProps = Array.Empty<string>();
    public bool[] OrderByDescending = { false };
    public List<ScoreField> stats = new();
    public EventTrigger OnClickToClose = new();
    public string? PerformanceValue;
    public LocalizedString TransitionMessage = new(string.Empty);
    public LocalizedString FailureMessage = new(string.Empty);
    public List<PerformanceThresholdsData> PerformanceThresholds = new();
    public bool hasSoloCustomEndgame;

    /// <summary>
    /// The players who share the first rank won together (a side of a hidden-role game), rather than drew: the end
    /// names them the winners, and each of them won the match.
    /// </summary>
    public bool firstPlaceWinsTogether;
    public string[] recordKeyProps = Array.Empty<string>();
    public string[] finalRankPointsProps = Array.Empty<string>();
    public string? scoreLocalizedMessage;

    private DataRepoBlock? _listening;
    private bool _ranking;

    /// <summary>The variable scope of the ranked ids.</summary>
    public DataRepoScope dataScope => scope == ListRepoScope.TeamList ? DataRepoScope.Team : DataRepoScope.Player;

    private DataRepoBlock? Repo => engine?.dataRepoBlock;

    private List<string> RankIds =>
        (scope == ListRepoScope.TeamList ? Repo?.GetTeamList(DataRepoBlock.kRank) : Repo?.GetPlayerList(DataRepoBlock.kRank)) ?? new List<string>();

    private int IntValue(DataRepoScope variableScope, string? name, string? ownerId) =>
        DataUtils.ToInt(Repo?.GetDataFieldValue(variableScope, name, ownerId));

    /// <summary>With a scoreboard: every rank starts at 1 and the ranking follows every set of a game variable.</summary>
    public void SetupGameScore()
    {
        if (scoreType != GameScoreType.Scoreboard || Repo is not { } repo)
            return;
        repo.SetDataFieldValue(DataRepoScope.Player, DataRepoBlock.kRanking, 1, null, null);
        repo.SetDataFieldValue(DataRepoScope.Team, DataRepoBlock.kRanking, 1, null, null);
        StopListening();
        _listening = repo;
        repo.OnSetData += UpdateRankList;
    }

    /// <summary>Re-ranks after a sorting variable was set: the new order into "kRank", each id's dense rank into "kRanking".</summary>
    /// <remarks>The rank writes set variables too; a sorting property "kRanking" does not start the ranking again from inside it.</remarks>
    public void UpdateRankList(string fieldName)
    {
        if (Array.IndexOf(rankSortingProps, fieldName) >= 0)
            WriteRanking();
    }

    /// <summary>
    /// The match has ended: the ranking is written once more from the final values, whatever wrote them (a script's
    /// write to a player's or a team's record raises no set event of the repository, so the ranking may not have
    /// followed it), and the results rank by the points as they stand.
    /// </summary>
    public void RankAtTheEnd() => WriteRanking();

    private void WriteRanking()
    {
        if (_ranking || Repo is not { } repo || GetRankList() is not { } groups)
            return;
        _ranking = true;
        try
        {
            var order = groups.SelectMany(g => g).ToList();
            if (scope == ListRepoScope.TeamList)
            {
                repo.SetTeamList(DataRepoBlock.kRank, order);
                var players = order.SelectMany(t => Controller?.GetTeam(t)?.playerIds ?? new List<string>()).ToList();
                repo.SetPlayerList(DataRepoBlock.kRank, players);
            }
            else
            {
                repo.SetPlayerList(DataRepoBlock.kRank, order);
            }
            for (var g = 0; g < groups.Count; g++)
            {
                foreach (var id in groups[g])
                {
                    if (scope == ListRepoScope.TeamList)
                    {
                        repo.SetDataFieldValue(DataRepoScope.Team, DataRepoBlock.kRanking, g + 1, id, null);
                        foreach (var player in Controller?.GetTeam(id)?.playerIds ?? new List<string>())
                            repo.SetDataFieldValue(DataRepoScope.Player, DataRepoBlock.kRanking, g + 1, player, null);
                    }
                    else
                    {
                        repo.SetDataFieldValue(DataRepoScope.Player, DataRepoBlock.kRanking, g + 1, id, null);
                    }
                }
            }
        }
        finally
        {
            _ranking = false;
        }
    }

    /// <summary>The rank groups, best first: the last ranking split by each sorting property in turn; none without a scoreboard.</summary>
    public List<List<string>>? GetRankList()
    {
        if (scoreType != GameScoreType.Scoreboard || rankSortingProps.Length == 0)
            return null;
        var groups = new List<List<string>> { new(RankIds) };
        for (var p = 0; p < rankSortingProps.Length; p++)
        {
            var property = rankSortingProps[p];
            var descending = p < OrderByDescending.Length && OrderByDescending[p];
            var split = new List<List<string>>();
            foreach (var group in groups)
            {
                if (group.Count < 2)
                {
                    split.Add(group);
                    continue;
                }
                var byValue = group.GroupBy(id => IntValue(dataScope, property, id));
                var ordered = descending ? byValue.OrderByDescending(g => g.Key) : byValue.OrderBy(g => g.Key);
                split.AddRange(ordered.Select(g => g.ToList()));
            }
            groups = split;
        }
        return groups;
    }

    /// <summary>The player's result and the whole minutes played since the match started.</summary>
    public (MatchResultEnum result, int minutes) GetMatchResultForPlayer(PlayerData? player, bool quit)
    {
        var controller = Controller;
        var minutes = controller == null ? 0 : (int)Math.Floor((controller.serverNow() - controller.startedTime).TotalMinutes);
        var minimum = AppGames.GetGameById(controller?.gameGraphs?.id)?.minMinutesToCountAsPlayed ?? 0;
        if (quit && minutes <= minimum)
            return (MatchResultEnum.leftEarly, minutes);
        // A match stopped before its end was played long enough to count, but nobody won or lost it: the scores
        // stood mid-game.
        if (quit || player == null || controller?.IsSoloEndGame == true)
            return (MatchResultEnum.playedEnough, minutes);
        switch (scoreType)
        {
            case GameScoreType.Scoreboard:
                var first = GetRankList() is { Count: > 0 } ranks ? ranks[0] : new List<string>();
                var ownKey = scope == ListRepoScope.TeamList ? controller?.GetTeam(player.id)?.id : player.id;
                var inFirst = ownKey != null && first.Contains(ownKey, StringComparer.Ordinal);
                // Only the ids that share the first rank are tied, unless they won together; everyone else has lost.
                if (first.Count >= 2 && !firstPlaceWinsTogether)
                    return (inFirst ? MatchResultEnum.tie : MatchResultEnum.lost, minutes);
                return (inFirst ? MatchResultEnum.won : MatchResultEnum.lost, minutes);
            case GameScoreType.TeamPerformance:
                var last = PerformanceThresholds.Count > 0 ? PerformanceThresholds[^1].threshold : 0;
                return (CurrentPerformance < last ? MatchResultEnum.lost : MatchResultEnum.won, minutes);
            default:
                return (MatchResultEnum.playedEnough, minutes);
        }
    }

    private int CurrentPerformance => IntValue(DataRepoScope.Neutral, PerformanceValue, null);

    /// <summary>The statistics column of a row's name: the player's nickname, or the team's name.</summary>
    public const string NameField = "kNickName";

    /// <summary>
    /// The columns of the statistics table: the declared ones; a scoreboard that declares none shows each row's place,
    /// name and points (the first ranking variable), so the results always say who won and by how much.
    /// </summary>
    public List<ScoreField> Columns => stats.Count > 0 || scoreType != GameScoreType.Scoreboard || rankSortingProps.Length == 0
        ? stats
        :
        [
            new ScoreField { scope = dataScope, field = DataRepoBlock.kRanking, presentation = StatStyleEnum.Rank, weight = 1 },
            new ScoreField { scope = dataScope, field = NameField, presentation = StatStyleEnum.Text, weight = 4, displayName = new LocalizedString("results_player") },
            new ScoreField { scope = dataScope, field = rankSortingProps[0], presentation = StatStyleEnum.Text, weight = 2, displayName = new LocalizedString("results_points") },
        ];

    private object? CellValue(ScoreField column, string id)
    {
        if (stats.Count == 0 && string.Equals(column.field, NameField, StringComparison.Ordinal))
            return scope == ListRepoScope.TeamList ? Controller?.GetTeam(id)?.teamName ?? id : Controller?.GetPlayer(id)?.nickname ?? id;
        var value = Repo?.GetDataFieldValue(column.scope, column.field, id);
        // A rank badge takes a whole number; a points cell shows its number as it stands.
        return column.presentation == StatStyleEnum.Rank ? DataUtils.ToInt(value)
            : stats.Count == 0 ? DataUtils.ToInt(value).ToString(CultureInfo.InvariantCulture)
            : value;
    }

    /// <summary>
    /// A player's place (1 first) and points (its row's first ranking variable: the team's in a team game); none
    /// without a scoreboard ranked by a variable.
    /// </summary>
    public (int place, int points)? GetStanding(string? playerId)
    {
        if (scoreType != GameScoreType.Scoreboard || rankSortingProps.Length == 0 || playerId == null)
            return null;
        var key = scope == ListRepoScope.TeamList ? Controller?.GetTeam(playerId)?.id : playerId;
        return key == null ? null : (IntValue(DataRepoScope.Player, DataRepoBlock.kRanking, playerId), IntValue(dataScope, rankSortingProps[0], key));
    }

    public List<string> GetHeaders() => scoreType switch
    {
        GameScoreType.Scoreboard => Columns.Select(s => s.displayName.value).ToList(),
        GameScoreType.TeamPerformance => new List<string> { "cta_current_score", CurrentPerformance.ToString(CultureInfo.InvariantCulture) },
        _ => new List<string>(),
    };

    /// <summary>The statistics rows by key (an id, or a threshold as text), in row order.</summary>
    public OrderedDictionary<string, List<StatData>> GetStats()
    {
        var rows = new OrderedDictionary<string, List<StatData>>(StringComparer.Ordinal);
        if (scoreType == GameScoreType.Scoreboard)
        {
            foreach (var id in RankIds)
                rows[id] = Columns.Select(s => new StatData(s.field ?? string.Empty, s.presentation, CellValue(s, id), s.weight)).ToList();
        }
        else if (scoreType == GameScoreType.TeamPerformance)
        {
            foreach (var tier in PerformanceThresholds)
            {
                var key = tier.threshold.ToString(CultureInfo.InvariantCulture);
                rows[key] = new List<StatData>
                {
                    new(key, StatStyleEnum.Tier, tier.stars, 1),
                    new(PerformanceValue ?? string.Empty, StatStyleEnum.Text, new LocalizedString("x_points_short", key).value, 0),
                };
            }
        }
        return rows;
    }

    /// <summary>The place of each row: rank minus 1, or for tiers the threshold divided by 5 (last tier first).</summary>
    /// <exception cref="InvalidCastException">A "kRanking" value is not an integer.</exception>
    public OrderedDictionary<string, int> GetOrder()
    {
        var order = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        if (scoreType == GameScoreType.Scoreboard)
        {
            foreach (var id in RankIds)
                order[id] = (int)Repo!.GetDataFieldValue(dataScope, DataRepoBlock.kRanking, id)! - 1;
        }
        else if (scoreType == GameScoreType.TeamPerformance)
        {
            for (var i = PerformanceThresholds.Count - 1; i >= 0; i--)
                order[PerformanceThresholds[i].threshold.ToString(CultureInfo.InvariantCulture)] = PerformanceThresholds[i].threshold / 5;
        }
        return order;
    }

    /// <summary>The key of the own row: the owner of the main display's current table (or its team), or the tier reached.</summary>
    public string GetSelfStatKey()
    {
        var controller = Controller;
        var owner = controller?.GetDisplayController(true)?.CurrentTable?.ownerId;
        if (controller?.GetPlayer(owner) is not { } player)
            return string.Empty;
        switch (scoreType)
        {
            case GameScoreType.Scoreboard:
                return (scope == ListRepoScope.TeamList ? controller.GetTeam(player.id)?.id : player.id) ?? string.Empty;
            case GameScoreType.TeamPerformance:
                if (PerformanceThresholds.Count == 0)
                    return string.Empty;
                var value = CurrentPerformance;
                var reached = PerformanceThresholds.Find(t => t.threshold >= value) ?? PerformanceThresholds[^1];
                return reached.threshold.ToString(CultureInfo.InvariantCulture);
            default:
                return string.Empty;
        }
    }

    public bool IsClampedHeader() => scoreType == GameScoreType.TeamPerformance;

    /// <summary>Each ranked id's values of the rank-point variables, in "kRank" order; none without such variables.</summary>
    public Dictionary<string, List<int>>? GetRankPoints()
    {
        if (finalRankPointsProps.Length == 0)
            return null;
        var points = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var id in RankIds)
            points[id] = finalRankPointsProps.Select(p => IntValue(dataScope, p, id)).ToList();
        return points;
    }

    public string GetRankPointsMessage(List<int>? points)
    {
        if (points is not { Count: > 0 })
            return string.Empty;
        var texts = points.Select(p => p.ToString(CultureInfo.InvariantCulture)).ToArray();
        return string.IsNullOrEmpty(scoreLocalizedMessage) ? string.Join(" - ", texts) : new LocalizedString(scoreLocalizedMessage, texts).value;
    }

    private string[] RecordProps => recordKeyProps.Length > 0 ? recordKeyProps : rankSortingProps;

    /// <summary>The local player's (or team's) values of the record variables; none without a scoreboard.</summary>
    public List<int>? GetSelfRecordValues()
    {
        if (scoreType != GameScoreType.Scoreboard)
            return null;
        var ids = RankIds;
        var local = Controller?.LocalPlayer;
        var owner = ids.Find(id => string.Equals(id, local?.id, StringComparison.Ordinal) || string.Equals(id, local?.teamId, StringComparison.Ordinal))
            ?? ids.FirstOrDefault();
        return RecordProps.Select(p => IntValue(dataScope, p, owner)).ToList();
    }

    public static string GetRecordKey(IEnumerable<int> values) => string.Join("-", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The values of a record key: it is split at each "-" that separates values, and a "-" that starts the key or
    /// follows a separator is the sign of the next value ("3--5" is 3 and -5); text that is no integer counts 0.
    /// Without a key, zeros, one per record property.
    /// </summary>
    public List<int> GetRecordValuesFromKey(string? key)
    {
        if (key == null)
            return RecordProps.Select(_ => 0).ToList();
        var values = new List<int>();
        var start = 0;
        for (var i = 0; i <= key.Length; i++)
        {
            if (i < key.Length && (key[i] != '-' || i == start))
                continue;
            values.Add(int.TryParse(key.AsSpan(start, i - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0);
            start = i + 1;
        }
        return values;
    }

    /// <summary>Shows the statistics screen on every display; closing it fires <see cref="OnClickToClose"/>.</summary>
    public void ShowFullScreen()
    {
        foreach (var display in Controller?.gameDisplays ?? [])
            display.ShowGameStats(() => OnClickToClose.Trigger());
    }

    public void HideFullScreen()
    {
        foreach (var display in Controller?.gameDisplays ?? [])
            display.HideGameStats();
    }

    public override void Refresh()
    {
        if (IsDestroyed)
            return;
        base.Refresh();
        foreach (var column in stats)
            column.scope = dataScope;
    }

    public override ValidationBloc Validate()
    {
        if (scoreType == GameScoreType.Scoreboard)
        {
            if (rankSortingProps.Length == 0)
                return ValidationBloc.Error("sorting props cannot be empty");
            if (OrderByDescending.Length < rankSortingProps.Length)
                return ValidationBloc.Error("order by descending cannot be smaller than the number of rank sorting props");
        }
        return base.Validate();
    }

    public override void Cleanup()
    {
        base.Cleanup();
        StopListening();
    }

    private void StopListening()
    {
        if (_listening != null)
            _listening.OnSetData -= UpdateRankList;
        _listening = null;
    }
}
