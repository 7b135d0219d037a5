/*
 * Checks the hexagon selector in two ways: its grid arithmetic through static functions that need
 * no scene, and its picks through a widget placed in a ControlsWorld, where sent actions are
 * recorded.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

public sealed class HexagonSelectorTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    // values, bound rows, bound columns → rows, columns
    [InlineData(7, 0, 3, 3, 3)]
    [InlineData(7, 2, 0, 2, 4)]
    [InlineData(7, 2, 2, 2, 2)]
    [InlineData(4, 0, 0, 1, 4)]
    [InlineData(9, 0, 0, 3, 4)]
    [InlineData(3, -1, -5, 1, 3)]
    public void The_grid_shape_follows_the_given_side_and_holds_every_value_when_neither_is_given(int n, int rows, int columns, int expectedRows, int expectedColumns)
    {
        // A missing side is the count divided by the given one, rounded up: 7 values in 3 columns
        // need 3 rows. When both sides are given they are kept, even if 2 by 2 cannot hold 7. Zero
        // and negative sides count as not given.
        Assert.Equal((expectedRows, expectedColumns), HexagonSelectorButtons.Shape(n, rows, columns));
    }

    [Fact]
    public void A_short_even_row_keeps_its_shift_on_the_left_and_its_gap_on_the_right()
    {
        // W 300, 3 columns: a = 0.5 × 100 = 50, s = 0.1 × 100 = 10; the gap is (300 − (50 − 5)) / 3 × 2 = 170.
        Assert.Equal((50, 170, 10f), HexagonSelectorButtons.RowLayout(2, 1, 300f, 3, 0.5f, 0.1f));
        // A full odd row is the mirror case: nothing on the left and the half-hexagon shift of 50
        // on the right.
        Assert.Equal((0, 50, 10f), HexagonSelectorButtons.RowLayout(1, 3, 300f, 3, 0.5f, 0.1f));
    }

    [Fact]
    public void A_pick_lights_only_its_hexagon_and_sends_one_action_with_its_number_and_label()
    {
        var selector = _world.Add<HexagonSelectorButtons>("Bid", "p2", s =>
        {
            // Seven values over three columns make rows of 3, 3 and 1, and only the first three
            // have a label of their own.
            s.values = [5, 6, 7, 8, 9, 10, 11];
            s.labels = ["five", "six", "seven"];
            s.Collumns = 3;
        });
        Assert.Equal(7, selector.buttons.Count);
        Assert.Equal([3, 3, 1], _world.Run(() => selector.horizonalTransforms.Select(r => r.SceneObject.Children.Count).ToList()));
        Assert.Equal("", selector.buttons[6].Label);

        _world.Run(() => selector.buttons[1].OnClicked.Trigger());
        _world.Run(() => selector.buttons[2].OnClicked.Trigger());
        // Picking the hexagon that is already lit still sends an action; it neither toggles it off
        // nor is ignored.
        _world.Run(() => selector.buttons[2].OnClicked.Trigger());

        Assert.Equal(["Bid#OnClick", "Bid#OnClick", "Bid#OnClick"], _world.SentIds);
        var last = Assert.IsType<ValueAndLabelRpcData>(_world.Room.Sent[2].Data);
        // The number sent is the bound value at index 2, which is 7, and not the index.
        Assert.Equal(("p2", 7, "seven"), (last.playerId, last.number, last.label));
        Assert.Equal([false, false, true], selector.buttons.Take(3).Select(b => b.lit));
        _world.Run(selector.UnlightAllButton);
        Assert.DoesNotContain(selector.buttons, b => b.lit);
    }
}
