/*
 * Checks how placements of visual blocks are compared, stored per state and computed for children,
 * and how builder and offset blocks turn players into presenters. The placement tests work on bare
 * blocks and presenters; Children fills a holder and asks it for one rectangle per child, so
 * expected numbers follow from the holder's size by plain arithmetic. The tests that need players
 * open a RulesWorld, add blocks to its Scope, then pass a CreationHistory whose last id names the
 * player a presenter belongs to.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

public class PlacementAndBuilderTests : IsolatedTest
{
    /// <summary>
    /// The fixed numbers (origin, size 0.2 by 0.2, rotation 0, 0, 0, 1, centred) match
    /// CreateDefaultSize, so At(0f) doubles as the expected default placement. Changing them breaks
    /// that comparison.
    /// </summary>
    private static ContainerTransformData At(float x, AnchorPosition anchor = AnchorPosition.MiddleCenter) => new(x, 0f, 0f, 0.2f, 0.2f, 0f, 0f, 0f, 1f, anchor);

    /// <summary>
    /// The tolerance lies between the first two rows: a shift of 0.000005 still counts as equal,
    /// 0.0001 does not. The third row has identical numbers and a different anchor, so the anchor
    /// alone must make the placements unequal.
    /// </summary>
    [Theory]
    [InlineData(0.000005f, AnchorPosition.MiddleCenter, true)]
    [InlineData(0.0001f, AnchorPosition.MiddleCenter, false)]
    [InlineData(0f, AnchorPosition.TopLeft, false)]
    public void Placements_are_equal_within_the_tolerances_and_with_the_same_anchor(float shift, AnchorPosition anchor, bool equal)
    {
        Assert.Equal(equal, At(0f) == At(shift, anchor));
        Assert.Equal(!equal, At(0f) != At(shift, anchor));
        // The cast selects the type's own == operator, which has to cope with null on both sides
        // without reading a member.
        Assert.True((ContainerTransformData?)null == null);
        Assert.False(At(0f).Equals("pos"));
        Assert.Equal(At(0f), ContainerTransformData.CreateDefaultSize());
    }

    [Fact]
    public void An_always_placement_replaces_every_earlier_one_of_its_state_and_a_view_mode_one_only_its_own()
    {
        var container = new ContainerBlock();
        container.SetStatePosition(new StateData { stateName = "Default", rule = CreateContainerRule.WithTV });
        container.SetStatePosition(new StateData { stateName = "Default", rule = CreateContainerRule.WithoutTV });
        container.SetStatePosition(new StateData { stateName = "Default", rule = CreateContainerRule.WithTV });
        // The order shows how replacement works: the second WithTV entry removes the first and
        // goes to the end, so WithoutTV, added in between, now comes first.
        Assert.Equal([CreateContainerRule.WithoutTV, CreateContainerRule.WithTV], container.states!.Select(s => s.rule));

        // Always covers both view modes, so it clears WithoutTV and WithTV alike and leaves a
        // single entry.
        container.SetStatePosition(new StateData { stateName = "Default", rule = CreateContainerRule.Always });
        Assert.Equal([CreateContainerRule.Always], container.states!.Select(s => s.rule));
    }

    [Fact]
    public void Refresh_reduces_identical_duplicates_to_one_and_keeps_different_ones()
    {
        using var capture = Log.Capture();
        var same = new StateData { stateName = "Default", transformData = At(1f) };
        // Mixes one instance used twice with a separate but equal one, so duplicates have to be
        // found by state name and placement, not by reference alone.
        var container = new ContainerBlock { visualBlock = new WidgetBlock(), states = [same, new StateData { stateName = "Default", transformData = At(1f) }, same] };
        container.Refresh();
        Assert.Single(container.states!);
        Assert.True(capture.Contains("they are the same! deleting the first one", LogLevel.Warning));
        // With the same instance in both slots, removing every occurrence would empty the list and
        // Single would throw; just one slot may go.
        var twice = new ContainerBlock { visualBlock = new WidgetBlock(), states = [same, same] };
        twice.Refresh();
        Assert.Same(same, twice.states!.Single());

        // Two entries share the state name "A" but sit at x 0 and x 1. Neither can be dropped
        // without losing a placement, so both stay.
        var differ = new ContainerBlock { visualBlock = new WidgetBlock(), states = [new StateData { stateName = "A", transformData = At(0f) }, new StateData { stateName = "A", transformData = At(1f) }] };
        differ.Refresh();
        Assert.Equal(2, differ.states!.Count);
        Assert.Equal("No Visual Block Attached!", new ContainerBlock().Validate().reason);
    }

    /// <summary>
    /// Adds to the holder's existing children, so a holder passed in twice would end up with the
    /// sum of both counts. ToList computes the rectangles at once, while the holder still has the
    /// settings under test.
    /// </summary>
    private static List<ContainerTransformData> Children(StructureBuilderPresenter holder, int count, ContainerTransformData rect)
    {
        // All children go in before the first rectangle is requested, because a child's share
        // depends on how many there are: three on a width of 9 get 3 each.
        for (var i = 0; i < count; i++)
            holder.structureChildren.Add(new StructurePresenter());
        return holder.structureChildren.Select(c => holder.GetChildTransformData(c, rect)!).ToList();
    }

    /// <summary>
    /// Centred on the origin, so the x and y of a child's result are purely its offset inside the
    /// holder.
    /// </summary>
    private static ContainerTransformData Rect(float w, float h, float z = 0f) => new(0f, 0f, z, w, h, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter);

    [Fact]
    public void Rows_columns_and_grids_share_the_holder_between_their_children()
    {
        // Width 9 over three children gives 3 each, with centres at -3, 0 and 3; the height of 2
        // is not divided.
        var row = Children(new StructureBuilderPresenter { direction = StructureContainerDirection.Horizontal }, 3, Rect(9f, 2f));
        Assert.Equal([-3f, 0f, 3f], row.Select(r => r.x));
        Assert.All(row, r => Assert.Equal(new Vector2(3f, 2f), r.size));

        // Height 4 over two children gives 2 each, so the centres lie 1 either side of the middle,
        // and the first child gets the smaller y.
        var column = Children(new StructureBuilderPresenter { direction = StructureContainerDirection.Vertical }, 2, Rect(2f, 4f));
        Assert.Equal([-1f, 1f], column.Select(r => r.y));

        // Two columns and two rows on 4 by 4 give cells of 2 by 2 with centres 1 from the middle;
        // index 3 is the last cell, at (1, 1).
        var grid = new StructureBuilderPresenter { direction = StructureContainerDirection.Grid, columns = 2, rows = 2 };
        var cells = Children(grid, 4, Rect(4f, 4f));
        Assert.Equal(new Vector3(1f, 1f, 0f), cells[3].position);
        Assert.Equal(new Vector2(2f, 2f), cells[3].size);
        // The multiplier is an addition to the full size: 2 × (1 + 0.5) = 3. It is matched to the
        // child by index, hence the three leading zeros.
        grid.sizeMultipliers = [0f, 0f, 0f, 0.5f];
        Assert.Equal(new Vector2(3f, 3f), grid.GetChildTransformData(grid.structureChildren[3], Rect(4f, 4f))!.size);
    }

    [Theory]
    [InlineData(StructureContainerDirection.Horizontal)]
    [InlineData(StructureContainerDirection.Pile)]
    public void A_child_is_moved_by_the_holders_position_once(StructureContainerDirection direction)
    {
        var holder = new StructureBuilderPresenter { direction = direction };
        // The position is deliberately not the origin: a lone child has no offset of its own, so
        // adding the holder's position twice would give (4, 6, 8) instead of (2, 3, 4).
        var rect = new ContainerTransformData(2f, 3f, 4f, 1f, 1f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter);
        var child = Children(holder, 1, rect)[0];

        Assert.Equal(new Vector3(2f, 3f, 4f), child.position);
    }

    [Fact]
    public void Radial_children_stand_on_an_ellipse_from_the_top_clockwise()
    {
        var four = Children(new StructureBuilderPresenter { direction = StructureContainerDirection.Radial }, 4, Rect(10f, 10f));
        // A third of the holder serves as both child size and distance from the centre: 3.333 plus
        // half a child, 1.667, reaches 5, the holder's edge. Indices 0 to 3 stand at top, right,
        // bottom and left.
        var side = 10f / 3f;
        Assert.All(four, r => Assert.Equal(side, r.width, 3));
        Assert.Equal(0f, four[0].x, 3);
        Assert.Equal(side, four[0].y, 3);
        Assert.Equal(side, four[1].x, 3);
        Assert.Equal(-side, four[2].y, 3);
        Assert.Equal(-side, four[3].x, 3);

        var two = Children(new StructureBuilderPresenter { direction = StructureContainerDirection.Radial }, 2, Rect(10f, 10f));
        Assert.InRange(two[0].width, 4.9f, 5f);

        // An inner radius of 0.5 leaves half of the outer radius 5 for the child, so its height is
        // 2.5; its centre at 3.75 plus 1.25 still touches the outer edge at 5.
        var inner = Children(new StructureBuilderPresenter { direction = StructureContainerDirection.Radial, innerRadius = 0.5f }, 2, Rect(10f, 10f));
        Assert.Equal(2.5f, inner[0].height, 3);
        Assert.Equal(5f, inner[0].y + inner[0].height / 2f, 3);
    }

    /// <summary>
    /// Moving p4 to the front keeps the others in order. When both flags are set, hiding wins. An
    /// id that is not among the players, p9, leaves the order unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, false, "p4", new[] { "p4", "p1", "p2", "p3" })]
    [InlineData(true, true, "p4", new[] { "p1", "p2", "p3" })]
    [InlineData(false, true, "p2", new[] { "p1", "p3", "p4" })]
    [InlineData(true, false, "p9", new[] { "p1", "p2", "p3", "p4" })]
    public void The_table_player_can_come_first_or_be_left_out(bool first, bool hide, string tablePlayer, string[] expected)
    {
        using var world = new RulesWorld(players: 4);
        var builder = world.Scope.AddBlock(new StructureBuilderBlock { title = "Seats", scope = ContextField.PlayerId, tablePlayerFirst = first, hideTablePlayer = hide });

        Assert.Equal(expected, builder.OrderedPlayers(new CreationHistory(CreationRule.OnePerPlayer, tablePlayer)));
    }

    [Fact]
    public void A_grid_builder_follows_its_child_order_and_validates_it()
    {
        using var world = new RulesWorld(players: 4);
        var seat = world.Scope.AddBlock(new StructureBlock { title = "Seat", template = new TemplateComponent<StructurePresenter>(new StructurePresenter()) });
        // childOrder holds zero-based player indices in cell order, so 3, 2, 1, 0 fills the cells
        // with p4 down to p1.
        var builder = world.Scope.AddBlock(new StructureBuilderBlock
        {
            title = "Seats",
            scope = ContextField.PlayerId,
            direction = StructureContainerDirection.Grid,
            columns = 2,
            rows = 2,
            childOrder = [new(3, 0f), new(2, 0f), new(1, 0f), new(0, 0f)],
            childStructure = seat,
        });
        var table = new TablePresenter();
        var holder = (StructureBuilderPresenter)builder.CreateStructure(table, table.tableObject, new CreationHistory(CreationRule.Neutral, "neutral"), null, null, "Holder")!;

        Assert.Equal("Holder", holder.name);
        Assert.Equal(["p4", "p3", "p2", "p1"], holder.structureChildren.Select(c => c.creationHistory.GetLastId()));
        // Counts the four seats; the holder itself is not among them.
        Assert.Equal(4, builder.Structures.Count);
        // With four cells the valid indices are 0 to 3, so 4 is the first one past the end.
        // Validate reads the edited list afresh.
        builder.childOrder[0] = new OrderAndSize(4, 0f);
        Assert.Equal("Child order is out of bounds", builder.Validate().reason);
    }

    /// <summary>
    /// The offset wraps around the three players in both directions: p3 plus 1 is index 3, back to
    /// 0 (p1); p1 minus 1 is index -1, which must become 2 (p3), where a bare % would leave -1; p1
    /// plus 5 is 5 mod 3 = 2 (p3).
    /// </summary>
    [Theory]
    [InlineData(1, false, "p3", "p1")]
    [InlineData(-1, false, "p1", "p3")]
    [InlineData(5, true, "p1", "p3")]
    public void A_scope_offset_holder_shows_the_owner_a_fixed_offset_away(int offset, bool newHistory, string owner, string shown)
    {
        using var world = new RulesWorld(players: 3);
        var badge = world.Scope.AddBlock(new WidgetBlock { title = "Badge", template = new TemplateComponent<WidgetPresenter>(new BadgePresenter()) });
        var holder = world.Scope.AddBlock(new WidgetScopeOffsetBlock { title = "Next", CreationOffset = offset, SetNewHistory = newHistory, childWidget = badge });
        var history = new CreationHistory(CreationRule.OnePerPlayer, owner);

        var root = holder.CreateWidget(new TablePresenter(), null, history, null, null)!;

        // The lookup key is the full id of the owner's history, while the child found there
        // carries the id of the shown player.
        var child = holder.WidgetPresenters[history.GetFullId()];
        Assert.Equal(shown, child.creationHistory.GetLastId());
        Assert.Same(child, root.children.Single());
        Assert.Equal("Next", root.name);
    }

    [Fact]
    public void A_scope_offset_structure_lies_where_its_holder_is_placed_and_goes_with_it()
    {
        using var world = new RulesWorld(players: 3);
        var zone = world.Scope.AddBlock(new StructureBlock { title = "Zone", template = new TemplateComponent<StructurePresenter>(new StructurePresenter()) });
        var holderBlock = world.Scope.AddBlock(new StructureScopeOffsetBlock { title = "Next", CreationOffset = 1, childStructure = zone });
        var display = new GameDisplayController { displayData = new DisplayData(1080, 2340, true) };
        var table = display.CreateTableTemplate();
        table.Setup(new TableBlock(), display, "p1", "p1", [], GameOrientation.Portrait);

        var holder = holderBlock.CreateStructure(table, table.tableObject, new CreationHistory(CreationRule.OnePerPlayer, "p1"), null, ["Default"], null)!;
        // The placement arrives after the child has been created, so the holder has to pass it on;
        // a null placement further down must reach the child the same way.
        holder.SetTransformData(new ContainerTransformData(0.25f, -0.3f, 0.1f, 0.5f, 0.2f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));

        var child = holder.structureChildren.Single();
        Assert.Equal("p2", child.creationHistory.GetLastId());
        Assert.Equal((holder.tablePosition, holder.size), (child.tablePosition, child.size));
        holder.SetTransformData(null);
        Assert.Null(child.transformData);
    }

    [Fact]
    public void A_structure_takes_its_callers_name_else_its_title_before_block()
    {
        using var world = new RulesWorld(players: 2);
        var board = world.Scope.AddBlock(new StructureBlock { title = "PlayerBoardBlock", template = new TemplateComponent<StructurePresenter>(new StructurePresenter()) });
        var bare = world.Scope.AddBlock(new StructureBlock { title = "Block", template = new TemplateComponent<StructurePresenter>(new StructurePresenter()) });
        var table = new TablePresenter();
        var history = new CreationHistory(CreationRule.Neutral, "neutral");

        // The title is cut before "Block": "PlayerBoardBlock" becomes "PlayerBoard", and a title
        // that is just "Block" leaves an empty name. A name given by the caller takes precedence.
        Assert.Equal("PlayerBoard", board.CreateStructure(table, null, history, null, null, null)!.name);
        Assert.Equal("Given", board.CreateStructure(table, null, history, null, null, "Given")!.name);
        Assert.Equal(string.Empty, bare.CreateStructure(table, null, history, null, null, null)!.name);
        // Both calls on board used the same history, so they share one entry in presenters.
        Assert.Single(board.presenters);
    }
}
