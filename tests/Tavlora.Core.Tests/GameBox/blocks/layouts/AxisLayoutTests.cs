/*
 * Checks where the horizontal and vertical row layouts place pieces, how they scale them, and how
 * they react to focus, dragging and attention. Laid does the usual sequence: refresh the layout,
 * build a pool, attach the layout and update. Tests that need a focused piece repeat these steps
 * themselves, because the focus must be set before the update. Expected numbers come from pieces
 * one unit wide, a step of 1.1 between centres and a rise of 0.005 per piece.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.Table.Pieces;
using static Tavlora.Core.Tests.GameBox.Blocks.Layouts.LayoutFixture;

using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Layouts;

public class AxisLayoutTests : IsolatedTest
{
    private static PoolPresenter Laid(BasePoolAxisLayoutBlock layout, int pieces, float width = 10f, float depth = 1f)
    {
        // Refresh comes first because it derives values that the update uses, such as
        // curveMaxDelta from the curve.
        layout.Refresh();
        var pool = Pool(width, depth, pieces);
        pool.layout = layout;
        pool.UpdatePoolLayout();
        return pool;
    }

    /// <summary>
    /// In a pool 10 wide the edges are at -5 and 5, so an end piece is centred at -4.5 or 4.5.
    /// Starting left, two pieces stand at -4.5 and -4.5 + 1.1 = -3.4; starting right, the last
    /// piece takes 4.5 and the first 3.4. Without a side the row is centred: -0.55 and 0.55.
    /// </summary>
    [Theory]
    [InlineData(1, Direction.None, new[] { 0f })]
    [InlineData(2, Direction.None, new[] { -0.55f, 0.55f })]
    [InlineData(2, Direction.Left, new[] { -4.5f, -3.4f })]
    [InlineData(2, Direction.Right, new[] { 3.4f, 4.5f })]
    [InlineData(1, Direction.Left, new[] { -4.5f })]
    [InlineData(3, Direction.None, new[] { -1.1f, 0f, 1.1f })]
    public void Rows_are_spaced_by_the_gap_and_pushed_to_their_starting_end(int pieces, Direction start, float[] xs)
    {
        var pool = Laid(new PoolHorizontalLayoutBlock { startingPoint = start }, pieces);

        Near(xs, Xs(pool));
        // A lone piece lies at 0.005, while in a longer row the first piece lies at 0 and the
        // following ones rise from there.
        Near(pieces == 1 ? [0.005f] : Enumerable.Range(0, pieces).Select(i => i * 0.005f), Ys(pool));
        Assert.All(pool.pieces, p => Assert.Equal(1f, p.PieceScale, 4));
    }

    /// <summary>
    /// Twenty pieces at the normal step would need 1 + 19 * 1.1 = 21.9 units, but the pool has 10.
    /// The centres therefore share the 9 units between the end pieces in 19 equal gaps.
    /// </summary>
    [Fact]
    public void A_full_row_keeps_its_end_pieces_half_a_piece_inside_the_pool_and_overlaps_evenly()
    {
        var xs = Xs(Laid(new PoolHorizontalLayoutBlock(), 20));

        Assert.Equal(-4.5f, xs[0], 4);
        Assert.Equal(4.5f, xs[^1], 4);
        var gaps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, g => Assert.Equal(9f / 19f, g, 4));
    }

    [Fact]
    public void Pieces_are_scaled_so_the_planned_number_fits_with_the_cover_and_the_curve_spread()
    {
        var curve = new Tavlora.Engine.Tweens.MinMaxCurve(Tavlora.Engine.Tweens.Curve.Linear(0f, 0.4f, 1f, 0.6f));
        var layout = new PoolHorizontalLayoutBlock { nPiecesToFit = 5, deckCurve = curve };
        var pool = Laid(layout, 2, width: 4.4f, depth: 3f);

        // The curve runs from 0.4 to 0.6, so its spread is 0.2.
        Assert.Equal(0.2f, layout.curveMaxDelta, 4);
        // 5 pieces covering 70 % of each other take 1 + 0.3 * 4 = 2.2 widths; the depth leaves the curve's spread free.
        Assert.Equal(2f, pool.pieces[0].PieceScale, 4);
        // These blocks are never refreshed, so the spread is set directly. The smaller bound wins:
        // width gives 4.4 / 2.2 = 2 in both cases, while depth gives 2.2 - 0.2 = 2 and then 1.6 -
        // 0.2 = 1.4.
        Assert.Equal(2f, new PoolHorizontalLayoutBlock { nPiecesToFit = 5, curveMaxDelta = 0.2f }.GetPieceScale(Pool(4.4f, 2.2f, 0), pool.pieces[0]), 4);
        Assert.Equal(1.4f, new PoolHorizontalLayoutBlock { nPiecesToFit = 5, curveMaxDelta = 0.2f }.GetPieceScale(Pool(4.4f, 1.6f, 0), pool.pieces[0]), 4);
    }

    [Fact]
    public void The_planned_number_follows_the_player_count_and_falls_back_to_the_last_entry()
    {
        using var world = new Tavlora.Core.Tests.GameBox.Model.RulesWorld(players: 3);
        var layout = world.Scope.AddBlock(new PoolHorizontalLayoutBlock
        {
            layoutRule = LayoutVariation.LayoutPerPlayerCount,
            nPiecesToFitList = new Tavlora.Core.Utils.CollectionWrapper<float> { Value = [4f, 6f, 8f, 9f] },
        });
        // The list is read by player count, starting at one player: three players take the third
        // entry, 8.
        Assert.Equal(8f, layout.GetExpectedNumberOfPieces());

        layout.nPiecesToFitList!.Value = [4f, 6f];
        // A list that is too short for the count gives its last entry instead of failing.
        Assert.Equal(6f, layout.GetExpectedNumberOfPieces());

        layout.layoutRule = LayoutVariation.LayoutPerTeamCount;
        Assert.Equal(6f, layout.GetExpectedNumberOfPieces());
    }

    /// <summary>
    /// The second of four pieces is focused and grows to 1.2. With neighbours included, the pieces
    /// next to it grow to 1.1 and the one two places away to about 1.033; otherwise they stay at 1.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1.1f, 1.2f, 1.1f, 1f / 30f + 1f })]
    [InlineData(false, new[] { 1f, 1.2f, 1f, 1f })]
    public void A_focused_piece_grows_and_leaves_the_row_with_or_without_its_neighbours(bool neighbours, float[] scales)
    {
        var layout = new PoolHorizontalLayoutBlock { offsetNeighboursOnFocus = neighbours };
        layout.Refresh();
        var pool = Pool(10f, 1f, 4);
        At(pool, 1).focused = true;
        pool.layout = layout;
        pool.UpdatePoolLayout();

        Near(scales, pool.pieces.Select(p => p.PieceScale));
        var focused = pool.pieces[1].TargetPosition;
        // The shift out of the row grows with the piece's scale: 0.1 * 1.2 = 0.12.
        Assert.Equal(0.1f * 1.2f, focused.Z, 4);
        // When the neighbours don't react, the focused piece is lifted by another 0.1 above its
        // normal height of 0.005.
        Assert.Equal(neighbours ? 0.005f : 0.005f + 0.1f, focused.Y, 4);
        Assert.Equal(0f, pool.pieces[0].TargetPosition.Z, 4);
    }

    [Fact]
    public void In_a_long_row_the_focused_piece_and_its_neighbours_keep_their_room()
    {
        var layout = new PoolHorizontalLayoutBlock
        {
            maxDistance = -1f,
            forceFocusedVisibility = true,
            focusedCover = 300f,
            secondaryCover = 50f,
        };
        layout.Refresh();
        var pool = Pool(10f, 1f, 7);
        At(pool, 3).focused = true;
        pool.layout = layout;
        pool.UpdatePoolLayout();

        var xs = Xs(pool);
        // Covers are percentages of a scaled piece width: 300 % of 1.2 gives 3.6 after the focused
        // piece, and 50 % gives 0.55 beside it and about 0.517 one place further out.
        var e = 1f * 1.2f * 3f;
        var s1 = 1f * 1.1f * 0.5f;
        var s2 = (1f + 0.2f / 6f) * 0.5f;
        var gaps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(-4.5f, xs[0], 4);
        Assert.Equal(4.5f, xs[^1], 4);
        // The end pieces stay at -4.5 and 4.5, so the gaps must add up to 9. The first gap takes
        // what the fixed ones leave: 9 - 3.6 - 2.133 = 3.267.
        Near([9f - e - 2 * (s1 + s2), s2, s1, e, s1, s2], gaps);

        // Six pieces keep the even spacing.
        var six = Pool(10f, 1f, 6);
        At(six, 3).focused = true;
        six.layout = layout;
        six.UpdatePoolLayout();
        var evenGaps = Xs(six).Zip(Xs(six).Skip(1), (a, b) => b - a);
        // Five equal gaps of 1.8, even though a piece is focused and the layout is the same one.
        Assert.All(evenGaps, g => Assert.Equal(9f / 5f, g, 4));
    }

    [Fact]
    public void The_vertical_row_runs_along_z_and_never_turns_its_pieces()
    {
        var pool = Laid(new PoolVerticalLayoutBlock(), 2, width: 1f, depth: 10f);

        Near([-0.55f, 0.55f], Zs(pool));
        Near([0f, 0f], Xs(pool));
        Assert.All(pool.pieces, p => Assert.Equal(Vector3.UnitZ, p.Forward));

        var horizontal = Laid(new PoolHorizontalLayoutBlock(), 2);
        Assert.All(horizontal.pieces, p => Assert.Equal(1f, p.TargetForward.Z, 4));
    }

    [Fact]
    public void Jitter_is_remembered_per_piece_across_layouts_and_forgotten_at_match_end()
    {
        var layout = new PoolHorizontalLayoutBlock { randomPositionOffset = 0.3f, randomRotationOffset = 10f };
        var pool = Laid(layout, 3);
        var first = Zs(pool);
        // A second update must reuse the stored offsets. New random values here would make pieces
        // jump on each layout pass.
        pool.UpdatePoolLayout();

        Near(first, Zs(pool));
        // The row itself lies at z 0, so z shows the random offset alone.
        Assert.All(first, z => Assert.InRange(z, -0.3f, 0.3f));
        Assert.Equal(3, layout.offsetedPositions.Count);
        Assert.Equal(3, layout.offsetedRotations.Count);

        layout.Cleanup();
        Assert.Empty(layout.offsetedPositions);
        Assert.Empty(layout.offsetedRotations);
    }

    /// <summary>
    /// Only movement along z counts. Pulling 3 units sideways with 0.4 along z is no drag, while
    /// 0.6 along z is one. Speed alone is enough too, in either direction.
    /// </summary>
    [Fact]
    public void A_drag_counts_only_when_the_piece_is_pulled_out_of_the_row()
    {
        var layout = new PoolHorizontalLayoutBlock();
        var pool = Laid(layout, 3, depth: 2f);
        var piece = At(pool, 1);

        piece.deltaDrag = new Vector3(3f, 0f, 0.4f);
        Assert.False(layout.ShouldBeConsideredAsDrag(piece, pool, pool.GetPieceList()));
        piece.deltaDrag = new Vector3(0f, 0f, 0.6f);
        Assert.True(layout.ShouldBeConsideredAsDrag(piece, pool, pool.GetPieceList()));
        piece.deltaDrag = Vector3.Zero;
        piece.dragVelocity = new Vector3(0f, 0f, -0.8f);
        Assert.True(layout.ShouldBeConsideredAsDrag(piece, pool, pool.GetPieceList()));

        // Sending the action depends on where the piece is, not on the drag distance: 0.4 from the
        // row isn't enough, 0.6 is.
        piece.LocalPosition = new Vector3(0f, 0f, 0.4f);
        Assert.False(layout.DragShouldSendAction(piece));
        piece.LocalPosition = new Vector3(0f, 0f, 0.6f);
        Assert.True(layout.DragShouldSendAction(piece));
    }

    [Theory]
    [InlineData(AttentionEnum.Strong, 1.5f, 1.0f)]
    [InlineData(AttentionEnum.Soft, 0.2f, 0.5f)]
    public async Task Attention_nudges_every_piece_toward_the_widget_side(AttentionEnum strength, float expectedStrength, float factor)
    {
        var layout = new PoolHorizontalLayoutBlock { hudDirection = Direction.Right };
        var pool = Laid(layout, 3);

        await layout.AskForAttentionFeedback(pool.GetPieceList(), strength);

        Assert.All(pool.pieces, p => Assert.Equal([(Direction.Right, expectedStrength, factor)], ((PiecePresenter)p).nudges));
        // The size is measured along the row: one piece plus two steps of 1.1 is 3.2, and the
        // depth of 2 plays no part.
        Assert.Equal(1f + 1.1f * 2f, layout.GetMaxSize(pool.GetPieceList(), new Vector2(1f, 2f)), 4);
    }
}
