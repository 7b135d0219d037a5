using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Cards.Sushi;

/// <summary>The sushi round scoreboard: its pace, and small rounds played on the phone of a waiting match.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class SushiScoreboardTests
{
    [Theory]
    [InlineData(0, false, 1925, 962, 481)]
    [InlineData(1, false, 1867, 933, 466)]
    [InlineData(2, false, 1808, 904, 452)]
    [InlineData(3, false, 1750, 875, 437)]
    [InlineData(4, false, 1692, 846, 423)]
    [InlineData(5, false, 1633, 816, 408)]
    [InlineData(0, true, 96, 48, 24)]
    [InlineData(1, true, 93, 46, 23)]
    [InlineData(2, true, 90, 45, 22)]
    [InlineData(3, true, 88, 44, 22)]
    [InlineData(4, true, 85, 42, 21)]
    [InlineData(5, true, 82, 41, 20)]
    public void Six_steps_wait_from_1750_ms_falling_with_the_step_and_a_touch_runs_them_at_a_twentieth(int step, bool touched, int delay, int half, int quarter)
    {
        var board = new SushiGO_Fullscreen_Scoreboard
        {
            kAnimDelay = SushiGO_Fullscreen_Scoreboard.kSushiAnimDelay,
            stepPoints = ["a", "b", "c", "d", "e", "f"],
            step = step,
            hasSkipped = touched,
        };
        Assert.Equal(delay, board.currentAnimDelay);
        Assert.Equal(half, board.currentAnimDelay / 2);
        Assert.Equal(quarter, board.currentAnimDelay / 4);
    }

    private const string Ghost = "ghost";
    private static readonly string[] Seats = ["me", "p2", "p3"];

    /// <summary>
    /// A board over the waiting match's players, on the phone: step points "a0".. and counts "c0".. of each player as
    /// given, the total "tot", the round under "r" of the match; the tie list "ties" when given. Hurried by a touch
    /// each frame when asked, it records which rows each step highlights and the titles it shows.
    /// </summary>
    private static (SushiGO_Fullscreen_Scoreboard Board, Dictionary<int, SortedSet<string>> Highlights, List<string> Titles) Play(
        CodeGameWindow window, int[][] points, int[] before, int round, int steps, string[]? ties, int titles = -1)
    {
        var c = window.Controller;
        var board = window.On(() =>
        {
            for (var k = 0; k < Seats.Length; k++)
            {
                var player = c.GetPlayer(Seats[k])!;
                for (var s = 0; s < points[k].Length; s++)
                {
                    player.SetValue("a" + s, points[k][s]);
                    player.SetValue("c" + s, points[k][s] == 0 ? 0 : 1);
                }
                player.SetValue("tot", before[k] + points[k].Take(steps).Sum());
            }
            c.data!.SetValue("r", round);
            if (ties != null)
                c.gameGraphs!.scopeEngine!.dataRepoBlock!.SetList("ties", [.. ties], true);
            var made = (SushiGO_Fullscreen_Scoreboard)SushiTemplates.Scoreboard().Instantiate(window.Phone.ScreenHolder!.parent);
            made.gameController = c;
            made.display = window.Phone;
            made.playersData = [Seats[0], Ghost, Seats[1], Seats[2]];
            made.roundCount = 3;
            made.currentRound = "r";
            made.totalScore = "tot";
            made.stepPoints = [.. Enumerable.Range(0, steps).Select(s => "a" + s)];
            made.amount = [.. Enumerable.Range(0, steps).Select(s => new ScopeValueAndBool("c" + s, false))];
            made.stepTitle = [.. Enumerable.Range(0, titles < 0 ? steps : titles).Select(s => new LocalizedString("title" + s))];
            made.stepMenuInfo = [.. Enumerable.Range(0, steps).Select(s => new LocalizedString("info" + s))];
            made.stepSprite = [.. Enumerable.Range(0, steps).Select(_ => SushiFaces.Face("maki", 1))];
            made.scope = Tavlora.Core.GameBox.Runtime.ContextField.PlayerId;
            made.secondaryOrderingList = ties == null ? null : "ties";
            made.SetupAnimation(false);
            made.PlayAnimation(1f, null);
            return made;
        });
        var highlights = new Dictionary<int, SortedSet<string>>();
        var shown = new List<string>();
        var highlight = Color.FromBytes(255, 214, 0);
        window.FramesUntil(() => window.On(() =>
        {
            board.hasSkipped = true;
            var title = board.titleTextHolder?.Text ?? "";
            if (title.Length > 0 && (shown.Count == 0 || shown[^1] != title))
                shown.Add(title);
            var lit = highlights.TryGetValue(board.step, out var set) ? set : highlights[board.step] = [];
            foreach (var row in board.playerCards)
            {
                if (row.deltaPointsHolder?.Color is { } colour && Math.Abs(colour.R - highlight.R) < 0.01f && Math.Abs(colour.G - highlight.G) < 0.01f && Math.Abs(colour.B - highlight.B) < 0.01f)
                    lit.Add(row.playerId!);
            }
            return board.sequence?.IsCompleted == true;
        }), "the board's steps", 60 * 60);
        return (board, highlights, shown);
    }

    [Fact]
    public void A_middle_round_shows_every_step_but_the_last_counts_nothing_on_a_zero_step_and_breaks_a_tie_by_the_list()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 1, ["me", "p2", "p3"], [], null);
        // me and p2 start tied on 20 and end tied on 37; the list puts p2 first. The second step scores nothing.
        int[][] points = [[3, 0, 10, 1, 3, 6], [6, 0, 0, 10, 1, -3], [0, 0, 0, 0, 3, 0]];
        var (board, highlights, titles) = Play(window, points, [20, 20, 30], round: 1, steps: 6, ties: ["p2", "me", "p3", "p2"]);

        Assert.Equal(["title0", "title1", "title2", "title3", "title4"], titles);
        Assert.Equal(4, window.On(() => board.step));
        // The id that names nobody of the match gets no row.
        Assert.Equal(Seats, window.On(() => board.playerCards.Select(r => r.playerId!).ToArray()));
        // The totals left out the pudding step of the stored total, whatever it held.
        Assert.Equal([37, 37, 33], window.On(() => board.totalPlayerPoints.ToArray()));
        Assert.Equal(["p2", "me", "p3"], window.On(() => board.orderedList.Select(r => r.playerId!).ToArray()));
        Assert.Equal([1, 0, 2], window.On(() => board.playerCards.Select(r => r.currentIndexOrder).ToArray()));
        Assert.Equal(["p2"], highlights[0]);
        Assert.Empty(highlights[1]);
        Assert.Equal(["me"], highlights[2]);
        Assert.Equal(["p2"], highlights[3]);
        Assert.Equal(["me", "p3"], highlights[4]);
        // The clip, held while the steps ran, is let go and reaches its end, which completes the animation.
        Assert.Equal(1f, window.On(() => board.anim!.speed));
        window.FramesUntil(() => window.On(() => board.internalTask?.Task.IsCompleted == true), "the clip's end", 240);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void In_the_last_round_every_step_shows_and_the_rows_end_on_the_stored_totals_whatever_the_number_of_steps(int steps)
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 1, ["me", "p2", "p3"], [], null);
        int[][] points = [[1, 2, 3, 4, 5, 6, 7], [7, 6, 5, 4, 3, 2, 1], [0, 0, 9, 0, 0, 9, 0]];
        // One title fewer than steps: the missing one reads as empty.
        var (board, _, titles) = Play(window, points, [10, 12, 14], round: 3, steps: steps, ties: null, titles: steps - 1);

        Assert.Equal(steps - 1, window.On(() => board.step));
        Assert.Equal(Enumerable.Range(0, steps - 1).Select(s => "title" + s), titles);
        var stored = window.On(() => Seats.Select(s => Tavlora.Core.Utils.DataUtils.ToInt(window.Controller.GetPlayer(s)!.GetValue("tot"))).ToArray());
        Assert.Equal(stored, window.On(() => board.totalPlayerPoints.ToArray()));
        window.FramesUntil(() => window.On(() => board.internalTask?.Task.IsCompleted == true), "the clip's end", 240);
    }
}
