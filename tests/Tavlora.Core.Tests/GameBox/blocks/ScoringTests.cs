/*
 * Checks how GameStatsBlock turns score fields into rank groups, player order, match results,
 * scoreboard rows and record keys, and how ScoreData turns stored records into a percentage. The
 * ranking tests start from Ranked, which builds a RulesWorld, sets up the score and only then
 * writes the values through the repository. The tests that depend on playing time replace
 * serverNow with a fixed clock and register a catalog entry under the world's graph id.
 * ScoreLineTests follows ScoreData.Create from the local player's points to the finished share.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks;

public class ScoringTests : IsolatedTest
{
    /// <summary>Players p1..p3 (teams red: p1, p3; blue: p2) ranked by "kScore", with the given scores set in order.</summary>
    private static (RulesWorld world, GameStatsBlock stats) Ranked(bool descending, ListRepoScope scope, params int[] scores)
    {
        var world = new RulesWorld();
        world.Repo.teamData.Add(new CustomDataDefinition("kScore", CustomFieldTypeEnum.Int, null));
        world.Repo.SetPlayerList(DataRepoBlock.kRank, ["p1", "p2", "p3"]);
        world.Repo.SetTeamList(DataRepoBlock.kRank, ["red", "blue"]);
        var stats = world.Scope.AddBlock(new GameStatsBlock
        {
            title = "Stats", rankSortingProps = ["kScore"], OrderByDescending = [descending], scope = scope, finalRankPointsProps = ["kScore"],
        });
        // Set up before the scores are written, so that the writes below reach a ranking that is
        // already in place.
        stats.SetupGameScore();
        var owners = scope == ListRepoScope.TeamList ? new[] { "red", "blue" } : new[] { "p1", "p2", "p3" };
        // Scores pair with owners by position: {2, 9} in team scope gives red 2 and blue 9. Fewer
        // scores than owners leave the rest unset; more would run past the owners array.
        for (var i = 0; i < scores.Length; i++)
            world.Repo.SetDataFieldValue(scope == ListRepoScope.TeamList ? DataRepoScope.Team : DataRepoScope.Player, "kScore", scores[i], owners[i], null);
        return (world, stats);
    }

    /// <summary>
    /// Writes tied ids with spaces and places with bars, so "p1 p3|p2" means p1 and p3 share first
    /// place and p2 follows.
    /// </summary>
    private static string Groups(List<List<string>>? groups) => string.Join("|", groups!.Select(g => string.Join(" ", g)));

    /// <summary>
    /// Ranks are dense: with 10, 7, 10 descending, p2 gets 2 and not 3. Ascending, p1 and p3 share
    /// second place and both lose, since a tie result belongs to first place only. The expected
    /// order "p3 p1" there is what re-sorting the previous list after each write gives: p2 p3 p1,
    /// then p3 p2 p1, then p2 p3 p1.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 10, 7, 10 }, "p1 p3|p2", "1,2,1", "tie,lost,tie")]
    [InlineData(false, new[] { 10, 7, 10 }, "p2|p3 p1", "2,1,2", "lost,won,lost")]
    [InlineData(true, new[] { 3, 3, 3 }, "p1 p2 p3", "1,1,1", "tie,tie,tie")]
    [InlineData(true, new[] { 1, 2, 3 }, "p3|p2|p1", "3,2,1", "lost,lost,won")]
    [InlineData(true, new[] { 1, 0, 1 }, "p1 p3|p2", "1,2,1", "won,lost,won", true)]
    public void Players_rank_densely_by_their_variables_and_only_the_first_group_ties_unless_it_wins_together(bool descending, int[] scores, string groups,
        string ranks, string results, bool together = false)
    {
        var (world, stats) = Ranked(descending, ListRepoScope.PlayerList, scores);
        // The tuple can't be declared with using, so this second variable disposes the world when
        // the test ends.
        using var _ = world;
        stats.firstPlaceWinsTogether = together;

        Assert.Equal(groups, Groups(stats.GetRankList()));
        // With the bars turned into spaces the groups become one flat list, which must equal the
        // stored kRank player list: ranking also reorders the repository.
        Assert.Equal(groups.Replace('|', ' ').Split(' '), world.Repo.GetPlayerList(DataRepoBlock.kRank));
        Assert.Equal(ranks, string.Join(",", world.Controller.playerDatas.Select(p => p.GetValue(DataRepoBlock.kRanking))));
        Assert.Equal(results, string.Join(",", world.Controller.playerDatas.Select(p => stats.GetMatchResultForPlayer(p, false).result)));
    }

    [Fact]
    public void Teams_rank_their_players_with_them_and_a_ranking_variable_does_not_re_enter()
    {
        var (world, stats) = Ranked(true, ListRepoScope.TeamList, 2, 9);
        using var _ = world;
        Assert.Equal("blue|red", Groups(stats.GetRankList()));
        // Blue leads with 9, so its player p2 moves ahead of red's p1 and p3, who keep their order
        // within the team.
        Assert.Equal(["p2", "p1", "p3"], world.Repo.GetPlayerList(DataRepoBlock.kRank));
        Assert.Equal("2,1,2", string.Join(",", world.Controller.playerDatas.Select(p => p.GetValue(DataRepoBlock.kRanking))));
        Assert.Equal("lost,won,lost", string.Join(",", world.Controller.playerDatas.Select(p => stats.GetMatchResultForPlayer(p, false).result)));

        // The ranking writes kRanking itself, so sorting by it could make that write start another
        // ranking pass. The update below has to finish with a settled order.
        stats.rankSortingProps = ["kScore", DataRepoBlock.kRanking];
        stats.OrderByDescending = [true, false];
        // Blue drops from 9 to 1, which puts red's untouched 2 first. The points read back are
        // still the kScore values, because finalRankPointsProps wasn't changed.
        world.Repo.SetDataFieldValue(DataRepoScope.Team, "kScore", 1, "blue", null);
        Assert.Equal("red|blue", Groups(stats.GetRankList()));
        Assert.Equal(new Dictionary<string, List<int>> { ["red"] = [2], ["blue"] = [1] }, stats.GetRankPoints());
    }

    [Fact]
    public void A_scoreboard_without_columns_shows_each_place_name_and_points_best_first()
    {
        // Ascending order makes the lowest score the best: 4 (p2), 13 (p3), 26 (p1).
        var (world, stats) = Ranked(false, ListRepoScope.PlayerList, 26, 4, 13);
        using var _ = world;
        foreach (var (player, name) in world.Controller.playerDatas.Zip(new[] { "Ana", "Bruno", "Clara" }))
            player.nickname = name;

        Assert.Equal(["", "results_player", "results_points"], stats.Columns.Select(c => c.displayName.key));
        Assert.Equal(3, stats.GetHeaders().Count);
        var rows = stats.GetStats();
        Assert.Equal(["p2", "p3", "p1"], rows.Keys);
        // Cell values have different types, so they are turned to text with the invariant culture
        // before they are joined into "place name points" rows.
        Assert.Equal("1 Bruno 4|2 Clara 13|3 Ana 26", string.Join("|", rows.Values.Select(cells => string.Join(" ", cells.Select(c => Convert.ToString(c.value, System.Globalization.CultureInfo.InvariantCulture))))));
        Assert.Equal([StatStyleEnum.Rank, StatStyleEnum.Text, StatStyleEnum.Text], rows["p1"].Select(c => c.style));

        // Declared columns stay as the game gave them.
        stats.stats.Add(new ScoreField { scope = DataRepoScope.Player, field = "kScore", presentation = StatStyleEnum.Text });
        // One declared column replaces all three default ones, so p1's row holds just the score
        // and no place or name.
        Assert.Equal([26], stats.GetStats()["p1"].Select(c => c.value));
    }

    [Fact]
    public void A_match_stopped_mid_game_is_nobodys_win_however_the_scores_stood()
    {
        var (world, stats) = Ranked(true, ListRepoScope.PlayerList, 10, 7, 3);
        using var _ = world;
        // The entry must carry the world's graph id, since the minimum playing time belongs to
        // that game. It stays registered until the test ends.
        using var catalog = new Tests.Cloud.CatalogRecords(new GameInfo { id = world.Graphs.id!, minMinutesToCountAsPlayed = 1 });
        // Twenty minutes is well above the minimum of 1, so the second check below can expect
        // playedEnough rather than leftEarly.
        world.Controller.serverNow = () => world.Controller.startedTime.AddMinutes(20);

        Assert.Equal("won,lost,lost", string.Join(",", world.Controller.playerDatas.Select(p => stats.GetMatchResultForPlayer(p, false).result)));
        // Same scores and same clock as the line before; only the flag for a stopped match
        // differs, and it overrides the win of p1.
        Assert.Equal("playedEnough,playedEnough,playedEnough", string.Join(",", world.Controller.playerDatas.Select(p => stats.GetMatchResultForPlayer(p, true).result)));
    }

    /// <summary>
    /// The minimum has to be exceeded, not just reached: quitting after 5 whole minutes with a
    /// minimum of 5 is leftEarly. Without quitting, even 0 minutes counts as playedEnough.
    /// </summary>
    [Theory]
    [InlineData(65, true, 5, "playedEnough", 65)]
    [InlineData(5, true, 5, "leftEarly", 5)]
    [InlineData(0, false, 5, "playedEnough", 0)]
    public void Minutes_played_are_whole_minutes_elapsed(double minutes, bool quit, int minimum, string result, int reported)
    {
        using var world = new RulesWorld();
        using var catalog = new Tests.Cloud.CatalogRecords(new GameInfo { id = world.Graphs.id!, minMinutesToCountAsPlayed = minimum });
        {
            var stats = world.Scope.AddBlock(new GameStatsBlock { title = "Stats", scoreType = GameScoreType.None });
            // The extra half minute shows that the reported number is cut off and not rounded up:
            // 65.5 elapsed minutes are reported as 65.
            world.Controller.serverNow = () => world.Controller.startedTime.AddMinutes(minutes + 0.5);
            Assert.Equal((Enum.Parse<MatchResultEnum>(result), reported), stats.GetMatchResultForPlayer(world.Player(1), quit));
        }
    }

    /// <summary>
    /// The dash is both separator and minus sign, so "3--5" has to read as 3 and -5. A part that is
    /// no number becomes 0, and a null key gives one 0 for each of the two recordKeyProps.
    /// </summary>
    [Theory]
    [InlineData("3-12", new[] { 3, 12 })]
    [InlineData("3--5", new[] { 3, -5 })]
    [InlineData("-4-2", new[] { -4, 2 })]
    [InlineData("3-x", new[] { 3, 0 })]
    [InlineData(null, new[] { 0, 0 })]
    public void Record_keys_read_back_their_values_signs_included(string? key, int[] values)
    {
        var stats = new GameStatsBlock { recordKeyProps = ["a", "b"] };
        Assert.Equal(values, stats.GetRecordValuesFromKey(key));
        // Only well-formed keys can make the round trip; "3-x" and null have already lost their
        // text to zeros.
        if (key is "3-12" or "3--5" or "-4-2")
            Assert.Equal(key, GameStatsBlock.GetRecordKey(values));
        // The message for players puts spaces around the dash, unlike the stored key, and an empty
        // list gives an empty text.
        Assert.Equal("3 - 12", stats.GetRankPointsMessage([3, 12]));
        Assert.Equal(string.Empty, stats.GetRankPointsMessage([]));
    }

    /// <summary>
    /// The player's record is 5-3. In the first row only the two entries at 5-3 count, because 4-9
    /// is higher in its second value and 6-1 in its first: 2 of 4 is 50 %. Keys with one or three
    /// values don't match a two-value record.
    /// </summary>
    [Theory]
    [InlineData(new[] { "5-3:2", "4-9:1", "6-1:1" }, "50.00 %")]
    [InlineData(new[] { "5-3:1" }, "100.00 %")]
    [InlineData(new string[0], "--%")]
    [InlineData(new[] { "5:3", "5-3-1:1" }, "--%|0")]
    public async Task The_beaten_share_counts_equal_or_better_records(string[] stored, string share)
    {
        var stats = new GameStatsBlock { recordKeyProps = ["a", "b"] };
        var records = new GameRecords { gameId = "g" };
        // An entry reads "key:count", so "5-3:2" stores the record 5-3 as reached twice.
        foreach (var entry in stored)
            records.records[entry.Split(':')[0]] = ulong.Parse(entry.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        var score = new ScoreData { gameStats = stats, recordValues = [5, 3], recordsTask = new Tavlora.Core.Utils.UniTracker<GameRecords>(Task.FromResult(records)) };

        var text = await score.GetRecords();

        // An empty store has no share at all, while a store holding only keys of the wrong length
        // gives 0.00 %. The last row is therefore marked "--%" but expects "0.00 %".
        Assert.Equal(share.Split('|')[0] == "--%" && stored.Length > 0 ? "0.00 %" : share, text);
        Assert.Equal(ScoreData.kNoShare, await new ScoreData().GetRecords());
    }
}

public class ScoreLineTests : IsolatedTest
{
    [Fact]
    public async Task The_score_line_reads_the_local_players_points_and_counts_every_ranked_entry()
    {
        using var world = new RulesWorld();
        // Joining as p2 makes p2 the local player, so the 7 set below is the score that the line
        // has to show.
        world.Controller.room = new LoopbackRoom().Join("p2");
        world.Repo.SetPlayerList(DataRepoBlock.kRank, ["p1", "p2", "p3"]);
        var stats = world.Scope.AddBlock(new GameStatsBlock { title = "Stats", rankSortingProps = ["kScore"], finalRankPointsProps = ["kScore"] });
        world.Player(2).SetValue("kScore", 7);
        var asked = new List<string>();
        var stored = new GameRecords { gameId = "g", records = { ["7"] = 3, ["9"] = 1 } };

        // The first delegate supplies the best points, here a fixed 9. The second stands for the
        // record store: it notes the key and count it was asked with and answers with the prepared
        // records.
        var score = ScoreData.Create(stats, false, points => [9], (key, count) =>
        {
            asked.Add(key + "x" + count);
            return Task.FromResult(stored);
        });

        Assert.Equal(("7", "9"), (score.scorePointsMessage, score.maxScorePointsMessage));
        // The key is p2's score and the count is the length of the kRank list, so three ranked
        // players ask for "7x3".
        Assert.Equal(["7x3"], asked);
        // Three of the four stored plays are at 7 and the one at 9 is out of reach, which makes 75
        // %.
        Assert.Equal("75.00 %", await score.beatString!.Task);

        // A block without ranking or points fields has nothing to record, so no request is started
        // and the share stays at kNoShare.
        var none = ScoreData.Create(new GameStatsBlock { title = "Empty" }, false, p => p, (_, _) => Task.FromResult(stored));
        Assert.Null(none.recordsTask);
        Assert.Equal(ScoreData.kNoShare, await none.GetRecords());
    }
}
