/*
 * Checks the arithmetic that turns a container's relative placement into table coordinates for
 * structures and pools. Each presenter is built directly with a 4.615 by 10 table and no scene or
 * frame loop, since the results can be read as soon as SetTransformData returns. The anchor rule
 * is a static calculation and is tested without a presenter.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>Structures placed on their table from their container's placement.</summary>
public sealed class StructurePlacementTests : IsolatedTest
{
    private static TablePresenter Table() => new() { tableSize = new Vector2(4.615f, 10f) };

    [Fact]
    public void A_placement_gives_the_centre_height_size_and_collider_in_table_units_and_none_parks_it()
    {
        var pool = new PoolPresenter { table = Table() };
        pool.SetTransformData(new ContainerTransformData(0.25f, -0.5f, 0.1f, 0.5f, 0.2f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
        // Shares are scaled by the table's own sides: 0.25 * 4.615 = 1.15375 across and -0.5 * 10
        // = -5 along Z. The height 0.1 goes to Y unscaled.
        Assert.Equal(1.154f, pool.tablePosition.X, 3);
        Assert.Equal((0.1f, -5f), (pool.tablePosition.Y, pool.tablePosition.Z));
        Assert.Equal(2.3075f, pool.size.X, 3);
        Assert.Equal(2f, pool.size.Y, 3);
        Assert.Equal(pool.size, pool.colliderSize);
        Assert.Equal(pool.tablePosition, pool.position);
        pool.SetColliderSize(new Vector2(1f, 0.5f));
        Assert.Equal(new Vector2(1f, 0.5f), pool.colliderSize);
        pool.SetColliderSize(Vector2.Zero); // a zero size is the structure's own
        Assert.Equal(pool.size, pool.colliderSize);

        pool.SetTransformData(null);
        Assert.Equal(StructurePresenter.kParkedPosition, pool.tablePosition);
    }

    [Fact]
    public void A_turn_on_the_table_is_a_turn_about_the_up_axis_added_to_the_templates_own()
    {
        // The placement turns about Z but the table's up axis is Y, so the 90 degrees are carried
        // over to Y and join the template's 30, giving 120.
        var about = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var structure = new StructurePresenter { table = Table(), initialRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f) };
        structure.SetTransformData(new ContainerTransformData(0f, 0f, 0f, 1f, 1f, about.X, about.Y, about.Z, about.W, AnchorPosition.MiddleCenter));
        var forward = Vector3.Transform(Vector3.UnitZ, structure.tableRotation);
        var expected = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f + MathF.PI / 6f));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"forward is {forward}, expected {expected}");
    }

    /// <summary>
    /// An anchored side puts the centre at half the spare room: (4 - 2) / 2 = 1 across and (3 - 1)
    /// / 2 = 1 along. An anchor value outside the enum returns the given position (7, 9) unchanged.
    /// </summary>
    [Theory]
    [InlineData(AnchorPosition.MiddleCenter, 0f, 0f)]
    [InlineData(AnchorPosition.MiddleLeft, -1f, 0f)]
    [InlineData(AnchorPosition.TopRight, 1f, 1f)]
    [InlineData(AnchorPosition.BottomRight, 1f, -1f)]
    [InlineData(AnchorPosition.BottomLeft, -1f, -1f)]
    [InlineData((AnchorPosition)42, 7f, 9f)]
    public void A_child_anchored_to_a_side_lies_against_that_side_of_its_parent(AnchorPosition anchor, float x, float y)
    {
        var at = StructurePresenter.CalculateLocalPositionByAnchorType(anchor, new Vector2(7f, 9f), new Vector2(2f, 1f), new Vector2(4f, 3f));
        Assert.Equal(new Vector2(x, y), at);
    }
}
