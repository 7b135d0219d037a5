/*
 * Checks the layouts that aren't simple rows: piles, hidden pools, the receding projection,
 * collection grids, two-column squares, lists of piles and the swipe view. Most tests build a pool
 * with LayoutFixture, attach a layout, call UpdatePoolLayout and compare target positions and
 * scales. Collection adds the steps for grids, where pieces need a kind before the layout runs.
 * The swipe tests also change the selected index between passes, since the layout keeps it from
 * one pass to the next.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Model;
using static Tavlora.Core.Tests.GameBox.Blocks.Layouts.LayoutFixture;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Layouts;

public class StackAndCellLayoutTests : IsolatedTest
{
    /// <summary>
    /// Four cards fan out from -1 in steps of 0.5. The first card is the lowest, at height 0 and 96
    /// % size, unless firstOnTop reverses the pile and starts it at 0.02 and full size. Keeping
    /// cards below the collider lowers all heights by 0.27, so 0.02 becomes -0.25.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 0f, 0.005f, 0.01f, 0.015f }, new[] { 0.96f, 0.97f, 0.98f, 0.99f }, new[] { -1f, -0.5f, 0f, 0.5f })]
    [InlineData(true, false, new[] { 0.02f, 0.015f, 0.01f, 0.005f }, new[] { 1f, 0.99f, 0.98f, 0.97f }, new[] { 1f, 0.5f, 0f, -0.5f })]
    [InlineData(false, true, new[] { -0.27f, -0.265f, -0.26f, -0.255f }, new[] { 0.96f, 0.97f, 0.98f, 0.99f }, new[] { -1f, -0.5f, 0f, 0.5f })]
    [InlineData(true, true, new[] { -0.25f, -0.255f, -0.26f, -0.265f }, new[] { 1f, 0.99f, 0.98f, 0.97f }, new[] { 1f, 0.5f, 0f, -0.5f })]
    public void A_pile_stacks_its_cards_smaller_below_and_fans_them(bool firstOnTop, bool below, float[] heights, float[] scales, float[] spreads)
    {
        var layout = new PoolPileLayoutBlock { firstOnTop = firstOnTop, keepCardsBelowCollider = below, horizontalOffset = 1f };
        var pool = Pool(2f, 3f, 4, cards: true);
        pool.layout = layout;
        pool.UpdatePoolLayout();

        Near(heights, Ys(pool));
        // A card of 1 by 1 in a pool of 2 by 3 fits at scale 2, the smaller of the two ratios. The
        // listed percentages apply to that.
        Near(scales.Select(s => s * 2f), pool.pieces.Select(p => p.PieceScale));
        Near(spreads, Xs(pool));
        // The top piece follows the stacking order: the first piece with firstOnTop, otherwise the
        // last.
        Assert.Same(firstOnTop ? pool.pieces[0] : pool.pieces[^1], layout.GetTopPiece(pool.GetPieceList()));
        Assert.Equal(new Vector2(2f, 3f), pool.colliderSize);
    }

    [Fact]
    public void A_pile_waits_for_an_animating_card_and_nudges_only_its_top_piece()
    {
        var layout = new PoolPileLayoutBlock();
        var pool = Pool(2f, 3f, 3, cards: true);
        // The middle card is still moving. The layout stops there, so the first card is scaled,
        // the other two keep the -1 they started with and the collider isn't sized.
        At(pool, 1).isAnimating = true;
        pool.layout = layout;
        pool.UpdatePoolLayout();

        Assert.NotEqual(-1f, pool.pieces[0].PieceScale);
        Assert.Equal(-1f, pool.pieces[1].PieceScale);
        Assert.Equal(-1f, pool.pieces[2].PieceScale);
        Assert.Equal(Vector2.Zero, pool.colliderSize);

        // The nudge itself plays on the frame pump; here only which piece was nudged matters.
        _ = layout.AskForAttentionFeedback(pool.GetPieceList(), AttentionEnum.Soft);
        Assert.Equal([(Direction.Bottom, 0.25f, 2.0f)], At(pool, 2).nudges);
        Assert.Empty(At(pool, 0).nudges);
        // An empty pile has no top piece and gives null.
        Assert.Null(layout.GetTopPiece([]));
    }

    [Fact]
    public void A_hidden_pool_shrinks_its_pieces_to_its_origin()
    {
        var pool = Pool(2f, 2f, 2);
        pool.layout = new PoolInvisibleLayoutBlock();
        // Starts away from zero, so that the check below proves the layout moved the piece back.
        At(pool, 0).TargetPosition = new Vector3(1f, 1f, 1f);
        pool.UpdatePoolLayout();

        Assert.True(pool.IsHidden);
        Assert.All(pool.pieces, p => Assert.Equal(0f, p.PieceScale));
        Assert.All(pool.pieces, p => Assert.Equal(Vector3.Zero, p.TargetPosition));
        Assert.Equal(0f, pool.GetPieceScale(pool.pieces[0]));
    }

    [Fact]
    public void A_projection_recedes_each_piece_under_the_one_before()
    {
        var layout = new InfinityProjectionLayoutBlock();
        var pool = Pool(4f, 1f, 2);
        pool.layout = layout;
        pool.UpdatePoolLayout();

        // One piece: depth Dp / (1 + A Dp / W) = 1 / 1.25, touching the left edge.
        Assert.Equal(0.8f, pool.pieces[0].PieceScale, 4);
        // A piece 0.8 wide that touches the left edge at -2 has its centre at -1.6.
        Assert.Equal(0.4f - 2f, pool.pieces[0].TargetPosition.X, 4);
        Assert.Equal(0f, pool.pieces[0].TargetPosition.Y, 4);
        var second = pool.pieces[1];
        // Right edge of the first piece minus left edge of the second. The overlap is a fifth of
        // the second piece's own width, so it shrinks together with the pieces.
        var overlap = (pool.pieces[0].TargetPosition.X + 0.4f) - (second.TargetPosition.X - second.PieceScale * 0.5f);
        Assert.Equal(0.2f * second.PieceScale, overlap, 4);
        Assert.Equal(-0.1f, second.TargetPosition.Y, 4);
        // The running width is back at zero after the pass, so the next layout starts again at the
        // left edge.
        Assert.Equal(0f, layout.occupiedSpace);
    }

    private static PoolPresenter Collection(CollectionGridLayoutBlock layout, params string[] kinds)
    {
        var pool = Pool(3f, 3f, 0);
        // A position away from zero makes it visible that folded pieces go to the pool's own
        // position and not to a grid cell.
        pool.localPosition = new Vector3(7f, 0f, 7f);
        for (var i = 0; i < kinds.Length; i++)
            Add(pool, "g" + i).controller!.data.SetValue("kind", kinds[i]);
        pool.layout = layout;
        pool.UpdatePoolLayout();
        return pool;
    }

    /// <summary>
    /// Reads the count that the layout wrote into the piece's own data, which is how it reaches the
    /// display.
    /// </summary>
    private static object? Count(PoolPresenter pool, int index) => pool.pieces[index].Controller!.GetCustomValue("count");

    [Fact]
    public void A_collection_folds_equal_pieces_into_one_with_their_count()
    {
        var layout = new CollectionGridLayoutBlock { fixedColumns = true, columns = 3, fieldFilter = "kind", countField = "count" };
        var pool = Collection(layout, "a", "a", "a", "b");

        // The first piece of a kind stands for the whole kind: index 0 for the three "a" pieces
        // and index 3 for "b".
        Assert.Equal([pool.pieces[0], pool.pieces[3]], layout.filteredPieces);
        // Folded pieces get an explicit 0, so a count left from an earlier layout can't remain on
        // them.
        Assert.Equal([3, 0, 0, 1], Enumerable.Range(0, 4).Select(i => Count(pool, i)));
        Assert.All([pool.pieces[1], pool.pieces[2]], p => Assert.Equal(0f, p.PieceScale));
        Assert.All([pool.pieces[1], pool.pieces[2]], p => Assert.Equal(new Vector3(7f, 0f, 7f), p.TargetPosition));
        // Without a depth bound (maxSizeAt 0) the column width decides.
        Assert.Equal(1f, pool.pieces[0].PieceScale, 4);
    }

    [Fact]
    public void A_full_shown_piece_starts_a_new_one_and_an_empty_count_field_writes_nothing()
    {
        // Each shown piece may stand for at most the number in its "max" field. With a limit of 2,
        // the second "a" folds into the first and the third opens a new entry, which gives 2, 0,
        // 1.
        var limited = new CollectionGridLayoutBlock { fixedColumns = true, columns = 3, fieldFilter = "kind", countField = "count", maxCountField = "max" };
        var pool = Pool(3f, 3f, 0);
        for (var i = 0; i < 3; i++)
        {
            var piece = Add(pool, "m" + i).controller!;
            piece.data.SetValue("kind", "a");
            piece.data.SetValue("max", 2);
        }
        pool.layout = limited;
        pool.UpdatePoolLayout();
        Assert.Equal([2, 0, 1], Enumerable.Range(0, 3).Select(i => Count(pool, i)));
        Assert.Equal(2, limited.filteredPieces.Count);

        var plain = Collection(new CollectionGridLayoutBlock { fixedColumns = true, columns = 3, fieldFilter = "kind" }, "a", "a");
        Assert.Single(((CollectionGridLayoutBlock)plain.layout!).filteredPieces);
        // Folding still happens without a count field; only the writing is left out, so the pieces
        // carry no "count" value at all.
        Assert.All(plain.pieces, p => Assert.False(p.Controller!.ContainsCustomValue("count")));
    }

    /// <summary>
    /// Three columns in a pool 3 wide put the cells at x -1, 0 and 1, with the first row at z 1.
    /// Skipping two cells sends the first piece to the end of that row and the second to the start
    /// of the next one, at z 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1f, 1f)]
    [InlineData(2, 0, 1f, 1f)]
    [InlineData(2, 1, -1f, 0f)]
    public void Grid_cells_are_filled_row_by_row_after_the_skipped_ones(int startFrom, int piece, float x, float z)
    {
        var layout = new CollectionGridLayoutBlock { fixedColumns = true, columns = 3, startFrom = startFrom, maxSizeAt = 3, fieldFilter = "kind" };
        var pool = Collection(layout, "a", "b");

        Assert.Equal(new Vector3(x, 0f, z), pool.pieces[piece].TargetPosition);
    }

    /// <summary>
    /// Setting both or neither is refused, each with its own message. One of them alone, here the
    /// rows, is enough.
    /// </summary>
    [Fact]
    public void Grid_settings_need_exactly_one_of_columns_and_rows()
    {
        Assert.Equal("Cannot set columns and rows simultaneously!", new CollectionGridLayoutBlock { fixedColumns = true, fixedRows = true }.Validate().reason);
        Assert.Equal("Currently requires either columns or rows to be setup!", new CollectionGridLayoutBlock().Validate().reason);
        Assert.Equal(Tavlora.Core.GameBox.Model.NodeStatus.OK, new CollectionGridLayoutBlock { fixedRows = true }.Validate().status);
    }

    [Fact]
    public void Square_layouts_share_the_pieces_between_two_columns_or_lines_with_one_background_per_pool()
    {
        using var world = new RulesWorld(players: 2);
        var columns = world.Scope.AddBlock(new PoolSquareLayoutBlock { title = "Columns", background = "felt" });
        var pool = Pool(4f, 4f, 5);
        pool.layout = columns;
        pool.UpdatePoolLayout();
        pool.hasPieceHud = true;
        // The second pass runs with piece widgets switched on, which the side checks below need.
        // It must also reuse the background picture of the first pass instead of adding another.
        pool.UpdatePoolLayout();

        Assert.Single(pool.pictures);
        // The background lies one unit below the pool, so that it doesn't cover the pieces.
        Assert.Equal(-1f, pool.pictures[0].worldOffset.Y);
        var xs = Xs(pool);
        // Pieces alternate between the columns, beginning on the left: indices 0, 2 and 4 go left,
        // 1 and 3 go right. The widgets are placed on the same side as their column.
        Assert.Equal(3, xs.Count(x => x < 0f));
        Assert.Equal(2, xs.Count(x => x > 0f));
        Assert.Equal([Direction.Left, Direction.Right, Direction.Left, Direction.Right, Direction.Left], pool.pieces.Select(p => pool.pieceWidgetSides[p]));
        // Even indices are the left column. It runs from high z to low z with its middle piece at
        // 0.
        var left = Zs(pool).Where((_, i) => i % 2 == 0).ToArray();
        Assert.True(left[0] > left[1] && left[1] > left[2]);
        Assert.Equal(0f, left[1], 4);

        var lines = Pool(4f, 4f, 5);
        lines.layout = new PoolSquareHorizontalLayoutBlock();
        lines.hasPieceHud = true;
        lines.UpdatePoolLayout();
        Assert.Equal(3, Zs(lines).Count(z => z > 0f));
        // Even indices form the line with positive z. Its first piece lies furthest to the right,
        // so x falls along the line.
        var far = Xs(lines).Where((_, i) => i % 2 == 0).ToArray();
        Assert.True(far[0] > far[1] && far[1] > far[2]);
        Assert.Equal([Direction.Top, Direction.Bottom, Direction.Top, Direction.Bottom, Direction.Top], lines.pieces.Select(p => lines.pieceWidgetSides[p]));
    }

    /// <summary>
    /// Pieces in a pile are 0.3 apart along z. Aligned to the start, the first pile runs from 0 to
    /// 0.6; otherwise it ends at 0. With firstOnTop the same places are given out in reverse.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { 0f, 0.3f, 0.6f })]
    [InlineData(false, false, new[] { -0.6f, -0.3f, 0f })]
    [InlineData(true, true, new[] { 0.6f, 0.3f, 0f })]
    public void Lists_become_piles_side_by_side(bool alignStart, bool firstOnTop, float[] firstPileZ)
    {
        var layout = new PoolListOfListLayoutBlock { orientation = LayoutOrientation.Horizontal, alignStart = alignStart, firstOnTop = firstOnTop };
        var pool = new ListOfListPoolPresenter { size = new Vector2(10f, 10f) };
        foreach (var length in new[] { 3, 1, 2 })
        {
            var list = new List<IPiecePresenter>();
            for (var i = 0; i < length; i++)
                list.Add(Add(pool, "l" + pool.pieces.Count));
            pool.listOfList.Add(list);
        }
        layout.UpdateLayout(pool, pool.GetPieceList());

        Near(firstPileZ, Zs(pool).Take(3));
        // The first piece of each pile is enough to compare the piles, since pieces of one pile
        // share their x.
        var pileX = new[] { pool.pieces[0], pool.pieces[3], pool.pieces[4] }.Select(p => p.TargetPosition.X).ToArray();
        Assert.True(pileX[0] < pileX[1] && pileX[1] < pileX[2]);
        Assert.Equal(pileX[0], pool.pieces[2].TargetPosition.X, 4);
        // Height follows the position in the whole pool and not in the pile: the last of six
        // pieces lies at 5 * 0.005.
        Assert.Equal(5 * 0.005f, pool.pieces[5].TargetPosition.Y, 4);
    }

    [Fact]
    public void An_ordinary_pool_under_a_list_of_lists_layout_makes_every_piece_its_own_pile()
    {
        var layout = new PoolListOfListLayoutBlock { orientation = LayoutOrientation.Horizontal };
        var pool = Pool(10f, 10f, 3);
        pool.layout = layout;
        pool.UpdatePoolLayout();
        // Three different x values and the same z mean three piles of one piece each.
        Assert.Equal(3, Xs(pool).Distinct().Count());
        Assert.All(Zs(pool), z => Assert.Equal(0f, z));

        var single = Pool(10f, 10f, 1);
        // A single piece is sent to the pool's own position, so that position must differ from
        // zero for the check to mean anything.
        single.localPosition = new Vector3(2f, 0f, 3f);
        single.layout = layout;
        single.UpdatePoolLayout();
        Assert.Equal(new Vector3(2f, 0f, 3f), single.pieces[0].TargetPosition);
    }

    [Fact]
    public void A_swipe_lines_the_pieces_up_beside_the_shown_one_and_moves_by_one()
    {
        using var world = new RulesWorld(players: 2);
        var layout = world.Scope.AddBlock(new SwipePoolLayoutBlock { title = "Swipe", hudDirection = Direction.Left });
        var pool = Pool(2f, 3f, 3);
        pool.layout = layout;
        layout.selectedIndex = 1;
        pool.UpdatePoolLayout();
        // The selected piece is centred and the others stand 2.2 to either side, which is the
        // piece width at scale 2 times 1.1.
        Near([-2.2f, 0f, 2.2f], Xs(pool));
        Assert.True(layout.ShouldBeConsideredAsDrag(pool.pieces[1], pool, pool.GetPieceList()));
        // Only the shown piece reacts to a drag; its neighbours don't.
        Assert.False(layout.ShouldBeConsideredAsDrag(pool.pieces[0], pool, pool.GetPieceList()));
        Assert.False(layout.AllowFlyingPieces(pool));

        layout.selectedIndex = 0;
        // Pulling the first piece to the right asks for the one before it. There is none, so the
        // index stays at 0 and the row is laid out from there.
        At(pool, 0).LocalPosition = new Vector3(0.5f, 0f, 0f);
        layout.OnDragRelease(pool.pieces[0], pool.GetPieceList());
        Assert.Equal(0, layout.selectedIndex);
        Near([0f, 2.2f, 4.4f], Xs(pool));

        // Pulling to the left moves on to the next piece. The release also lays the pool out
        // again, without a separate update call.
        At(pool, 0).LocalPosition = new Vector3(-0.5f, 0f, 0f);
        layout.OnDragRelease(pool.pieces[0], pool.GetPieceList());
        Assert.Equal(1, layout.selectedIndex);
        Near([-2.2f, 0f, 2.2f], Xs(pool));
    }

    [Fact]
    public void A_swipe_index_left_out_of_range_by_leaving_pieces_is_brought_back_at_the_next_layout()
    {
        using var world = new RulesWorld(players: 2);
        var layout = world.Scope.AddBlock(new SwipePoolLayoutBlock { title = "Swipe" });
        var pool = Pool(2f, 2f, 3);
        pool.layout = layout;
        layout.selectedIndex = 2;
        // The pieces are taken out of the list directly, so the stored index 2 points past the end
        // until the next layout pass corrects it.
        pool.pieces.RemoveRange(1, 2);

        pool.UpdatePoolLayout();

        Assert.Equal(0, layout.selectedIndex);
        Assert.Equal(Vector3.Zero, pool.pieces[0].TargetPosition);
        // The corrected index has to work for dragging too, otherwise the last remaining piece
        // couldn't be moved.
        Assert.True(layout.ShouldBeConsideredAsDrag(pool.pieces[0], pool, pool.GetPieceList()));
        Assert.Equal(0, new SwipePoolLayoutBlock().selectedIndex);
    }

    [Fact]
    public void Cards_show_their_back_and_the_designer_field_only_in_presenters_of_that_name()
    {
        var value = new Tavlora.Core.GameBox.Model.DataReference(typeof(string), "fieldValue");
        ((Tavlora.Core.GameBox.Model.DataReference_Constant)value.GetContext()).SetValueByte("hidden", typeof(string));
        // The layout writes the value only into text presenters whose fieldName equals its own,
        // here "label".
        var layout = new PoolPileLayoutBlock { forceShowBack = true, setPieceField = true, fieldName = "label", fieldValue = value };
        var pool = Pool(2f, 2f, 1, cards: true);
        var card = (Tavlora.Core.Table.Pieces.CardPresenter)pool.pieces[0];
        using var pump = new Tavlora.Engine.Loop.FramePump();
        var label = new Tavlora.Engine.Scenes.SceneObject("label").AddComponent<TextPresenter>(t => t.fieldName = "label");
        var other = new Tavlora.Engine.Scenes.SceneObject("value").AddComponent<TextPresenter>(t => t.fieldName = "value");
        // Both presenters belong to the same card, so the one named "value" must stay empty while
        // "label" receives the text.
        card.pieceFieldPresenters.AddRange([label, other]);
        pool.layout = layout;
        pool.UpdatePoolLayout();

        Assert.True(card.ForceShowBack);
        Assert.Equal(("hidden", ""), (label.text, other.text));
    }
}
