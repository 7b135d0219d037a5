/*
 * Checks how a smart region sorts, places and judges positions for its pieces, without drawing
 * anything. Most tests build a region through one helper, run Refresh or LayoutPieces, and read
 * the layout fields written to the pieces; Refresh also puts the pieces in sorted order first.
 * Others cover the region's rectangle, its feedback list and the encoding of its settings. The
 * adapter tests then check that a scene structure copies its region per instance and binds it to a
 * pool and to the table's shared manager.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>Regions of a smart table laid out headless: pieces are plain smart pieces at the origin's right.</summary>
public class SmartRegionTests : IsolatedTest
{
    /// <summary>
    /// The pieces start with positions 0, 1, 2 and layout positions 50, 51, 52, so a layout that
    /// leaves them alone is recognisable by the 50s, and sorting by position keeps their order. The
    /// configure callback runs before the region is built and added to the table.
    /// </summary>
    private static (SmartTable table, SmartRegion region) Region(SmartRegion.Form form, int pieces, Action<SmartRegion.Config>? configure = null)
    {
        var config = new SmartRegion.Config { form = form, size = new Vector2(10f, 4f), sortingRule = SmartRegion.SortingRule.Position };
        configure?.Invoke(config);
        var region = new SmartRegion { config = config };
        for (var i = 0; i < pieces; i++)
            region.pieces.Add(new SmartPiece { region = region, position = new Vector3(i, 0f, 0f), layoutPosition = new Vector3(50f + i, 0f, 0f) });
        var table = new SmartTable();
        table.AddRegion(region);
        return (table, region);
    }

    private static float[] Xs(SmartRegion region) => [.. region.pieces.Select(p => MathF.Round(p.layoutPosition.X, 3))];

    /// <summary>
    /// Three pieces stand 1.2 apart, spanning 2.4 of the width of 10. Four would span 3.6 at that
    /// spacing, more than a width of 3, so they close up to 0.6 apart. One piece lands in the
    /// centre. Free and Tiles must return the starting values 50 and 51.
    /// </summary>
    [Theory]
    [InlineData(SmartRegion.Form.Linear, 3, 10f, new[] { -1.2f, 0f, 1.2f })]
    [InlineData(SmartRegion.Form.Linear, 4, 3f, new[] { -0.9f, -0.3f, 0.3f, 0.9f })]
    [InlineData(SmartRegion.Form.Linear, 1, 10f, new[] { 0f })]
    [InlineData(SmartRegion.Form.Fan, 1, 10f, new[] { 0f })]
    [InlineData(SmartRegion.Form.Free, 2, 10f, new[] { 50f, 51f })]
    [InlineData(SmartRegion.Form.Tiles, 2, 10f, new[] { 50f, 51f })]
    public void Lines_space_by_their_separation_until_crowded_and_free_regions_leave_their_pieces(SmartRegion.Form form, int count, float width, float[] xs)
    {
        var (table, region) = Region(form, count, c => c.size = new Vector2(width, 4f));
        region.Refresh(table);
        Assert.Equal(xs, Xs(region));
        // Heights spread evenly over 0.49 from the first piece to the last, so that overlapping
        // pieces have a definite order: a step of 0.245 for three pieces and 0.1633 for four.
        if (form is SmartRegion.Form.Linear && count > 1)
            Assert.Equal([0f, MathF.Round(0.49f / (count - 1), 4)], region.pieces.Take(2).Select(p => MathF.Round(p.layoutPosition.Y, 4)));
    }

    /// <summary>
    /// The last piece in the list is the top and stays at zero and full scale. The scale is a
    /// percentage applied once per step down: 95 gives 0.95, then 0.95 times 0.95 = 0.9025. With 50
    /// as the further offset, the second step is half the first: 1.5, then 0.75, which puts the
    /// lowest at -2.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, new[] { 0f, 0f, 0f }, new[] { 1f, 1f, 1f })]
    [InlineData(0f, 0f, 95f, new[] { 0f, 0f, 0f }, new[] { 0.9025f, 0.95f, 1f })]
    [InlineData(10f, 50f, 100f, new[] { -2.25f, -1.5f, 0f }, new[] { 1f, 1f, 1f })]
    public void A_stack_steps_each_lower_piece_toward_the_near_edge_and_shrinks_it(float first, float further, float scale, float[] zs, float[] scales)
    {
        var (table, region) = Region(SmartRegion.Form.Stack, 3, c => c.stackingOffset = new Vector3(first, further, scale));
        region.LayoutPieces(table);
        Assert.Equal(zs, region.pieces.Select(p => MathF.Round(p.layoutPosition.Z, 4)));
        Assert.Equal(scales, region.pieces.Select(p => MathF.Round(p.layoutScaling, 4)));
        Assert.All(region.pieces, p => Assert.Equal(0f, p.layoutPosition.X));
    }

    [Fact]
    public void A_fan_spreads_symmetrically_over_its_arc_and_a_selection_raises_the_region()
    {
        var (table, region) = Region(SmartRegion.Form.Fan, 3, c => c.fanPivot = 5f);
        region.LayoutPieces(table);
        var (left, middle, right) = (region.pieces[0], region.pieces[1], region.pieces[2]);
        Assert.Equal(0f, middle.layoutPosition.X, 4);
        Assert.Equal(0f, middle.layoutPosition.Z, 4);
        Assert.Equal(-left.layoutPosition.X, right.layoutPosition.X, 4);
        // The outer pieces lie on the arc, so they drop back along z as well as moving sideways.
        Assert.True(left.layoutPosition.X < 0f && left.layoutPosition.Z < 0f);
        // The identity's Y component is 0, so the middle piece is not turned about the vertical
        // axis.
        Assert.Equal(Quaternion.Identity.Y, middle.layoutRotation.Y, 4);

        table.Select(middle);
        region.LayoutPieces(table);
        // The left piece was not selected, but in a fan the whole region rises. As the first piece
        // it has no share of the height spread, so its height is exactly yForeground.
        Assert.Equal(table.yForeground, left.layoutPosition.Y, 4);
        var (stackTable, stack) = Region(SmartRegion.Form.Stack, 2);
        // The bottom piece is the one selected here, and it is still the top piece that rises.
        stackTable.Select(stack.pieces[0]);
        stack.LayoutPieces(stackTable);
        // Only the top of a stack rises; each piece keeps its share of the height spread.
        Assert.Equal([0f, stackTable.yForeground + 0.49f], stack.pieces.Select(p => p.layoutPosition.Y));
    }

    [Fact]
    public void A_swept_line_parts_around_the_swept_piece_most_at_two_and_a_half_separations()
    {
        var (table, region) = Region(SmartRegion.Form.Linear, 7, c => { c.size = new Vector2(20f, 4f); c.separation = 1f; });
        // A flat line: the gap is measured on the table's x and height axes.
        table.yMaxSeparation = 0f;
        // The layout reads the sweep from the table's finger, so both the region and the piece
        // must be set before Refresh.
        table.finger = new SmartFinger(table, Vector3.Zero) { sweepingRegion = region, sweepingPiece = region.pieces[3] };
        region.Refresh(table);
        // At rest the seven pieces would stand at -3 to 3. The swept piece keeps its place at 0,
        // its neighbours move out by 0.5, and the ones beyond them by 1, so the outermost keep
        // their ordinary gap of 1.
        Assert.Equal([-4f, -3f, -1.5f, 0f, 1.5f, 3f, 4f], Xs(region));
    }

    [Fact]
    public void Pieces_sort_by_pool_order_either_way_or_left_to_right_by_position()
    {
        using var world = new RulesWorld(players: 2);
        var pool = world.TablePool;
        var cards = Enumerable.Range(0, 3).Select(i => world.AddPiece(pool, "c" + i, i, "card")).ToList();
        var table = new SmartTable();
        var region = new SmartRegion { controller = pool, config = new SmartRegion.Config { form = SmartRegion.Form.Stack, sortingRule = SmartRegion.SortingRule.PoolReverseOrder } };
        table.AddRegion(region);
        // A pool has one region on a table: a second region for the same controller is refused,
        // and AddRegion reports that by returning false.
        Assert.False(table.AddRegion(new SmartRegion { controller = pool }));
        foreach (var card in cards.AsEnumerable().Reverse())
            table.TrackPiece(card);
        region.Refresh(table);
        Assert.Equal(["c2", "c1", "c0"], region.pieces.Select(p => p.controller!.uniqueId));

        // Changing the rule does nothing by itself; the next Refresh reorders the list. The pieces
        // were tracked from c2 down to c0, so this order has to come from sorting by the pool.
        region.config.sortingRule = SmartRegion.SortingRule.PoolOrder;
        region.Refresh(table);
        Assert.Equal(["c0", "c1", "c2"], region.pieces.Select(p => p.controller!.uniqueId));

        region.config = new SmartRegion.Config { form = SmartRegion.Form.Linear, size = new Vector2(10f, 4f) };
        // Sorting uses the current position, not the layout position. The first piece is c0, and
        // at x = 3 it goes last while c1 and c2 keep their order.
        region.pieces[0].position = new Vector3(3f, 0f, 0f);
        region.Refresh(table);
        Assert.Equal(["c1", "c2", "c0"], region.pieces.Select(p => p.controller!.uniqueId));
    }

    [Fact]
    public void The_rectangle_holds_its_bounds_in_the_regions_own_axes()
    {
        var (_, region) = Region(SmartRegion.Form.Free, 0);
        region.position = new Vector3(2f, 0f, 1f);
        // The half sizes 5 and 2 swap axes: around the centre (2, 1) the rectangle now covers x
        // from 0 to 4 and z from -4 to 6. The points below lie just inside those edges or beyond
        // them, and the second shows that height is ignored.
        region.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Turned a quarter, the 10 x 4 rectangle spans 4 along x and 10 along z.
        Assert.True(region.IsInsideLayout(new Vector3(2f, 0f, 5.99f)));
        Assert.True(region.IsInsideLayout(new Vector3(3.99f, 3f, 1f)));
        Assert.False(region.IsInsideLayout(new Vector3(4.5f, 0f, 1f)));
    }

    [Fact]
    public void Feedback_plays_the_first_matching_entry_and_only_a_higher_one_replaces_it()
    {
        var played = new List<string>();
        // Each entry logs a plus when it starts and a minus when it stops, so the list shows both
        // the order and the absence of repeated starts.
        SmartRegion.Feedback Entry(string name, FeedbackWhen when) => new() { name = name, when = when, action = on => played.Add((on ? "+" : "-") + name) };
        var region = new SmartRegion
        {
            feedbacks = [Entry("Win|Big", FeedbackWhen.Selected | FeedbackWhen.Hovering), Entry("Ok", FeedbackWhen.Existing | FeedbackWhen.Selected)],
        };
        region.ShowFeedback(["Ok"], FeedbackWhen.Selected);
        // This matches the entry already playing, so it is not started again.
        region.ShowFeedback(["Ok"], FeedbackWhen.Existing);
        // The first entry has the name but not the Existing flag, so nothing matches and "Ok"
        // plays on.
        region.ShowFeedback(["Big"], FeedbackWhen.Existing);
        // Now the higher entry matches: "Ok" is stopped before "Win|Big" starts. The lower "Ok"
        // asked for next cannot take over again.
        region.ShowFeedback(["Big"], FeedbackWhen.Hovering);
        region.ShowFeedback(["Ok"], FeedbackWhen.Selected);
        region.ResetFeedbacks();
        // With nothing playing, a second reset must not send another stop.
        region.ResetFeedbacks();
        Assert.Equal(["+Ok", "-Ok", "+Win|Big", "-Win|Big"], played);
        // An index equal to the number of entries means that none is playing.
        Assert.Equal(2, region.PlayingFeedbackIndex);
    }

    [Fact]
    public void A_region_setting_reads_back_in_declared_order_through_the_value_encoding()
    {
        var config = new SmartRegion.Config
        {
            sortingRule = SmartRegion.SortingRule.PoolReverseOrder,
            presentation = SmartRegion.Presentation.HiddenAndInteractable,
            predictPlays = false,
            form = SmartRegion.Form.Fan,
            separation = 0.8f,
            stackingOffset = new Vector3(10f, 50f, 95f),
            disappearingBehavior = SmartPiece.DisappearingBehavior.FromLeft,
        };
        // Values are encoded in declared order, so reordering the fields of Config would change
        // what existing data reads back as. Comparing enums, a bool, a float and a vector together
        // would show such a shift.
        var read = Assert.IsType<SmartRegion.Config>(SerializerExtension.Deserialize(SerializerExtension.Serialize(config, typeof(SmartRegion.Config)), typeof(SmartRegion.Config)));
        Assert.Equal((config.sortingRule, config.presentation, config.predictPlays, config.form, config.separation, config.stackingOffset, config.disappearingBehavior),
            (read.sortingRule, read.presentation, read.predictPlays, read.form, read.separation, read.stackingOffset, read.disappearingBehavior));
        Assert.True(read.presentation.IsHidden() && read.presentation.IsInteractable());
        Assert.False(SmartRegion.Presentation.Visible.IsInteractable());
    }
}

/// <summary>A region structure placed under a table's object, bound to the rules world's neutral table pool.</summary>
public class SmartRegionAdapterTests : IsolatedTest
{
    [Fact]
    public void Copies_of_one_template_show_regions_of_their_own_with_the_templates_effects_and_settings()
    {
        var template = new SmartRegionPresenterAdapter();
        template.smartRegion.config.form = SmartRegion.Form.Fan;
        template.smartRegion.feedbacks = [new SmartRegion.Feedback { name = "Ten", when = FeedbackWhen.Existing }];
        // Each copy needs its own region, since pieces and settings live on it; a shared one would
        // let one structure fill another's list, as the last lines check.
        var first = (SmartRegionPresenterAdapter)template.Instantiate(null);
        var second = (SmartRegionPresenterAdapter)template.Instantiate(null);

        Assert.NotSame(first.smartRegion, second.smartRegion);
        Assert.NotSame(first.smartRegion.config, template.smartRegion.config);
        Assert.All([first, second], a => Assert.Equal((SmartRegion.Form.Fan, "Ten"), (a.smartRegion.config.form, a.smartRegion.feedbacks[0].name)));
        first.smartRegion.pieces.Add(new SmartPiece());
        Assert.Empty(second.smartRegion.pieces);
    }

    [Fact]
    public void The_structure_binds_its_pool_once_registers_on_the_tables_smart_table_and_tracks_the_pools_pieces()
    {
        var loop = new Tavlora.Engine.Loop.MainLoop(new Tavlora.Engine.Loop.ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        loop.Run(() =>
        {
            using var world = new RulesWorld(players: 2);
            var table = new Tavlora.Engine.Scenes.SceneObject("table").AddComponent<TablePresenter>(t => t.ownerId = "p1");
            var config = new SmartRegion.Config { form = SmartRegion.Form.Linear };
            var adapter = new Tavlora.Engine.Scenes.SceneObject("region").AddComponent<SmartRegionPresenterAdapter>(a =>
            {
                a.PoolNode = world.Table;
                // The config gives no size; the adapter's own size is what ends up in the region's
                // config, as asserted below.
                a.config = config;
                a.size = new Vector2(6f, 3f);
            });
            // The adapter finds its smart table through the table object above it, so it must be
            // parented before Bind. Its place under the table becomes the region's position.
            adapter.SceneObject.Transform.SetParent(table.SceneObject.Transform);
            adapter.SceneObject.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
            // This piece is in the pool before binding, so Bind itself has to track it.
            world.AddPiece(world.TablePool, "c0", 1, "card");
            adapter.Bind();
            // A second Bind must not register again: the pool's list of smart tables below holds
            // the manager once.
            adapter.Bind();

            var manager = SmartTable.FindManager(table)!;
            Assert.Same(manager, adapter.manager);
            Assert.Same(adapter.smartRegion, manager.GetRegion(world.TablePool));
            Assert.Equal([manager], world.TablePool.smartTables);
            Assert.Equal((new Vector2(6f, 3f), new Vector3(1f, 0f, 2f)), (adapter.smartRegion.config.size, adapter.smartRegion.position));
            Assert.Equal(["c0"], adapter.smartRegion.pieces.Select(p => p.controller!.uniqueId));

            // Added after binding, this piece must reach the region through the pool, with no
            // further Bind.
            world.AddPiece(world.TablePool, "c1", 2, "card");
            Assert.Equal(["c0", "c1"], adapter.smartRegion.pieces.Select(p => p.controller!.uniqueId));

            using var log = Tavlora.Engine.Diagnostics.Log.Capture();
            var unbound = new Tavlora.Engine.Scenes.SceneObject("stray").AddComponent<SmartRegionPresenterAdapter>();
            // Without a PoolNode, Bind logs a warning and leaves the adapter without a manager
            // instead of throwing.
            unbound.Bind();
            Assert.True(log.Contains("missing PoolNode or wrong type", Tavlora.Engine.Diagnostics.LogLevel.Warning));
            Assert.Null(unbound.manager);
        });
        loop.Release();
    }
}
