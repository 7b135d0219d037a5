/*
 * Builds a small match with two players and two displays and checks the tables, containers and
 * presenters that come out of it. The TableWorld constructor links blocks from the inside out
 * (visual blocks, containers, table, screens), registers a display for each screen, and then
 * refreshes the table block, updates the creation history and creates the tables. Each test makes
 * its own TableWorld and reads the finished result, so the constructor's order and values decide
 * nearly every expected number. The presenter types declared here supply bindable fields and are
 * used by other tests in this namespace too.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

public class BoardPresenter : StructurePresenter
{
    /// <summary>
    /// Starts at -1 so that a score of 5 on a presenter can have come from the bound constant
    /// alone.
    /// </summary>
    [VisualField]
    public int score { get; set; } = -1;
}

public class BadgePresenter : WidgetPresenter
{
    /// <summary>
    /// TableWorld binds no value to this field, so presenters must still show "template" after
    /// set-up.
    /// </summary>
    [VisualField]
    public string label { get; set; } = "template";
}

/// <summary>
/// A two-player world: a per-player hand table with the states "Default" and "Zoom", a board shown in "Default"
/// and a badge shown in "Zoom", both screens listing the hand, a phone and a TV display.
/// </summary>
internal sealed class TableWorld : IDisposable
{
    public TableWorld()
    {
        World = new RulesWorld(players: 2);
        var scope = World.Scope;
        Board = scope.AddBlock(new StructureBlock { title = "BoardBlock", template = new TemplateComponent<StructurePresenter>(new BoardPresenter()) });
        Badge = scope.AddBlock(new WidgetBlock { title = "Badge", template = new TemplateComponent<WidgetPresenter>(new BadgePresenter()) });
        // Refresh turns the marked properties into templateFields, and the constant 5 for score is
        // then written to the first of them; it has to run before that index is used.
        Board.Refresh();
        Badge.Refresh();
        ((DataReference_Constant)Board.templateFields[0].GetContext()).SetValueByte(5, typeof(int));
        BoardContainer = scope.AddBlock(new ContainerBlock { title = "BoardContainer", visualBlock = Board });
        BoardContainer.SetStatePosition(new StateData { stateName = "Default", transformData = new ContainerTransformData(0f, 0f, 2f, 0.5f, 0.5f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter) });
        BadgeContainer = scope.AddBlock(new ContainerBlock { title = "BadgeContainer", visualBlock = Badge });
        // Badge is placed in "Zoom" and Board in "Default", so switching the state swaps which of
        // them has a placement.
        BadgeContainer.SetStatePosition(new StateData { stateName = "Zoom", transformData = new ContainerTransformData(0f, 0f, 1f, 0.1f, 0.1f, 0f, 0f, 0f, 1f, AnchorPosition.TopLeft) });
        // This entry carries a rule but no transformData: it answers visibility queries for
        // "Default", yet the badge gets no placement there and lists "Zoom" as its one state.
        BadgeContainer.SetStatePosition(new StateData { stateName = "Default", rule = CreateContainerRule.WithTV });
        // The null between the containers must be logged and skipped without stopping the badge
        // after it from being created.
        Hand = scope.AddBlock(new TableBlock { title = "HandTable", creationRule = CreationRule.OnePerPlayer, stateNames = ["Default", "Zoom"], containers = [BoardContainer, null, BadgeContainer] });
        Actor = scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [Hand] });
        Spectator = scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [Hand] });
        Phone = Display(Actor, true);
        Tv = Display(Spectator, false);
        Hand.Refresh();
        // Runs once screens, table, containers and blocks are linked, because a block's creation
        // chain is worked out through the blocks that hold it; Board reaches the screen's rule by
        // way of its container and Hand.
        scope.UpdatePresentersCreationHistory();
        // The phone goes first, which fixes the order in the shared lists: its presenters precede
        // the TV's, and index 0 belongs to p1's table on the phone.
        Phone.CreateTables();
        Tv.CreateTables();
    }

    public RulesWorld World { get; }
    public StructureBlock Board { get; }
    public WidgetBlock Badge { get; }
    public ContainerBlock BoardContainer { get; }
    public ContainerBlock BadgeContainer { get; }
    public TableBlock Hand { get; }
    public GameActorBlock Actor { get; }
    public GameSpectatorBlock Spectator { get; }
    public GameDisplayController Phone { get; }
    public GameDisplayController Tv { get; }

    /// <summary>
    /// The main flag selects a portrait phone or a landscape TV size and ends up in the table ids
    /// and in the "mainDisplay" or "secondaryDisplay" part of presenter keys.
    /// </summary>
    private GameDisplayController Display(GameDisplayBlock block, bool main)
    {
        var display = new GameDisplayController
        {
            displayBlock = block,
            displayData = new DisplayData(main ? 375 : 1920, main ? 812 : 1080, main),
            genericBackgrounds = [new BackgroundPresenter { name = "Generic" }],
        };
        // Registered with the controller before any tables are created, since the constructor
        // calls CreateTables after both displays exist.
        World.Controller.gameDisplays.Add(display);
        return display;
    }

    public void Dispose() => World.Dispose();
}

public class TableWorldTests : IsolatedTest
{
    [Fact]
    public void Every_display_builds_one_table_per_player_with_its_ids_states_and_one_background()
    {
        // Opened before the world, because the message about the null container is logged while
        // the constructor runs.
        using var capture = Log.Capture();
        using var world = new TableWorld();

        // An id joins "table_object", the player id and the display's main flag, which keeps the
        // same player's tables on two displays apart.
        Assert.Equal(["table_objectp1True", "table_objectp2True"], world.Phone.tables.Select(t => t.tableId));
        Assert.Equal(["table_objectp1False", "table_objectp2False"], world.Tv.tables.Select(t => t.tableId));
        Assert.Same(world.Phone.tables[0], world.Phone.CurrentTable);
        // Two players on two displays give four tables, and asking for p1 returns one from each
        // display.
        Assert.Equal(4, world.Hand.Tables.Count);
        Assert.Equal(["p1", "p1"], world.Hand.InvokeTablePresenters("p1").Select(t => t.ownerId));
        Assert.Same(world.Hand.Tables, world.Hand.InvokeTablePresenters(""));
        Assert.All(world.Hand.Tables, t => Assert.Equal(["Default", "Zoom"], t.states.Select(s => s.stateName)));
        Assert.All(world.Hand.Tables, t => Assert.Equal("Default", t.activeStateName));
        // The TV's screen list also holds the phone's tables, which keep their single background.
        Assert.Equal(world.Hand.Tables, world.Spectator.tables);
        Assert.All(world.Hand.Tables, t => Assert.Single(t.backgroundCanvas.children));
        Assert.Contains(capture.Entries, e => e.Message.StartsWith("Container is null: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Containers_place_their_presenters_per_state_and_view_mode()
    {
        using var world = new TableWorld();
        var table = world.Phone.tables[1];
        // A container keeps one presenter per table, so the one wanted is picked by table
        // identity; p2's table on the phone is used here.
        var board = world.BoardContainer.presenters!.Single(p => ReferenceEquals(p.table, table));
        var badge = world.BadgeContainer.presenters!.Single(p => ReferenceEquals(p.table, table));

        Assert.IsType<BoardPresenter>(board);
        Assert.Equal("Board", board.name);
        Assert.Equal(2f, board.transformData!.z);
        // A null placement is how a presenter is kept but not shown in the active state, which is
        // why shownPresenters holds the board alone.
        Assert.Null(badge.transformData);
        Assert.Equal(["Default"], board.states);
        Assert.Equal(["Zoom"], badge.states);
        Assert.Same(board, table.shownPresenters.Single());

        table.TurnOnState("Zoom");
        Assert.Null(board.transformData);
        Assert.Equal(AnchorPosition.TopLeft, badge.transformData!.anchorType);
        // Structures hang under the table object, whereas widgets hang under the HUD content.
        Assert.Same(world.Phone.tables[0].tableObject, world.BoardContainer.presenters![0].parent);
        Assert.Same(table.hud.hudContent, badge.parent);

        // A "WithTV" placement applies only when the match is local.
        Assert.True(world.BadgeContainer.IsVisibleOnState("Default", CreateContainerRule.WithTV));
        Assert.False(world.BadgeContainer.IsVisibleOnState("Default", CreateContainerRule.WithoutTV));
    }

    [Fact]
    public void Presenters_are_kept_by_creation_id_with_their_template_fields_bound()
    {
        using var world = new TableWorld();

        Assert.Equal(["mainDisplay/p1", "mainDisplay/p2", "secondaryDisplay/p1", "secondaryDisplay/p2"], world.Board.presenters.Keys);
        Assert.All(world.Board.presenters.Values, p => Assert.Equal(5, ((BoardPresenter)p).score));
        // A count of 1 shows that the fields were bound a single time, although creation passes
        // through several blocks.
        Assert.All(world.Board.presenters.Values, p => Assert.Equal(1, p.fieldsSetupCount));
        Assert.Equal("template", ((BadgePresenter)world.Badge.presenters.Values.First()).label);
        Assert.True(world.Hand.CheckResume());

        // Destroying one presenter out of four is enough for the resume check to fail.
        world.Board.presenters.Values.First().DestroyObject();
        Assert.False(world.Hand.CheckResume());
    }

    [Fact]
    public void Screens_start_the_creation_chain_at_their_own_rule()
    {
        using var world = new TableWorld();

        // The screen and Hand both use OnePerPlayer, yet the chain holds it once: a repeated rule
        // adds no second entry, and Board has the same chain as Hand.
        Assert.Equal([CreationRule.OnePerPlayer], world.Actor.GetCreationHistory());
        Assert.Equal([CreationRule.OnePerPlayer], world.Hand.cachedCreationHistory);
        Assert.Equal([CreationRule.OnePerPlayer], world.Board.cachedCreationHistory);
        // 0.46153846 is 1080 / 2340, not the 375 / 812 (about 0.4618) of the phone's display data,
        // so the ratio belongs to the screen block. The TV's 0.5625 is 1080 / 1920, short side
        // over long.
        Assert.Equal(0.46153846f, world.Actor.ScreenDetaultAspectRation);
        Assert.Equal(0.5625f, world.Spectator.ScreenDetaultAspectRation);
    }
}
