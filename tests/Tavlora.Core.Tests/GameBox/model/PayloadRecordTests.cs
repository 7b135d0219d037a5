/*
 * Checks the payload records that describe player actions: the identity text that decides their
 * equality, how the names in them resolve to live pieces and pools, and the values they expose as
 * outputs. A payload may be built from names, controllers or presenters, and must give the same
 * text in each case. The resolving tests share the World helper, which builds a scope with a
 * "Card" piece block and two pools, one for p7 and one for p2. They then move a card between those
 * pools to change what is valid.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.Tests.GameBox.Model;

public class PayloadRecordTests
{
    /// <summary>
    /// The parts are joined with apostrophes and a null part leaves an empty text. A piece always
    /// gives four parts, so a default piece between "p2" and "-3" leaves five apostrophes in a row.
    /// The value of StringValueRpcData and both the number and the label of ValueAndLabelRpcData
    /// are left out. One second in the timer row is 10,000,000 ticks.
    /// </summary>
    public static TheoryData<GameRpcData, string> Identities => new()
    {
        { new GameRpcData("p1"), "p1" },
        { new BoolRpcData("p1", true), "p1'True" },
        { new PieceRpcData("p1", new PieceRpcInfo("Card", "c1", null, null)), "p1'Card'c1''" },
        { new IntValueRpcData("p2", default, -3, 40), "p2'''''-3'40" },
        { new PieceSwipeRPCData("p3", default, new Vector2(0.5f, -1f)), "p3'''''(0.50, -1.00)" },
        { new PieceTargetRpcData("p7", new PieceRpcInfo("Card", "card12", "Hand", "p7"), PieceRpcInfo.NullInfo(), new PoolRpcInfo("Table", "p2")),
            "p7'Card'card12'Hand'p7'''''Table'p2" },
        { new PresenterRpcData("p1", "Board"), "p1'Board" },
        { new PresenterWithLastIdRpcData("p1", "Board", "c9"), "p1'Board'c9" },
        { new StringValueRpcData("p1", "Chat", "hello"), "p1'Chat" },
        { new ValueAndLabelRpcData("p1", "Dial", 7, "seven"), "p1'Dial" },
        { new TimerRpcData("p1", new DateTime(1, 1, 1, 0, 0, 1), false), "p1'10000000'False" },
        { new GameRpcData(), string.Empty },
    };

    [Theory]
    [MemberData(nameof(Identities))]
    public void Identity_text_joins_the_fields_that_make_an_action(GameRpcData payload, string identity)
    {
        // German formatting writes a decimal comma, so the swipe row with "0.50" fails if the text
        // depends on the current culture.
        using var scope = new Tavlora.Testing.CultureScope("de-DE");
        Assert.Equal(identity, payload.GetStringData());
    }

    [Fact]
    public void Equality_follows_the_identity_text_across_classes()
    {
        // The two messages differ only in their text, which is not part of the identity, so both
        // read "p1'Chat" and must be equal with equal hash codes.
        GameRpcData a = new StringValueRpcData("p1", "Chat", "one"), b = new StringValueRpcData("p1", "Chat", "two");
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(new BoolRpcData("p1", true) == new GameRpcData("p1"));
        // The classes differ, but both identities are "p1'Chat", so they count as equal. Above,
        // "p1'True" and "p1" do not.
        Assert.True(new PresenterRpcData("p1", "Chat") == a);
        // Typed variables make the comparisons go through the class's own operators, which must
        // cope with null on either side.
        GameRpcData? none = null, other = null;
        Assert.True(none == other);
        Assert.False(none == a);
        Assert.False(a == none);
        Assert.True(a != none);
    }

    [Fact]
    public void Swipe_directions_read_from_the_offset()
    {
        // The axes are judged separately: x = 0.5 means right and y = -1 means down, so both hold
        // at once. A zero offset gives no direction.
        var swipe = new PieceSwipeRPCData("p1", default, new Vector2(0.5f, -1f));
        Assert.Equal((true, false, true, false), (swipe.GetRight(null), swipe.GetLeft(null), swipe.GetDown(null), swipe.GetUp(null)));
        var still = new PieceSwipeRPCData("p1", default, new Vector2(0, 0));
        Assert.False(still.GetUp(null) || still.GetDown(null) || still.GetLeft(null) || still.GetRight(null));
    }

    [Fact]
    public void Piece_names_resolve_in_the_static_world_and_check_where_the_piece_is()
    {
        using var match = new Tavlora.Core.GameBox.Runtime.GameController().Activate();
        (ScopeEngine scope, PieceBlock cards, PoolController hand, PoolController table) = World();
        var piece = (PieceController)cards.CreateEntity("card12");
        hand.AddPiece(piece);

        var payload = new PieceRpcData("p7", piece);
        Assert.Equal("Card'card12'Hand'p7", payload.piece.GetRpcString());
        var named = new PieceRpcData("p7", new PieceRpcInfo("Card", "card12", "Hand", "p7"));
        Assert.Same(piece, named.GetPieceControllerFromPiece(scope));

        // The payload is resolved first and then checked twice. It is valid while the card lies in
        // the hand of p7, as its names say, and stops being valid once the card moves to the
        // table.
        var fresh = new PieceRpcData("p7", new PieceRpcInfo("Card", "card12", "Hand", "p7"));
        fresh.GetPieceControllerFromPiece(scope);
        Assert.True(fresh.IsValid());
        table.AddPiece(piece);
        Assert.False(fresh.IsValid());
        Assert.True(new PieceRpcData("p7", PieceRpcInfo.NullInfo()).IsValid());
        Assert.Equal("'''", PieceRpcInfo.NullInfo().GetRpcString());

        // The piece id exists but no block is titled "Dice", so the lookup gives null and stores
        // no controller.
        var unknown = new PieceRpcInfo("Dice", "card12", null, null);
        Assert.Null(unknown.GetPieceController(scope));
        Assert.Null(unknown.controller);

        var target = new PieceTargetRpcData("p7", piece, PieceRpcInfo.NullInfo(), table);
        Assert.Equal("Table'p2", target.targetPool.GetRpcString());
        Assert.Same(table, target.GetTargetPoolControllerFromPool(scope));
        Assert.Same(table, target.targetPool.GetStoredPoolController());
        // The lookups below start from a block instead of the scope. The scope and its graphs are
        // linked in both directions before they run.
        var graphs = new Tavlora.Core.GameBox.Runtime.GameGraphs { id = "payload-world", scopeEngine = scope };
        scope.graphs = graphs;
        Assert.Same(table, target.GetTargetPoolController(cards));
        Assert.Same(piece, new PieceRpcData("p7", new PieceRpcInfo("Card", "card12", "Table", "p2")).GetPieceController(cards));
        // A pool name without an owner finds nothing and gives null, while a missing controller is
        // refused at construction.
        Assert.Null(new PoolRpcInfo("Table", null).GetPoolController(scope));
        Assert.Throws<ArgumentNullException>(() => new PoolRpcInfo((PoolController)null!));
    }

    [Fact]
    public void Piece_and_pool_views_name_what_they_show()
    {
        using var match = new Tavlora.Core.GameBox.Runtime.GameController().Activate();
        (_, PieceBlock cards, PoolController hand, PoolController table) = World();
        var piece = (PieceController)cards.CreateEntity("card12");
        hand.AddPiece(piece);

        // The assignment converts the presenter implicitly. Type, pool and owner come from its
        // controller, which the resulting info also keeps.
        PieceRpcInfo shown = new PiecePresenter { uid = "card12", controller = piece };
        Assert.Equal(("Card'card12'Hand'p7", piece), (shown.GetRpcString(), shown.controller));
        // A view whose piece is gone still names the piece it showed.
        Assert.Equal("'card12''", IPiecePresenter.RpcInfoOf(new PiecePresenter { uid = "card12" }).GetRpcString());
        Assert.True(IPiecePresenter.RpcInfoOf(null).IsNull());

        PoolRpcInfo pool = new BasePoolPresenter { poolController = table };
        Assert.Equal(("Table'p2", table), (pool.GetRpcString(), pool.GetStoredPoolController()));
        // Unlike a piece view, a pool view has no fallback: both a missing view and a view without
        // a controller throw.
        Assert.Throws<ArgumentNullException>(() => (PoolRpcInfo)(BasePoolPresenter)null!);
        Assert.Throws<ArgumentNullException>(() => (PoolRpcInfo)new BasePoolPresenter());
    }

    [Fact]
    public void Every_marked_output_reads_its_field()
    {
        var payload = new ValueAndLabelRpcData("p1", "Dial", 7, "seven");
        // Collects the methods that carry an output attribute, keyed by its label, and invokes
        // each with null as its one argument. A label used twice would make ToDictionary throw,
        // and the comparison of whole dictionaries catches a missing or extra output.
        var outputs = typeof(ValueAndLabelRpcData).GetMethods()
            .Select(method => (method, label: method.GetCustomAttributes(typeof(ActionRpcOutputAttribute), true).Cast<ActionRpcOutputAttribute>().FirstOrDefault()?.fieldName))
            .Where(pair => pair.label != null)
            .ToDictionary(pair => pair.label!, pair => pair.method.Invoke(payload, [null]));
        Assert.Equal(new Dictionary<string, object?> { ["Player Id"] = "p1", ["Int Value"] = 7, ["String Label"] = "seven" }, outputs);
    }

    [Fact]
    public void Timer_start_time_survives_bad_ticks()
    {
        // Ticks outside the range of DateTime are clamped to its nearest end instead of throwing:
        // -5 gives MinValue and long.MaxValue gives MaxValue.
        Assert.Equal(DateTime.MinValue, new TimerRpcData { startTimeTicks = -5 }.StartTime);
        Assert.Equal(DateTime.MaxValue.Ticks, new TimerRpcData { startTimeTicks = long.MaxValue }.StartTime.Ticks);
        Assert.Equal(new DateTime(2026, 1, 2), new TimerRpcData("p1", new DateTime(2026, 1, 2), false).StartTime);
    }

    /// <summary>
    /// Builds the world that the names in the payloads refer to. The block titles are the first
    /// part of a name and the entity ids the second, so "Hand" with "p7" is the first pool returned
    /// and "Table" with "p2" the other.
    /// </summary>
    private static (ScopeEngine, PieceBlock, PoolController, PoolController) World()
    {
        var scope = new ScopeEngine();
        var cards = scope.AddBlock(new PieceBlock { title = "Card" });
        var handBlock = scope.AddBlock(new ListPoolBlock { title = "Hand" });
        var tableBlock = scope.AddBlock(new ListPoolBlock { title = "Table" });
        // Each block is added to the scope and also to its typed list of pieces or pools.
        scope.pieces.Add(cards);
        scope.pools.AddRange([handBlock, tableBlock]);
        var hand = (PoolController)handBlock.CreateEntity("p7");
        var table = (PoolController)tableBlock.CreateEntity("p2");
        return (scope, cards, hand, table);
    }
}
