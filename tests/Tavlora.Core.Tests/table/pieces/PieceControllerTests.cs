/*
 * Follows a piece of the rules world through its states, values, turns, moves and owner changes,
 * and checks what reaches the views made for it. The fixture installs a template view on the piece
 * type, refreshes the type and its block, and adds the piece "c1" with value 3 and label "three"
 * to the first player's hand. Views are then asked of the piece, either new ones or those shared
 * through a pool view and a table. The tests compare the fields of these views, or the pools and
 * owners, with what the piece was told.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Pieces of the rules world drawn by a view class with marked state and value fields.</summary>
public class PieceControllerTests : IsolatedTest
{
    /// <summary>
    /// The attributes decide which fields a piece may write. The field secret carries none, so it
    /// shows whether an unmarked field is left alone, and redraws counts the state notices.
    /// </summary>
    public class MarkedView : PiecePresenter
    {
        [PieceState] public bool Highlighted;
        [PieceField] public int value;
        [PieceField] public string? label;
        public string? secret;
        public int redraws;

        public override void OnStateChanged() => redraws++;
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture(MarkedView? template = null)
        {
            // The order matters: the template is set before the type is refreshed, the block takes
            // the refreshed type before its own refresh, and the piece is made last, from the
            // finished block.
            World.PieceType.template = new TemplateComponent<VisualPresenter>(template ?? new MarkedView());
            World.PieceType.Refresh();
            World.PieceBlock.pieceType = World.PieceType;
            World.PieceBlock.Refresh();
            Piece = World.AddPiece(World.HandOf("p1"), "c1", 3, "three");
        }

        public RulesWorld World { get; } = new(players: 2);
        public PieceController Piece { get; }
        /// <summary>
        /// The owner matches the hand's player, and the state name matches the one listed by the
        /// pool views in the sharing test.
        /// </summary>
        public TablePresenter Table { get; } = new() { ownerId = "p1", activeStateName = "Default" };

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void States_and_values_reach_only_the_marked_fields_of_every_view_and_each_view_redraws()
    {
        using var f = new Fixture();
        var views = new[] { (MarkedView)f.Piece.GetNewPresenter(null, f.Table), (MarkedView)f.Piece.GetNewPresenter(null, f.Table) };
        Assert.Equal([3, 3], views.Select(v => v.value));

        f.Piece.SetState("Selected", true);
        // State names match whatever their case: "highlighted" reaches the field Highlighted, and
        // "Selected" is read back as "selected".
        f.Piece.SetState("highlighted", true);
        Assert.All(views, v => Assert.True(v.selected && v.Highlighted));
        Assert.True(f.Piece.States["selected"]);

        var redraws = views[0].redraws;
        // No view field takes this state, so the piece keeps it and the views are not redrawn.
        f.Piece.SetState("Flagged", true);
        Assert.Equal((true, redraws), (f.Piece.GetState("flagged"), views[0].redraws));

        // The string is converted to the field's type, giving the number 12.
        f.Piece.SetCustomValue("value", "12");
        f.Piece.SetCustomValue("secret", "leak");
        // Two value changes give two redraws, so the one for secret also redraws although it
        // writes no field.
        Assert.All(views, v => Assert.Equal((12, null, redraws + 2), (v.value, v.secret, v.redraws)));
    }

    [Fact]
    public void Every_view_is_a_copy_of_the_piece_types_template_with_the_designers_settings_and_a_released_one_comes_back()
    {
        // An unmarked field is used here on purpose: "designer" can only arrive by copying the
        // template, while the 3 comes from the piece.
        var template = new MarkedView { secret = "designer", DefaultSize = new System.Numerics.Vector2(2f, 3f) };
        using var f = new Fixture(template);
        var first = (MarkedView)f.Piece.GetNewPresenter(null, f.Table);
        var second = (MarkedView)f.Piece.GetNewPresenter(null, f.Table);
        Assert.All([first, second], v => Assert.Equal(("designer", new System.Numerics.Vector2(2f, 3f), 3), (v.secret, v.DefaultSize, v.value)));
        Assert.NotSame(template, first);
        Assert.NotSame(first, second);
        // Each copy has its own events and lists: a click on one is not heard by another, nor by the template.
        var heard = new List<PiecePresenter>();
        first.OnClickEvent.subscribe += heard.Add;
        second.OnClickEvent.Trigger(second);
        template.OnClickEvent.Trigger(template);
        first.OnClickEvent.Trigger(first);
        Assert.Equal([first], heard);
        // Checks that the copies do not share one list, since an entry added to the first would
        // then show up in the second.
        first.nudges.Add((Direction.Left, 1f, 1f));
        Assert.Empty(second.nudges);

        // A released view goes back to the piece type, which hands out that same object on the
        // next request.
        f.World.PieceType.ReleasePresenter(first);
        Assert.Same(first, f.World.PieceType.GetNewPresenter());
    }

    [Fact]
    public void A_new_view_takes_hex_colours_and_skips_a_field_it_cannot_take_with_a_logged_error()
    {
        using var f = new Fixture();
        // Written to the piece's data before any view exists, so the colour is picked up when the
        // view is made.
        f.Piece.data.SetValue("tintColor", "#FF0000");
        f.Piece.SetState("selected", true);
        var red = (MarkedView)f.Piece.GetNewPresenter(null, f.Table);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), red.tintColor);
        Assert.True(red.selected);
        Assert.Same(f.Piece, red.controller);

        f.Piece.data.SetValue("tintColor", "no colour");
        // Capture starts after the first view was made, so the logged error belongs to the second.
        using var log = Log.Capture();
        var plain = (MarkedView)f.Piece.GetNewPresenter(null, f.Table);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Tried to apply field <b>tintColor</b> to <b>MarkedView</b> with the value <b>no colour</b>", StringComparison.Ordinal));
        // The refused colour does not stop the other fields, and the view still counts among the
        // piece's presenters.
        Assert.Equal(("three", true), (plain.label, plain.selected));
        Assert.Equal(2, f.Piece.presenters.Count);
    }

    [Fact]
    public void A_top_priority_pool_view_shares_the_tables_view_and_any_other_gets_its_own()
    {
        using var f = new Fixture();
        // Only the main view has a raised priority. Asking through it gives the table's shared
        // view each time, while the side view gets one of its own that names the side view as its
        // pool.
        var main = new PoolPresenter { table = f.Table, PriorityOrder = 1, states = ["Default"] };
        var side = new PoolPresenter { table = f.Table, states = ["Default"] };
        main.poolController = side.poolController = f.Piece.pool;
        f.Piece.pool!.AddPresenter(main);
        f.Piece.pool.AddPresenter(side);
        var shared = f.Piece.GetPresenter(main, f.Table);
        Assert.Same(shared, f.Piece.GetPresenter(main, f.Table));
        var own = f.Piece.GetPresenter(side, f.Table);
        Assert.NotSame(shared, own);
        Assert.Same(side, ((IPiecePresenter)own).Pool);
        Assert.Same(shared, f.Piece.GetPresenterIfHasOnTable(f.Table));

        // Releasing the side view's presenter must leave the shared one registered.
        f.Piece.ReleasePresenter(own);
        Assert.Equal([shared], f.Piece.presenters);
    }

    /// <summary>
    /// Results wrap at 360 in both directions: 270 + 90 = 360 becomes 0, 0 - 45 becomes 315, and 90
    /// + 315 = 405 becomes 45.
    /// </summary>
    [Theory]
    [InlineData(270, 90, RotationDirection.Clockwise, 0)]
    [InlineData(0, 45, RotationDirection.CounterClockwise, 315)]
    [InlineData(90, 315, RotationDirection.Clockwise, 45)]
    public void Turns_stay_within_a_circle_and_reach_the_views(int from, int by, RotationDirection direction, int expected)
    {
        using var f = new Fixture();
        var view = (MarkedView)f.Piece.GetNewPresenter(null, f.Table);
        f.Piece.rotation = from;
        f.Piece.AddRotation(by, direction);
        Assert.Equal((expected, expected), ((int)f.Piece.rotation, view.shownRotation));
    }

    [Fact]
    public async Task Own_moves_reset_the_rotation_and_refuse_places_that_do_not_exist()
    {
        using var f = new Fixture();
        var hand = f.World.HandOf("p1");
        var other = f.World.AddPiece(hand, "c2", 1, "one");
        var deck = f.World.TablePool;
        f.Piece.rotation = 90;
        // Sending a piece to the pool it is already in moves it to the end, behind "c2", and sets
        // its rotation back to 0.
        await f.Piece.SendToPool(hand);
        Assert.Equal(["c2", "c1"], hand.GetPieces().Select(p => p.uniqueId));
        Assert.Equal(0f, f.Piece.rotation);

        // The deck is still empty, so position 1 does not exist and the piece stays in the hand.
        // Position 0 is accepted below, and so is a position equal to the count, which appends.
        await f.Piece.InsertPiece(deck, 1);
        await other.InsertPiece(hand, 0);
        Assert.Same(hand, f.Piece.pool);
        await f.Piece.InsertPiece(deck, 0);
        await other.InsertPiece(deck, deck.GetPieces().Count);
        Assert.Equal(["c1", "c2"], deck.GetPieces().Select(p => p.uniqueId));
        // A null target is ignored and the piece keeps its pool.
        await f.Piece.SendToPool(null!);
        Assert.Same(deck, f.Piece.pool);
    }

    [Fact]
    public async Task A_swap_with_owner_change_announces_only_the_moving_pieces_owner_and_needs_both_pieces_in_pools()
    {
        using var f = new Fixture();
        var theirs = f.World.AddPiece(f.World.HandOf("p2"), "c2", 1, "one");
        var announced = new List<string?>();
        f.Piece.OnPieceOwnerChange.subscribe += id => announced.Add("c1:" + id);
        theirs.OnPieceOwnerChange.subscribe += id => announced.Add("c2:" + id);

        // Both pieces trade pools and owners, but only the piece that SwapWith is called on raises
        // its owner event.
        await f.Piece.SwapWith(theirs, changeOwner: true);
        Assert.Equal((f.World.HandOf("p2"), f.World.HandOf("p1")), (f.Piece.pool, theirs.pool));
        Assert.Equal(("p2", "p1"), (f.Piece.ownerId, theirs.ownerId));
        Assert.Equal(["c1:p2"], announced);

        // This piece was created without a pool, so there is no place to trade and the swap leaves
        // both pieces as they were.
        var loose = (PieceController)f.World.PieceBlock.CreateEntity("loose");
        await loose.SwapWith(theirs);
        Assert.Equal((null, f.World.HandOf("p1")), (loose.pool, theirs.pool));
    }

    [Fact]
    public async Task An_insert_past_the_groups_of_a_pool_of_groups_keeps_the_piece_where_it_was()
    {
        using var f = new Fixture();
        var block = f.World.Scope.AddBlock(new ListOfListsPoolBlock { title = "Rows", animationDurationMs = 0 });
        await block.CreateEntities();
        var rows = (ListOfListPoolController)block.GetPool("neutral")!;
        // Adding both in one batch gives a single group, so 1 is the highest index an insert
        // accepts. Index 2 is refused, and index 1 opens a new group at coordinates (1, 0).
        await rows.AddPieces([f.World.AddPiece(f.World.TablePool, "a", 0, "x"), f.World.AddPiece(f.World.TablePool, "b", 0, "x")]);

        await f.Piece.InsertPiece(rows, 2);
        Assert.Same(f.World.HandOf("p1"), f.Piece.pool);
        await f.Piece.InsertPiece(rows, 1);
        Assert.Equal((1f, 0f), f.Piece.GetCoordinatesOnPool());
    }

    [Fact]
    public void Fields_are_read_owner_and_id_first_then_states_before_custom_values()
    {
        using var f = new Fixture();
        // Plants custom values under names that are looked up elsewhere first: the real owner and
        // the state false must win over them. Only label, which is neither, falls through to the
        // custom values.
        f.Piece.data.SetValue("ownerId", "forged");
        f.Piece.data.SetValue("selected", "text");
        Assert.Equal("p1", f.Piece.GetStateOrField("ownerId"));
        Assert.Equal(false, f.Piece.GetStateOrField("selected"));
        // Worked out from the piece's place: it is alone in the hand, hence (0, 0) and index 0.
        Assert.Equal(new System.Numerics.Vector2(0f, 0f), f.Piece.GetStateOrField("CoordinatesOnPool"));
        Assert.Equal(0, f.Piece.GetStateOrField("IndexOnPool"));
        Assert.Equal("three", f.Piece.GetStateOrField("label"));
    }

    /// <summary>
    /// An unknown state name throws, so a misspelt name shows up at once instead of passing for a
    /// state that is off.
    /// </summary>
    [Fact]
    public void A_state_the_piece_lacks_is_refused_rather_than_read_as_false()
    {
        using var f = new Fixture();
        f.Piece.SetState("Selected", true);
        Assert.True(f.Piece.GetState("selected"));
        Assert.Throws<KeyNotFoundException>(() => f.Piece.GetState("Burnt"));
    }

    [Fact]
    public void A_slot_is_a_piece_of_its_owner_without_block_values_or_views_of_its_own()
    {
        using var f = new Fixture();
        var slot = new SlotController();
        // A slot gets its id and owner straight from Setup, with no block behind it. That is why
        // its value map is empty and asking it for a new view throws.
        slot.Setup("slot_3", "p2");
        Assert.Equal(("slot_3", "p2", typeof(SlotPresenter)), ((string?)slot.GetStateOrField("uniqueId"), (string?)slot.GetStateOrField("ownerId"), slot.presenterType));
        Assert.Null(slot.pieceBlock);
        Assert.All(slot.States.Values, Assert.False);

        // States set on a slot live in its map and read back by name, while its value map starts empty.
        slot.SetState("Marked", true);
        Assert.Equal((true, true), (slot.GetState("marked"), slot.GetStateOrField("marked")));
        Assert.Null(slot.GetStateOrField("label"));
        // The slot is in no pool, which the index reports as -1.
        Assert.Equal(-1, slot.GetStateOrField("IndexOnPool"));
        Assert.Throws<KeyNotFoundException>(() => slot.GetState("selected"));
        Assert.Throws<InvalidOperationException>(() => slot.GetNewPresenter(null, f.Table));
    }
}
