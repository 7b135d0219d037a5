/*
 * Covers how a WidgetBuilderBlock turns a player or team list into child widgets, and how those
 * children are then sized, shown and parked. The first class checks which ids get a child and in
 * what order; its World helper sets up the rules world and block, and Create makes the presenter
 * for a table owner. The second class builds a presenter in a container of known size and checks
 * sizes, parents and layout groups. Both replace the match time with one whose waits do not
 * finish, so what they read comes from direct calls and not from a later frame.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

public class WidgetBuilderTests : IsolatedTest
{
    /// <summary>A match whose frames do not pass: the end-of-frame steps stay pending while the test reads.</summary>
    private sealed class HeldTime : IMatchTime
    {
        public float timeScale { get; set; } = 1f;

        /// <summary>
        /// Nothing completes this source, so code awaiting the task does not get past it.
        /// </summary>
        public Task WaitScaled(double seconds) => new TaskCompletionSource().Task;

        public Task NextFrame() => new TaskCompletionSource().Task;
    }

    /// <summary>
    /// Builds a four-player world with a builder block; the caller must dispose the world. The
    /// setup action runs before a presenter exists, so limits and offsets are in place when the
    /// children are first made.
    /// </summary>
    private static (RulesWorld world, WidgetBuilderBlock builder) World(ContextField scope, string list, Action<WidgetBuilderBlock>? setup = null)
    {
        var world = new RulesWorld(players: 4);
        world.Controller.time = new HeldTime();
        var badge = world.Scope.AddBlock(new WidgetBlock { title = "Badge", template = new TemplateComponent<WidgetPresenter>(new BadgePresenter()) });
        var builder = world.Scope.AddBlock(new WidgetBuilderBlock { title = "Panels", scope = scope, listName = list, childWidget = badge });
        setup?.Invoke(builder);
        return (world, builder);
    }

    /// <summary>
    /// The owner is both the table's player and the id in the creation history, so hideTablePlayer
    /// leaves out this same player.
    /// </summary>
    private static WidgetBuilderPresenter Create(WidgetBuilderBlock builder, string tableOwner = "p1")
    {
        var table = new TablePresenter { ownerId = tableOwner };
        return (WidgetBuilderPresenter)builder.CreateWidget(table, table.hud.hudContent, new CreationHistory(CreationRule.OnePerPlayer, tableOwner), null, null)!;
    }

    /// <summary>
    /// Gives the ids on view in layout order. Each child of the layout group is a holder with
    /// exactly one widget in it, and Single throws if that breaks; hidden widgets are skipped.
    /// </summary>
    private static string[] Shown(WidgetBuilderPresenter presenter) =>
        presenter.layoutGroup!.children.Select(h => h.children.OfType<WidgetPresenter>().Single()).Where(c => !c.hidden).Select(c => c.creationHistory.GetLastId()).ToArray();

    /// <summary>
    /// An offset moves that many entries from the end to the front: with 1, p1 p2 p3 p4 becomes p4
    /// p1 p2 p3. Hiding the table player p1 then leaves p4 p2 p3.
    /// </summary>
    [Theory]
    [InlineData(0, false, new[] { "p1", "p2", "p3", "p4" })]
    [InlineData(1, false, new[] { "p4", "p1", "p2", "p3" })]
    [InlineData(2, false, new[] { "p3", "p4", "p1", "p2" })]
    [InlineData(1, true, new[] { "p4", "p2", "p3" })]
    public void Player_lists_are_rotated_and_can_leave_the_table_player_out(int offset, bool hide, string[] expected)
    {
        var (world, builder) = World(ContextField.PlayerId, "winners", b => { b.listOffset = offset; b.hideTablePlayer = hide; });
        using var _ = world;
        world.Repo.SetPlayerList("winners", ["p1", "p2", "p3", "p4"]);

        var presenter = Create(builder);

        Assert.Equal(expected, Shown(presenter));
        // An offset beyond the list length leaves the order alone; wrapping 3 around two entries
        // would have given p2, p1.
        Assert.Equal(["p1", "p2"], new WidgetBuilderBlock { listOffset = 3 }.GetListFor(["p1", "p2"]));
    }

    [Fact]
    public void Children_follow_the_list_and_players_who_leave_keep_a_hidden_child()
    {
        var (world, builder) = World(ContextField.PlayerId, "winners");
        using var _ = world;
        world.Repo.SetPlayerList("winners", ["p1", "p2"]);
        var presenter = Create(builder);

        // Changes the list under a living presenter; as frames are held, the children must be
        // brought up to date within this call.
        world.Repo.SetPlayerList("winners", ["p3", "p1"]);

        Assert.Equal(["p3", "p1"], Shown(presenter));
        // One presenter was created, so the block holds one dictionary of children.
        var children = builder.childrenDict.Values.Single();
        // The keys stand in order of creation, not of the list: p3 comes last here though it is
        // shown first, and p2 stays although it left the list.
        Assert.Equal(["p1", "p2", "p3"], children.Keys);
        Assert.True(children["p2"]!.hidden);
    }

    [Theory]
    [InlineData(ContextField.TeamId, new[] { "blue", "red" })]
    [InlineData(ContextField.PlayerId, new[] { "p1", "p2" })]
    public void A_list_shows_at_most_the_maximum(ContextField scope, string[] ids)
    {
        var (world, builder) = World(scope, "sides", b => { b.hasMaxChildren = true; b.maxChildren = 1; });
        using var _ = world;
        if (scope == ContextField.TeamId)
        {
            // The team list's name is registered before its ids are set; the player branch goes
            // straight to the ids.
            world.Repo.teamLists.Add("sides");
            world.Repo.SetTeamList("sides", ids.ToList());
        }
        else
        {
            world.Repo.SetPlayerList("sides", ids.ToList());
        }

        var presenter = Create(builder);

        // With a maximum of 1 the first id stays and the second gets no visible child.
        Assert.Equal([ids[0]], Shown(presenter));
    }

    [Fact]
    public void A_missing_list_gives_no_children_and_a_repeated_id_one_child_with_warnings()
    {
        // Capture starts before the world is built, so warnings raised while the children are
        // created are caught.
        using var capture = Log.Capture();
        var (world, builder) = World(ContextField.PlayerId, "nobody");
        using var _ = world;
        Assert.Empty(Create(builder).layoutGroup!.children);
        Assert.Contains(capture.Entries, e => e.Message.Contains("is missing from the repository", StringComparison.Ordinal));

        // The block is reused with a list that exists, and the second presenter belongs to another
        // owner, p3.
        builder.listName = "winners";
        world.Repo.SetPlayerList("winners", ["p2", "p2"]);
        Assert.Single(Create(builder, "p3").layoutGroup!.children);
        Assert.Contains(capture.Entries, e => e.Message.Contains("holds p2 twice", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks geometry and parenting: Build lays the children out once in a fixed container, and the
/// tests read the resulting sizes and parents.
/// </summary>
public class WidgetBuilderLayoutTests : IsolatedTest
{
    private sealed class AspectBadge : WidgetPresenter
    {
        /// <summary>
        /// A width to height ratio; the rows that pass -1 expect sizes that owe nothing to it.
        /// </summary>
        public float aspect = -1f;

        public override float contentAspect => aspect;
    }

    /// <summary>Match time whose frames never come: the builder's end-of-frame pass stays off the test's thread.</summary>
    private sealed class FrozenTime : IMatchTime
    {
        public float timeScale { get; set; } = 1f;

        /// <summary>
        /// The task stays pending, which suspends whoever awaits it.
        /// </summary>
        public Task WaitScaled(double seconds) => new TaskCompletionSource().Task;
    }

    /// <summary>A builder of <paramref name="entries"/> players laid out in a 400 by 400 container, each child 100 by 100.</summary>
    private static (RulesWorld world, WidgetBuilderPresenter presenter) Build(int entries, float aspect, Action<WidgetBuilderBlock> setup)
    {
        var world = new RulesWorld(players: 8);
        // Without an engine a wait for the next frame resumes on the thread pool, where the builder's own layout
        // pass would race the one this test runs.
        world.Controller.time = new FrozenTime();
        var badge = world.Scope.AddBlock(new WidgetBlock { title = "Badge", template = new TemplateComponent<WidgetPresenter>(new AspectBadge { aspect = aspect, rectSize = new(100f, 100f) }) });
        var builder = world.Scope.AddBlock(new WidgetBuilderBlock { title = "Panels", scope = ContextField.PlayerId, listName = "seats", childWidget = badge, expandChildren = false });
        // Runs before the list is filled and the widget created, so direction, maximum and spacing
        // count from the first layout.
        setup(builder);
        // Gives p1 up to the requested count, which must stay within the eight players of the
        // world.
        world.Repo.SetPlayerList("seats", Enumerable.Range(1, entries).Select(i => "p" + i).ToList());
        var table = new TablePresenter { ownerId = "p1" };
        var presenter = (WidgetBuilderPresenter)builder.CreateWidget(table, table.hud.hudContent, new CreationHistory(CreationRule.OnePerPlayer, "p1"), null, null)!;
        ((LayoutContainer)presenter.layoutGroup!).size = new(400f, 400f);
        // The container has just been given its size, so the children are laid out again, this
        // time against 400 by 400.
        presenter.UpdateChildren();
        return (world, presenter);
    }

    /// <summary>
    /// With a maximum of 4 and spacing 10, a line child is 400 / 4 - 10 = 90 on both axes. Without
    /// a maximum the aspect shapes the 100 by 100 child: a row keeps the height, 100 * 1.5 = 150
    /// wide, and a column keeps the width, 100 / 2 = 50 high. In a grid the child's size stays at
    /// 100 by 100.
    /// </summary>
    [Theory]
    [InlineData(ContainerDirection.Horizontal, true, -1f, 90f, 90f)]
    [InlineData(ContainerDirection.Vertical, true, -1f, 90f, 90f)]
    [InlineData(ContainerDirection.Horizontal, false, 1.5f, 150f, 100f)]
    [InlineData(ContainerDirection.Vertical, false, 2f, 100f, 50f)]
    [InlineData(ContainerDirection.Grid, true, -1f, 100f, 100f)]
    public void Children_are_sized_by_the_maximum_or_by_their_content_aspect(ContainerDirection direction, bool hasMax, float aspect, float width, float height)
    {
        var (world, presenter) = Build(2, aspect, b => { b.direction = direction; b.hasMaxChildren = hasMax; b.maxChildren = 4; b.spacing = 10; });
        using var _ = world;

        Assert.All(presenter.childrenDict.Values, c => Assert.Equal(new System.Numerics.Vector2(width, height), c!.Size));
    }

    [Fact]
    public void A_full_list_lets_the_layout_control_and_expand_its_children()
    {
        var (world, presenter) = Build(4, -1f, b => { b.hasMaxChildren = true; b.maxChildren = 4; b.spacing = 10; });
        using var _ = world;
        var line = (Tavlora.Engine.Canvas.HorizontalOrVerticalLayoutGroup)((LayoutContainer)presenter.layoutGroup!).group!;

        // As many entries as the maximum: the layout group takes over sizing, and the children's
        // own Size stays at 100 by 100, where a half-full row got 90.
        Assert.True(line.ChildControlWidth && line.ChildControlHeight && line.ChildForceExpandWidth && line.ChildForceExpandHeight);
        Assert.Equal(10f, line.Spacing);
        Assert.All(presenter.childrenDict.Values, c => Assert.Equal(new System.Numerics.Vector2(100f, 100f), c!.Size));
    }

    [Fact]
    public void Visible_kids_stop_at_the_maximum_and_hidden_children_are_parked()
    {
        var (world, presenter) = Build(7, -1f, b => { b.hasMaxChildren = true; b.maxChildren = 5; });
        using var _ = world;
        // Seven entries against a maximum of 5, so the count is capped.
        Assert.Equal(5, presenter.numberOfVisibleKids);

        presenter.SetTransformData(new ContainerTransformData { size = System.Numerics.Vector2.One });
        var first = presenter.childrenDict["p1"]!;
        var second = presenter.childrenDict["p2"]!;
        // A child sits in a holder and the holder in the container, hence the two steps up.
        Assert.Same(presenter.container, first.parent!.parent);
        Assert.Equal(WidgetBuilderPresenter.kInactiveChildren, presenter.inactiveChildrenContainer!.name);

        first.Hide();
        // The parents are checked after this call, which moves the holder of a hidden child to the
        // inactive container and leaves p2 where it was.
        presenter.UpdateTransformState();
        Assert.Same(presenter.inactiveChildrenContainer, first.parent!.parent);
        Assert.Same(presenter.container, second.parent!.parent);

        first.Show();
        presenter.UpdateTransformState();
        Assert.Same(presenter.container, first.parent!.parent);
        // The holder returns to its place in the list, index 0, and is not added at the end.
        Assert.Same(first.parent, presenter.container!.children[0]);
    }

    [Fact]
    public void Containers_are_named_after_the_block_and_carry_the_layout_of_their_direction()
    {
        var block = new WidgetBlock { title = "ScoreBlock" };
        var parent = VisualPresenter.CreateObject("HUD", null);

        var filled = WidgetUtils.CreateContainerFill(parent, block, new WidgetPresenter { name = "template" }, "Container");
        // The block's title gives the name, less its "Block" ending: "ScoreBlock" becomes "Score".
        // Neither the template's name nor the fallback is used.
        Assert.Equal("Score", filled.name);
        Assert.Same(block, filled.block);
        // Without a template the given name is taken, even though the block has a title.
        Assert.Equal("Container", WidgetUtils.CreateContainerFill(parent, block, null, "Container").name);

        var gridded = WidgetUtils.CreateLayoutContainer<WidgetBuilderPresenter>(ContainerDirection.Grid, block, parent, "Widget_Container");
        // The layout group sits on a child named "Content", not on the presenter that is returned.
        var grid = Assert.IsType<Tavlora.Core.App.Generic.Core.Components.Layout_FlexibleGrid>(((LayoutContainer)gridded.Find("Content")!).group);
        Assert.Equal(new System.Numerics.Vector2(15f, 15f), grid.spacing);
        Assert.Equal(Tavlora.Core.App.Generic.Core.Components.FitType.AdaptToChild, grid.fitType);
        Assert.True(grid.expandChild);
        var row = Assert.IsType<Tavlora.Engine.Canvas.HorizontalLayoutGroup>(((LayoutContainer)WidgetUtils.CreateLayoutContainer<WidgetBuilderPresenter>(ContainerDirection.Horizontal, block, parent, "c").Find("Content")!).group);
        Assert.Equal(15f, row.Spacing);
        Assert.True(row.ChildForceExpandWidth && row.ChildForceExpandHeight);
    }
}
