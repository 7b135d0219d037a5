/*
 * Checks a score row's animations and the delay between counting steps without waiting on real
 * time. The row tests assemble a row from bare scene objects, give it points or a ranking, and
 * start its animations. Where frames are needed, they are stepped by hand through one shared pump,
 * so results depend on frame counts. The pump's loop is made current for the thread before a test
 * body runs.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Table.Presenters;

public sealed class AnimatedScoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no clock carries over. One step is 0.1 s, and
    /// the frame counts below rely on it.
    /// </summary>
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public AnimatedScoreTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// Skipping divides the delay by twenty: 250 / 20 = 12.5 goes down to 12, while 270 / 20 = 13.5
    /// goes up to 14. Rounding halves up would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData(250, false, 250)]
    [InlineData(250, true, 12)]
    [InlineData(270, true, 14)]
    public void The_pause_between_steps_shrinks_twenty_times_once_skipped_rounding_halves_to_even(int delay, bool skipped, int expected)
    {
        Assert.Equal(expected, new BaseAnimatedScore { kAnimDelay = delay, hasSkipped = skipped }.currentAnimDelay);
    }

    /// <summary>
    /// Wires the row by hand; the parts are assigned before CreateRow is called, so a new part
    /// belongs above that call.
    /// </summary>
    private static PlayerScoreTemplate Row()
    {
        var root = new SceneObject("Row", new RectTransform());
        var row = root.AddComponent<PlayerScoreTemplate>();
        row.content = new SceneObject("Content", new RectTransform());
        row.content.SetParent(root);
        row.deltaPointsHolder = Child<CanvasText>(root, "Delta");
        row.currentPointsHolder = Child<CanvasText>(root, "Total");
        row.crown = new SceneObject("Crown", new RectTransform());
        row.crown.SetParent(root);
        row.rankOrder = Child<TextComponent>(root, "Rank");
        row.CreateRow();
        return row;
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var child = new SceneObject(name, new RectTransform());
        child.SetParent(parent);
        return child.AddComponent<T>();
    }

    [Fact]
    public async Task A_step_without_points_shows_a_blank_and_counts_nothing()
    {
        var row = Row();
        row.SetData(null, "p1", "Ann", 10, 0, null, 0, 1);

        // No frame is stepped here, so the task has to be complete on return; its false result
        // says that nothing was counted.
        var counted = row.SetDeltaPoints(1f);

        Assert.True(counted.IsCompleted);
        Assert.False(await counted);
        Assert.Equal(" ", row.deltaPointsHolder!.Text);
        Assert.Equal(PlayerScoreTemplate.kBaseScale, row.content!.Transform.LocalScale.X);
    }

    [Fact]
    public async Task Lost_points_count_down_with_a_minus_and_never_show_a_plus()
    {
        var row = Row();
        row.SetData(null, "p1", "Ann", 10, -30, null, 0, 1);
        Task<bool>? counted = null;
        _pump.Loop.Run(() => { counted = row.SetDeltaPoints(0.1f); });
        var shown = new List<string>();
        // The bound of 100 frames, 10 s of pump time, makes a count that never ends fail the
        // assertion below instead of hanging the run.
        for (var i = 0; i < 100 && !counted!.IsCompleted; i++)
        {
            _pump.Step();
            shown.Add(row.deltaPointsHolder!.Text);
        }

        Assert.True(counted!.IsCompleted);
        Assert.True(await counted);
        Assert.Equal("-30", row.deltaPointsHolder!.Text);
        Assert.DoesNotContain(shown, s => s.Contains('+', StringComparison.Ordinal));
    }

    /// <summary>
    /// Indices count from zero, so 2 to 1 ends in second place: the crown goes, the place text
    /// stays and the row takes the second-place scale. An index of -1 leaves crown and text at the
    /// size they had.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0f, 0f, PlayerScoreTemplate.kBaseScale)]
    [InlineData(2, 1, 0f, 1f, PlayerScoreTemplate.k2ndScale)]
    [InlineData(0, -1, 1f, 1f, PlayerScoreTemplate.kBaseScale)]
    public void Re_ranking_moves_the_crown_and_the_place_text_and_sizes_the_row(int from, int to, float crownScale, float placeScale, float rowScale)
    {
        var row = Row();
        row.SetTemplateIndexOrder(from);
        // The second call turns the first index into the previous one, which gives the pair
        // asserted below.
        row.SetTemplateIndexOrder(to);
        // Both start at full size, so an expected 0 has to come from the effects shrinking them.
        row.crown!.Transform.LocalScale = Vector3.One;
        row.rankOrder!.Transform.LocalScale = Vector3.One;

        _pump.Loop.Run(() =>
        {
            row.SetStepEffects(false, 1f).LogAndForget();
            row.SetTemplateNewScale(1f);
            return Task.CompletedTask;
        });
        _pump.Step(15);

        Assert.Equal((from, to), (row.previousIndexOrder, row.currentIndexOrder));
        Assert.Equal(crownScale, row.crown.Transform.LocalScale.X, 3);
        Assert.Equal(placeScale, row.rankOrder.Transform.LocalScale.X, 3);
        Assert.Equal(rowScale, row.GetNewTemplateScale());
        Assert.Equal(rowScale, row.content!.Transform.LocalScale.X, 3);
    }
}
