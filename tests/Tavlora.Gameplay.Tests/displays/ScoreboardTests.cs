/*
 * Checks the full-screen scoreboard that plays a match's scoring step by step and reorders its
 * rows as points come in. Board sets up four players with known points and starts the scoreboard
 * on the match's device; the steps then run in its sequence, which the tests wait for by running
 * frames. Row stands in for both the row template and the rows made from it, recording the calls
 * it gets and finishing its animations at once. One test uses the real PlayerScoreTemplate
 * instead, to check the rows under a layout.
 */
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Gameplay.Tests.Displays;

public class ScoreboardTests
{
    /// <summary>A row that records what the scoreboard asks of it; its tweens end at once.</summary>
    private sealed class Row : IScoreboardRow, IScoreboardRowTemplate
    {
        /// <summary>
        /// Filled only on the row that serves as template, in the order the rows are made. That is
        /// the order of playersData, so Made[0] is p1's row.
        /// </summary>
        public readonly List<Row> Made = new();
        public string? playerId { get; private set; }
        public int currentPoints { get; private set; }
        public int deltaPoints { get; private set; }
        public int secondaryOrderingIndex { get; set; }
        /// <summary>
        /// Place comes from MoveToPlace and Rank from SetTemplateIndexOrder. They are kept apart
        /// because the scoreboard may leave them different; -1 means the call has not come.
        /// </summary>
        public int Place = -1;
        public int Rank = -1;
        /// <summary>
        /// Holds the delta the row had at each highlighted step, so the list tells both how often
        /// it was highlighted and for how many points.
        /// </summary>
        public readonly List<int> Highlights = new();
        /// <summary>
        /// Gains one entry for each SetDeltaPoints call, so its length also tells how many steps
        /// have reached that point.
        /// </summary>
        public readonly List<float> Factors = new();
        public int Counted;

        public IScoreboardRow Make(RectTransform? layout)
        {
            var row = new Row();
            Made.Add(row);
            return row;
        }

        public void SetData(Sprite? avatar, string? id, string? nickname, int current, int delta, Sprite? piece, int count, int step, AppColor textColor, bool iconOnly)
        {
            playerId = id;
            currentPoints = current;
            deltaPoints = delta;
        }

        public Task SetDeltaPoints(float timeFactor)
        {
            // Returning a finished task leaves the scoreboard's own delays as the only time that
            // passes, which the pace test relies on.
            Factors.Add(timeFactor);
            return Task.CompletedTask;
        }

        public Task AnimatePointsReceived(float timeFactor)
        {
            Counted++;
            return Task.CompletedTask;
        }

        public void SetTemplateNewScale(float timeFactor)
        {
        }

        public Task SetStepEffects(bool showHighlight, float timeFactor)
        {
            if (showHighlight)
                Highlights.Add(deltaPoints);
            return Task.CompletedTask;
        }

        public void ResetTemplate(float timeFactor)
        {
        }

        public void SetTemplateIndexOrder(int index) => Rank = index;

        public void MoveToPlace(int index) => Place = index;
    }

    /// <summary>Three steps (kills, gems, bonus) for four players; nobody holds a bonus piece.</summary>
    private static (Generic_Fullscreen_Scoreboard board, Row rows) Board(DisplayMatch match, bool skipEmpty = true, Action<Generic_Fullscreen_Scoreboard>? dress = null)
    {
        var rows = new Row();
        var board = match.Device.Run(() =>
        {
            // One line per player, one column per step: kills, gems, bonus. The total is 100 more
            // than the line's sum, so p1 ends on 107, p2 on 110, p3 on 106 and p4 on 109, and a
            // scoreboard that only added up the steps would fall short.
            int[][] points = [[5, 0, 2], [3, 3, 4], [5, 1, 0], [0, 0, 9]];
            for (var k = 0; k < 4; k++)
            {
                var player = match.Controller.playerDatas[k];
                player.SetValue("kills", points[k][0]);
                player.SetValue("gems", points[k][1]);
                player.SetValue("bonus", points[k][2]);
                player.SetValue("total", 100 + points[k].Sum());
                // The gem count differs between players and p1 has none, yet the step plays
                // because others hold gems. The bonus count is 0 for all four, so that step drops
                // out when skipEmpty is set.
                player.SetValue("gemCount", points[k][1]);
                player.SetValue("bonusCount", 0);
                player.SetValue("killCount", 1);
            }
            var made = new Generic_Fullscreen_Scoreboard("board", null)
            {
                gameController = match.Controller,
                scoreCard = rows,
                descendingOrder = true,
                playersData = ["p1", "p2", "p3", "p4"],
                totalScore = "total",
                stepPoints = ["kills", "gems", "bonus"],
                amount = [new("killCount", false), new("gemCount", false), new("bonusCount", false)],
                stepTitle = [new("t_kills"), new("t_gems")],
                stepMenuInfo = [new("i_kills"), new("i_gems"), new("i_bonus")],
                skipStepWhenZeroPieces = skipEmpty,
            };
            // Changes from the caller go in before SetupAnimation, so that the layout and the card
            // are in place when the rows are made.
            dress?.Invoke(made);
            // Paused first so that a test can tell that the scoreboard resumes the animation
            // itself at its end.
            made.PauseAnimation();
            made.SetupAnimation(false);
            return made;
        });
        return (board, rows);
    }

