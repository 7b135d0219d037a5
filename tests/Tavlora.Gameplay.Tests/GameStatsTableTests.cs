/*
 * Draws a statistics table, a rank badge, a tier element and a team icon, and checks the style
 * classes, texts and child order that come out. On runs a delegate on the frame pump's loop and
 * hands its value back, and Draw builds on it: it turns short arguments into the statistics and
 * order dictionaries, calls Setup, then updates the table, its lines and their cells in that
 * order. The constructor registers the loader markup before a test builds an element. The fade
 * test then steps the pump by hand, so its frame counts translate directly into milliseconds.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.Gameplay.Tests;

/// <summary>The statistics table drawn from a few rows of statistics.</summary>
[Collection(Tavlora.Gameplay.Tests.Controls.ScreensCollection.Name)]
public sealed class GameStatsTableTests : IDisposable
{
    /// <summary>
    /// The step counts in the fade test depend on this frame length: 6 frames are 60 ms and 15 more
    /// reach 210 ms.
    /// </summary>
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(10));

    /// <summary>
    /// xUnit creates the class anew for each test case, so registration happens on each case's own
    /// loop before its first element is built.
    /// </summary>
    public GameStatsTableTests() => _pump.Loop.Run(() => ShellMarkup.Register(AppAssetGroups.Loader));

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// The local is read right after Run, so this relies on the delegate having finished when Run
    /// returns. A null result passes through; the "!" only quiets the compiler.
    /// </summary>
    private T On<T>(Func<T> read)
    {
        var value = default(T);
        _pump.Loop.Run(() => value = read());
        return value!;
    }

    /// <summary>
    /// The last argument of each cell is its share of the row's width: the name takes 3 parts
    /// against 1 for rank and points, which the in-place test reads back as FlexGrow 3.
    /// </summary>
    private static List<StatData> Row(string name, int rank, int points) =>
    [
        new("kRank", StatStyleEnum.Rank, rank, 1),
        new("kNickName", StatStyleEnum.Text, name, 3),
        new("kPoints", StatStyleEnum.Text, points, 1),
    ];

    /// <summary>A table set up with rows by key (in map order), shown in <paramref name="shown"/> order, and drawn.</summary>
    private GameStatsTable Draw(GameStatsTable? table, string self, GameScoreType type, string shown, params (string key, List<StatData> cells)[] rows) => On(() =>
    {
        // Passing an earlier table sets the same instance up again, which is how a test sees
        // whether lines survive a second Setup.
        table ??= new GameStatsTable();
        var stats = new OrderedDictionary<string, List<StatData>>(StringComparer.Ordinal);
        // The dictionary keeps the order of the arguments, which may differ from the order in
        // shown, so a test can tell map order from display order.
        foreach (var (key, cells) in rows)
            stats[key] = cells;
        // Count is read before the key is inserted, so positions run from zero: "a c b" gives a 0,
        // c 1, b 2.
        var order = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in shown.Split(' '))
            order[key] = order.Count;
        table.Setup(["rank", "name", "points"], stats, order, self, false, type);
        table.TryToUpdate();
        // A line's elements are read after that line has updated, so cells the update puts there
        // are updated as well.
        foreach (var line in table.lines.Values.Append(table.header!))
        {
            line.TryToUpdate();
            foreach (var cell in line.elements.Values.OfType<Tavlora.Core.App.Generic.Core.UIComponents.RuntimeVisualElement>())
                cell.TryToUpdate();
        }
        return table;
    });

    /// <summary>
    /// Gives text such as "a:other b:self c:other". A row carrying two of the four classes would
    /// list both with a comma, so a leftover marker fails the comparison.
    /// </summary>
    private static string Owners(GameStatsTable table) =>
        string.Join(" ", table.lines.Select(l => l.Key + ":" + string.Join(",", new[] { "self", "other", "belown", "above" }.Where(l.Value.container!.ClassListContains))));

    /// <summary>
    /// Bob is the own row in the middle. Ann stands before him with rank 2 and Cid after him with
    /// rank 3, both ranked behind his 1, yet they get different classes: the place in the display
    /// order decides, not the rank.
    /// </summary>
    [Theory]
    [InlineData(GameScoreType.Scoreboard, "a:other b:self c:other")]
    [InlineData(GameScoreType.TeamPerformance, "a:belown b:self c:above")]
    [InlineData(GameScoreType.None, "a:belown b:self c:above")]
    public void The_own_row_is_marked_and_the_others_by_the_score_type_and_their_place_before_or_after_it(GameScoreType type, string owners)
    {
        var table = Draw(null, "b", type, "a b c", ("a", Row("Ann", 2, 5)), ("b", Row("Bob", 1, 9)), ("c", Row("Cid", 3, 1)));
        Assert.Equal(owners, Owners(table));
    }

    [Fact]
    public void Rows_are_kept_and_updated_in_place_and_the_children_follow_the_display_order_behind_the_header()
    {
        var table = Draw(null, "b", GameScoreType.Scoreboard, "b a", ("a", Row("Ann", 2, 5)), ("b", Row("Bob", 1, 9)));
        // Lines are listed in map order although b is shown first, so first[0] is Ann's line and
        // first[1] is Bob's.
        var first = On(() => table.lines.Values.ToArray());
        // The second draw swaps the two places, changes Ann's points from 5 to 12 and puts a new
        // row between them.
        Draw(table, "b", GameScoreType.Scoreboard, "a c b", ("a", Row("Ann", 1, 12)), ("b", Row("Bob", 2, 9)), ("c", Row("Cid", 3, 1)));
        Assert.Same(first[0], On(() => table.lines["a"]));
        Assert.Same(first[1], On(() => table.lines["b"]));
        Assert.Equal(3, On(() => table.lines.Count));
        Assert.Equal(new VisualElement[] { table.header!, table.lines["a"], table.lines["c"], table.lines["b"] }, On(() => table.container!.Children.ToArray()));
        // The updated row shows its new points and now holds the first place.
        var ann = On(() => table.lines["a"]);
        Assert.Equal("12", On(() => ((Tavlora.Core.App.Generic.Core.UIComponents.LocalizedLabel)ann.elements["kPoints"]).localizedText));
        Assert.True(On(() => ann.ClassListContains("first")));
        Assert.False(On(() => table.lines["b"].ClassListContains("first")));
        // The header has a cell per header text, the nickname starts a pixel wide and grows by its share.
        Assert.Equal(["rank", "name", "points"], On(() => table.header!.stats.Select(s => ((Tavlora.Core.App.Generic.Core.App.LocalizedString)s.value!).key).ToArray()));
        Assert.Equal(1f, On(() => ann.elements["kNickName"].Style.Width.Value));
        Assert.Equal(3f, On(() => ann.elements["kNickName"].Style.FlexGrow));
    }

    /// <summary>
    /// Placements 1 to 3 have text keys of their own, and 4 falls to the general one. The "first"
    /// class on the background belongs to placement 1 alone among these cases.
    /// </summary>
    [Theory]
    [InlineData(1, "first_rank_index", true)]
    [InlineData(2, "second_rank_index", false)]
    [InlineData(3, "third_rank_index", false)]
    [InlineData(4, "rank_index", false)]
    public void A_placement_shows_its_podium_text_or_its_number(int placement, string key, bool first)
    {
        var badge = On(() =>
        {
            var rank = new RankElement();
            rank.SetRank(placement);
            rank.TryToUpdate();
            return rank;
        });
        Assert.Equal(key, On(() => badge.rankLabel!.localizedString!.key));
        // The podium's texts take the placement too: "{{0}}st" never shows.
        Assert.Equal(placement.ToString(System.Globalization.CultureInfo.InvariantCulture), On(() => badge.rankLabel!.localizedString!.objs.Single()));
        Assert.Equal(first, On(() => badge.rankBG!.ClassListContains("first")));
    }

    [Fact]
    public void A_rising_tier_adds_stars_and_a_falling_one_keeps_them()
    {
        // Traced: tier 3 makes three stars, 5 adds two more, and 2 removes none, so the counts
        // read 3, 5, 5.
        var counts = On(() =>
        {
            var tier = new TierElement();
            var seen = new List<int>();
            foreach (var value in new[] { 3, 5, 2 })
            {
                tier.SetTier(value);
                tier.TryToUpdate();
                seen.Add(tier.stars.Count);
            }
            // No frame is pumped between the updates and this check, so the stars are still in
            // their hidden starting state.
            Assert.All(tier.stars, s => Assert.True(s.ClassListContains("star") && s.ClassListContains("hidden")));
            return seen;
        });
        Assert.Equal([3, 5, 5], counts);
    }

    [Fact]
    public void Rows_fade_in_150_ms_apart_in_display_order_and_their_cells_120_ms_apart()
    {
        // The empty own key matches none of the four rows, so no row is the player's own.
        var table = Draw(null, "", GameScoreType.Scoreboard, "a b c d",
            ("a", Row("A", 1, 4)), ("b", Row("B", 2, 3)), ("c", Row("C", 3, 2)), ("d", Row("D", 4, 1)));
        bool Hidden(string key) => On(() => table.lines[key].container!.ClassListContains("hidden"));
        // Each entrance starts when drawn; 10 ms frames: row i shows a few frames after i * 150 ms.
        _pump.Step(6);
        // At 60 ms the first row is in, and the second still waits for its 150 ms.
        Assert.Equal([false, true, true, true], new[] { "a", "b", "c", "d" }.Select(Hidden));
        Assert.True(On(() => table.lines["a"].elements["kPoints"].ClassListContains("hidden")), "the points wait for the badge and the name");
        // 21 frames make 210 ms: past the second row's 150 ms and short of the third row's 300 ms.
        _pump.Step(15);
        Assert.Equal([false, false, true, true], new[] { "a", "b", "c", "d" }.Select(Hidden));
        // 51 frames make 510 ms, past the 450 ms of the fourth row and the 240 ms at which the
        // first row's third cell is due.
        _pump.Step(30);
        Assert.False(Hidden("d"));
        // The first row's text cells: the nickname 120 ms after the badge, then the points.
        var a = On(() => table.lines["a"]);
        Assert.False(On(() => a.elements["kPoints"].ClassListContains("hidden")));
    }

    /// <summary>
    /// The local player leads if a member: with p3 local, p3 comes first and the next avatar is p1,
    /// the first of the others. A local player outside the team changes nothing, and a team of one
    /// leaves the second avatar without a player.
    /// </summary>
    [Theory]
    // Team members, the local player → the two avatars' players.
    [InlineData("p1 p2 p3", "p9", "p1", "p2")]
    [InlineData("p1 p2 p3", "p3", "p3", "p1")]
    [InlineData("p4", "p9", "p4", null)]
    public void A_team_shows_the_local_player_or_its_first_player_and_the_next_one(string members, string local, string first, string? second)
    {
        var team = On(() =>
        {
            // The local player sits on a shared instance, so each case writes it before drawing
            // and does not depend on what an earlier case left there.
            Tavlora.Core.Account.AppLocal.Instance.LocalPlayer = new PlayerData { id = local };
            var match = new GameController();
            match.teamDatas.Add(new TeamData { id = "t", playerIds = [.. members.Split(' ')] });
            var icon = new TeamIconElement();
            icon.Setup("t");
            icon.SafeBindFields();
            icon.Draw(match);
            return icon;
        });
        Assert.Equal((first, second), team.Members);
    }
}
