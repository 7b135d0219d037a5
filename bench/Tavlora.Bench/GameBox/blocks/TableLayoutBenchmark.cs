/*
 * Measures layout on pools built once in setup, and table creation on a game built anew in each
 * operation. The three layout benchmarks call UpdatePoolLayout again and again on the same pool,
 * so they time a repeated pass over pieces that were already laid out. The table benchmark wires
 * graphs, scope, controller, blocks and two displays by hand, publishes the controller through the
 * static ActiveController while it works, and clears that again at the end.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Bench.GameBox.Blocks;

/// <summary>
/// Presentation passes set against a 60 fps frame (16.7 ms): one layout pass of a 52-card hand with a focused card,
/// of a 108-card pile and of a 100-piece collection grid; and every table of an 8-player match built on the phone
/// and the TV (a per-player hand with a board and a badge, and a shared centre).
/// </summary>
[MemoryDiagnoser]
public class TableLayoutBenchmark
{
    private PoolPresenter _hand = null!;
    private PoolPresenter _pile = null!;
    private PoolPresenter _grid = null!;

    /// <summary>
    /// Builds a pool of count cards with ids c0, c1 and so on, each linked back to its pool. The
    /// kind function is asked once per index, and a null answer leaves that piece without a "kind"
    /// value.
    /// </summary>
    private static PoolPresenter Pool(PoolLayoutBlock layout, int count, Vector2 size, Func<int, string?> kind)
    {
        layout.Refresh();
        var pool = new PoolPresenter { size = size, layout = layout, hasPieceHud = true };
        for (var i = 0; i < count; i++)
        {
            var controller = new PieceController { uniqueId = "c" + i.ToString(CultureInfo.InvariantCulture) };
            if (kind(i) is { } value)
                controller.data.SetValue("kind", value);
            pool.pieces.Add(new CardPresenter { controller = controller, size = new Vector2(0.6f, 0.9f), pool = pool });
        }
        return pool;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The hand holds 52 cards against an nPiecesToFit of 10, and the focused card, index 26,
        // sits in the middle with neighbours on both sides.
        _hand = Pool(new PoolHorizontalLayoutBlock { nPiecesToFit = 10, forceFocusedVisibility = true, focusedCover = 120, secondaryCover = 60, randomRotationOffset = 3 },
            52, new Vector2(8f, 1.5f), _ => null);
        ((PiecePresenter)_hand.pieces[26]).focused = true;
        _pile = Pool(new PoolPileLayoutBlock { rotationPerCard = 0.2f, randomOffset = 0.02f, randomRotation = 0.05f }, 108, new Vector2(1f, 1.4f), _ => null);
        // The remainder by 70 gives 70 distinct kinds for 100 pieces: k0 to k29 occur twice (index
        // 70 is k0 again, 99 is k29) and k30 to k69 once, so the grid's "kind" filter meets both
        // repeated and single values.
        _grid = Pool(new CollectionGridLayoutBlock { fixedColumns = true, columns = 10, fieldFilter = "kind", countField = "count", spacing = new Vector2(0.05f, 0.05f) },
            100, new Vector2(10f, 12f), i => "k" + (i % 70).ToString(CultureInfo.InvariantCulture));
    }

    [Benchmark]
    public void HandOf52WithFocus() => _hand.UpdatePoolLayout();

    [Benchmark]
    public void PileOf108() => _pile.UpdatePoolLayout();

    [Benchmark]
    public void CollectionGridOf100() => _grid.UpdatePoolLayout();

    [Benchmark]
    public int EightPlayerTablesOnTwoDisplays()
    {
        // The whole game is created inside the measured operation, so its cost includes the blocks
        // and controllers as well as the tables.
        var graphs = new GameGraphs { id = "bench-tables", GameName = "Bench Tables" };
        var scope = new ScopeEngine { graphs = graphs };
        // Graphs and scope refer to each other, so both links have to be set.
        graphs.scopeEngine = scope;
        var controller = new GameController { gameGraphs = graphs };
        for (var i = 1; i <= 8; i++)
            controller.playerDatas.Add(new PlayerData { id = "p" + i.ToString(CultureInfo.InvariantCulture) });
        // Static state shared by the whole process, hence the finally block that resets it even
        // when building throws.
        GameController.ActiveController = controller;
        try
        {
            var board = scope.AddBlock(new StructureBlock { title = "Board", template = new TemplateComponent<StructurePresenter>(new StructurePresenter()) });
            var badge = scope.AddBlock(new WidgetBlock { title = "Badge", template = new TemplateComponent<WidgetPresenter>(new WidgetPresenter()) });
            // This one container block is used by both tables, while the badge container belongs
            // to the hand only.
            var boardContainer = scope.AddBlock(new ContainerBlock { title = "BoardContainer", visualBlock = board });
            boardContainer.CreateDefaultPositionForState("Default", null!);
            var badgeContainer = scope.AddBlock(new ContainerBlock { title = "BadgeContainer", visualBlock = badge });
            // The badge gets a position for "Zoom" alone, the board for "Default" alone; the hand
            // lists both states.
            badgeContainer.CreateDefaultPositionForState("Zoom", null!);
            // One hand per player, so the eight players added above multiply this table, unlike
            // the centre.
            var hand = scope.AddBlock(new TableBlock { title = "Hand", creationRule = CreationRule.OnePerPlayer, stateNames = ["Default", "Zoom"], containers = [boardContainer, badgeContainer] });
            var centre = scope.AddBlock(new TableBlock { title = "Centre", containers = [boardContainer] });
            // Both screens list the same two table blocks; they differ in block type and in the
            // display data given below.
            var phoneScreen = scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [hand, centre] });
            var tvScreen = scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [hand, centre] });
            var phone = new GameDisplayController { displayBlock = phoneScreen, displayData = new DisplayData(375, 812, true), genericBackgrounds = [new BackgroundPresenter()] };
            var tv = new GameDisplayController { displayBlock = tvScreen, displayData = new DisplayData(1920, 1080, false), genericBackgrounds = [new BackgroundPresenter()] };
            controller.gameDisplays.Add(phone);
            controller.gameDisplays.Add(tv);
            // Called once all blocks are in the scope and before either display creates its
            // tables.
            scope.UpdatePresentersCreationHistory();
            phone.CreateTables();
            tv.CreateTables();
            // Returning the sum over both displays gives the benchmark a result that depends on
            // the tables built.
            return phone.tables.Count + tv.tables.Count;
        }
        finally
        {
            GameController.ActiveController = null;
        }
    }
}