    [Fact]
    public void Rows_end_on_their_totals_even_past_a_step_skipped_for_lack_of_pieces()
    {
        using var match = new DisplayMatch();
        var (board, rows) = Board(match);
        match.FramesUntil(() => board.sequence!.IsCompleted, "the scoreboard's steps");
        Assert.False(board.animationPaused);
        // The bonus step is skipped, but its points still count: p4 stands at 100 after the gems
        // and ends on 109.
        Assert.Equal([107, 110, 106, 109], board.totalPlayerPoints);
        // After the gems step p2 and p3 tie on 106: row order breaks the tie; the places follow the totals before it.
        Assert.Equal(["p2", "p3", "p1", "p4"], board.orderedList.Select(r => r.playerId));
        Assert.Equal([2, 0, 1, 3], rows.Made.Select(r => r.Rank));
        // After the kills p1 and p3 have 105, p2 103 and p4 100, which gives p1 place 0, p3 place
        // 1, p2 place 2 and p4 place 3.
        Assert.Equal([0, 2, 1, 3], rows.Made.Select(r => r.Place));
        // Only the best of a step is highlighted, ties included: p1 and p3 for 5 kills, p2 for 3
        // gems. The line below counts the steps in which a row received points, so p2 has two
        // there, and p4, whose only points are the skipped bonus, has none.
        Assert.Equal([[5], [3], [5], []], rows.Made.Select(r => r.Highlights.ToArray()));
        Assert.Equal([1, 2, 2, 0], rows.Made.Select(r => r.Counted));
    }

    [Fact]
    public void A_score_blocks_custom_card_makes_the_rows_under_the_layout_with_its_settings_and_they_end_on_the_totals()
    {
        using var match = new DisplayMatch();
        var card = new PlayerScoreTemplate { highlightColor = (10, 20, 30, 255) };
        RectTransform? layout = null;
        var (board, _) = Board(match, dress: b =>
        {
            // The layout is made inside the callback because that runs on the device, and it is
            // kept in the outer variable for the parent check.
            layout = (RectTransform)new Tavlora.Engine.Scenes.SceneObject("layout", new RectTransform()).Transform;
            b.layout = layout;
            b.SetCustomScoreCard(card);
        });
        match.FramesUntil(() => board.sequence!.IsCompleted, "the scoreboard's steps");
        var rows = board.playerCards.Cast<PlayerScoreRow>().Select(r => r.template).ToList();
        Assert.All(rows, r => Assert.Same(layout!.SceneObject, r.SceneObject.Parent));
        Assert.All(rows, r => Assert.Equal(card.highlightColor, r.highlightColor));
        Assert.Equal(DisplayMatch.Nicks, match.Device.Run(() => rows.Select(r => r.ownerImage!.nicknameLabel!.Text).ToArray()));
        Assert.Equal([107, 110, 106, 109], rows.Select(r => r.currentPoints));
        Assert.Equal(["p2", "p3", "p1", "p4"], board.orderedList.Select(r => r.playerId));
    }

    [Fact]
    public void Steps_follow_their_pace_a_tap_hurries_only_the_current_step_and_the_delays_round_half_to_even()
    {
        using var match = new DisplayMatch();
        var (board, rows) = Board(match, skipEmpty: false);
        Assert.Equal(1925, board.currentAnimDelay);
        // The step is set by hand to read each delay without waiting for it. They fall by 117 and
        // then 116, and a skip cuts the last one to about a twentieth, 1692 to 85.
        board.step = 1;
        Assert.Equal(1808, board.currentAnimDelay);
        board.step = 2;
        Assert.Equal(1692, board.currentAnimDelay);
        board.Skip();
        Assert.Equal(85, board.currentAnimDelay);

        var (slow, _) = Board(match, skipEmpty: false);
        var frames = match.FramesUntil(() => slow.sequence!.IsCompleted && board.sequence!.IsCompleted, "both scoreboards");
        var (fast, fastRows) = Board(match, skipEmpty: false);
        var tapped = false;
        var fastFrames = match.FramesUntil(() =>
        {
            // One recorded factor means that step 0 has set its points and step 1 has not yet, so
            // the tap lands early in step 1. The flag keeps it to a single tap.
            if (!tapped && fast.step == 1 && fastRows.Made[0].Factors.Count == 1)
            {
                fast.Skip();
                tapped = true;
            }
            return fast.sequence!.IsCompleted;
        }, "the hurried scoreboard");
        // Frames count as sixtieths of a second. Three steps take about 13.1 seconds; with the
        // tap, the middle step's 4.0 nearly vanish and about 9.1 remain, with a little more slack
        // for what is left of that step.
        var seconds = frames / 60.0;
        Assert.InRange(seconds, 5.3 + 4.0 + 3.8 - 0.5, 5.3 + 4.0 + 3.8 + 1.0);
        Assert.InRange(fastFrames / 60.0, 5.3 + 3.8 - 0.5, 5.3 + 3.8 + 1.2);
        Assert.Equal(1.1f, fastRows.Made[0].Factors[0], 4);
        Assert.True(fastRows.Made[0].Factors[2] > 0.8f, "the step after the tap plays at its own pace again");
    }

    [Fact]
    public void No_steps_resume_the_template_at_once()
    {
        using var match = new DisplayMatch();
        var board = match.Device.Run(() =>
        {
            var made = new Generic_Fullscreen_Scoreboard("board", null) { gameController = match.Controller, scoreCard = new Row(), playersData = ["p1"], stepPoints = [] };
            made.PauseAnimation();
            made.SetupAnimation(false);
            return made;
        });
        // No frame is run before these checks: with nothing to play, SetupAnimation itself must
        // finish the sequence and lift the pause, or the end of the match would hang.
        Assert.True(board.sequence!.IsCompleted);
        Assert.False(board.animationPaused);
    }
}
