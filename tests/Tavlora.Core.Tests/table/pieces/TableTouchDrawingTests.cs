/*
 * Plays short scenes of a card match in a real window and checks both what is drawn and which
 * actions the touches send. CardMatch joins the rules, a RulesWorld with three cards, to pool
 * views on p1's table. A test moves pieces in the rules or injects touches, runs frames until the
 * cards settle, then reads pixels, tooltips or the actions recorded in Room. Widget actions such
 * as Play#PoolAction are named with Await before the touch meant to send them. The waits matter
 * because touch points are taken from card positions, and a gliding card soon leaves the place
 * that was read.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>
/// A match built in code drawn in a real window: two players' tables, a deck, the first player's hand and a
/// discard pile on the phone's table, its cards drawn as world sprites and touched by injected touches.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class TableTouchDrawingTests
{
    private static readonly Color Felt = PhoneTableWindow.Felt;

    private static Sprite Solid(string name, Color colour) => PhoneTableWindow.Solid(name, colour);

    /// <summary>The window, the match and its pool views; the rules await what <see cref="Await"/> names from p1.</summary>
    private sealed class CardMatch : IDisposable
    {
        /// <summary>
        /// The order counts: the piece type gets its template before pieces are added, the views
        /// are created before the first frame binds them to their pools, and the hand gets its
        /// actions after that frame. With withBoard a two-slot board is added in the middle of the
        /// table; otherwise Board and BoardBlock stay null.
        /// </summary>
        public CardMatch(bool withBoard = false)
        {
            Window = new PhoneTableWindow("card match", "p1", "p2");
            World = new RulesWorld(players: 2);
            World.PieceType.template = new TemplateComponent<VisualPresenter>(new CardPresenter());
            World.PieceType.Refresh();
            World.PieceBlock.pieceType = World.PieceType;
            World.PieceBlock.tooltip = new Tavlora.Core.App.Generic.Core.App.LocalizedString("A red card");
            // Actions sent by touches end up in this room's list, which the tests read. The turn
            // listener is set here because Await writes to it without a null check.
            World.Controller.room = Room;
            World.Controller.turnListener = new GameTurnListener(World.Controller);
            DiscardBlock = World.Scope.AddBlock(new ListPoolBlock { title = "Discard", pieceType = World.PieceType });
            DiscardBlock.CreateEntities();
            for (var i = 0; i < 3; i++)
            {
                // The ids are c0, c1 and c2; c2, added last, is the deck's top card that the tests
                // deal. Red faces and blue backs let one pixel tell which side is up.
                var card = World.AddPiece(World.TablePool, "c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), i, "card");
                card.data.SetValue("frontImage", Solid("front", Color.Red));
                card.data.SetValue("backImage", Solid("back", Color.Blue));
            }
            foreach (var table in Window.Tables)
                table.activeStateName = "Default";

            Deck = View<PoolPresenter>(World.Table, "neutral", new PoolPileLayoutBlock { forceShowBack = true, keepCardsBelowCollider = true }, new Vector3(-1.2f, 0f, 2.5f), new Vector2(1.2f, 1.6f));
            Discard = View<PoolPresenter>(DiscardBlock, "neutral", new PoolPileLayoutBlock(), new Vector3(1.2f, 0f, 2.5f), new Vector2(1.2f, 1.6f));
            Hand = View<InteractablePoolPresenter>(World.Hand, "p1", new PoolHorizontalLayoutBlock(), new Vector3(0f, 0f, -3f), new Vector2(4f, 1.6f));
            if (withBoard)
            {
                BoardBlock = World.Scope.AddBlock(new ListPoolBlock { title = "Board", pieceType = World.PieceType });
                BoardBlock.CreateEntities();
                Board = View<SlotPoolPresenter>(BoardBlock, "neutral", new PoolHorizontalLayoutBlock(), new Vector3(0f, 0f, 0.2f), new Vector2(3f, 1.6f));
                // One source without an owner and two slots for it give slots[0] and slots[1].
                // These settings go in before the frame below, on which the view binds to its
                // pool.
                Board.sourceType = SlotsSource.NoOwner;
                Board.slotsPerSource = 2;
                Board.slotTemplate = () => new SlotPresenter { size = new Vector2(1.2f, 1.6f) };
            }
            // The block titles become the first half of the action names that Await and the checks
            // use, as in Play#PoolAction. Play answers a tap on a hand card, Drop a card dragged
            // onto a target.
            Play = new PoolButtonWidget { actionType = RPCActionType.OneTap, block = World.Scope.AddBlock(new WidgetBlock { title = "Play" }) };
            Drop = new PoolTargetButtonWidget { actionType = RPCActionType.Generic, block = World.Scope.AddBlock(new WidgetBlock { title = "Drop" }), table = Mine };
            // The views bind to their pools once they start, on the first frame.
            Window.Frames(1);
            Hand.SetActions([Play, Drop]);
            // The tests read card positions and deal from the deck at once, so the constructor
            // returns when the three cards are in place and no longer gliding.
            Window.FramesUntil(() => Deck.pieces.Count == 3 && Deck.pieces.OfType<PiecePresenter>().All(p => !p.IsGoingToTarget), "the deck laid out");
        }

        public PhoneTableWindow Window { get; }
        public RulesWorld World { get; }
        public RecordingMatchRoom Room { get; } = new();
        public ListPoolBlock DiscardBlock { get; }
        public ListPoolBlock? BoardBlock { get; }
        public SlotPoolPresenter? Board { get; }
        public TablePresenter Mine => Window.Tables[0];
        public PoolPresenter Deck { get; }
        public PoolPresenter Discard { get; }
        public InteractablePoolPresenter Hand { get; }
        public PoolButtonWidget Play { get; }
        public PoolTargetButtonWidget Drop { get; }

        /// <summary>
        /// Builds a pool view on p1's table, with the rules' pool as its PoolNode and a separate
        /// StructureBlock of the same title as its block. That block carries the view's own click
        /// and tooltip, so a click on the deck is reported under the pool's title, as
        /// Table#OnClick.
        /// </summary>
        private T View<T>(PoolBlock pool, string owner, PoolLayoutBlock layout, Vector3 at, Vector2 size) where T : PoolPresenter, new()
        {
            var view = new T
            {
                name = pool.title,
                PoolNode = pool,
                table = Mine,
                states = ["Default"],
                layout = layout,
                block = World.Scope.AddBlock(new StructureBlock { title = pool.title }),
                creationHistory = new CreationHistory(CreationRule.OnePerPlayer, owner),
            };
            view.SetParent(Mine.tableObject);
            // Placed as a container places it: fractions of the table's size around its centre.
            var area = Mine.tableSize;
            // Depth along z is divided by area.Y, and at.Y is not used. The deck at x = -1.2
            // passes -1.2 / width, which the table's width turns back into -1.2.
            view.SetTransformData(new ContainerTransformData(at.X / area.X, at.Z / area.Y, 0f, size.X / area.X, size.Y / area.Y, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
            return view;
        }

    public CardPresenter Card(string id) => (CardPresenter)World.PieceBlock.GetPiece(id)!.GetPresenterIfHasOnTable(Mine)!;

        /// <summary>The rules now await these actions from p1.</summary>
        public void Await(params string[] actions) =>
            World.Controller.turnListener!.activeActions = actions.Select(a => GameTurnListener.convertActionOwner(a, "p1")).ToList();

        public void Dispose()
        {
            try
            {
                // The world goes first, while the window that shows its pieces still exists; the
                // finally closes the window even if that throws.
                World.Dispose();
            }
            finally
            {
                Window.Dispose();
            }
        }
    }

    private static bool Near(PixelBuffer pixels, Vector3 at, Color colour) => PhoneTableWindow.Near(pixels, at, colour);

    [Fact]
    public void A_drawn_card_glides_from_the_deck_face_down_turns_over_in_the_hand_and_a_tap_on_it_sends_the_hands_action()
    {
        using var match = new CardMatch();
        var card = match.Card("c2");
        var deckTop = card.Position;
        Assert.True(Near(match.Window.Draw(), deckTop, Color.Blue), "the deck's top card shows its back");

        // The rules draw the card into p1's hand: it glides there, still face down on its way.
        _ = match.World.HandOf("p1").AddPiece(match.World.PieceBlock.GetPiece("c2")!);
        // No frame has been asked for since the move, so the card must still lie on the deck; a
        // jump to the hand would show here.
        Assert.True(Vector3.Distance(card.Position, deckTop) < 0.01f, $"the card starts from the deck, not from {card.Position}");
        // The deck is at z = 2.5 and the hand at z = -3, so the first frame below zero is about
        // half way. The bound of -2.5 below then rules out a card that has jumped to its end.
        match.Window.FramesUntil(() => card.Position.Z < 0f, "the card on its way to the hand");
        Assert.True(card.IsGoingToTarget);
        var halfway = card.Position;
        Assert.True(halfway.Z > -2.5f, $"the card is between the deck and the hand, at {halfway}");
        Assert.True(Near(match.Window.Draw(), halfway, Color.Blue), "the gliding card shows its back where it is");
        // Arrival and the turn are waited for separately, as one may outlast the other. The
        // pattern also passes when there is no flip tween, or when it is complete or killed.
        match.Window.FramesUntil(() => !card.IsGoingToTarget && card.FlipTween is not { IsPlaying: true, IsComplete: false, IsKilled: false }, "the card arrived and turned over");
        var inHand = card.Position;
        Assert.True(MathF.Abs(inHand.Z + 3f) < 0.3f, $"the card lies at {inHand}");
        var pixels = match.Window.Draw();
        Assert.True(Near(pixels, inHand, Color.Red), "the card in the hand shows its face");
        Assert.True(Near(pixels, halfway, Felt), "nothing is left where the card passed");

        // A tap on it: the hand's one-tap widget sends its action for the piece and its owner.
        match.Await("Play#PoolAction");
        match.Window.Down(inHand);
        match.Window.Up(inHand);
        var (action, data, _) = Assert.Single(match.Room.actions);
        Assert.Equal(("Play#PoolAction", "p1", "c2"), (action, data!.playerId, ((PieceRpcData)data).piece.pieceId));

        // A tap on the deck is the deck's click.
        match.Room.actions.Clear();
        match.Window.Down(match.Deck.position);
        match.Window.Up(match.Deck.position);
        Assert.Equal(["Table#OnClick"], match.Room.actions.Select(a => a.action));

        // A second tap at once on the deck is a double tap, and a structure counts it as one more click.
        match.Window.Down(match.Deck.position);
        match.Window.Up(match.Deck.position);
        // The list was not cleared after the first tap, so it holds one entry for each tap; a
        // separate double-tap action would break the match.
        Assert.Equal(["Table#OnClick", "Table#OnClick"], match.Room.actions.Select(a => a.action));
    }

    [Fact]
    public void Holding_a_hand_card_shows_its_tooltip_above_it_and_dragging_it_onto_the_discard_pile_sends_the_drop()
    {
        using var match = new CardMatch();
        var card = match.Card("c2");
        _ = match.World.HandOf("p1").AddPiece(match.World.PieceBlock.GetPiece("c2")!);
        match.Window.FramesUntil(() => !card.IsGoingToTarget && card.FlipTween is not { IsPlaying: true, IsComplete: false, IsKilled: false }, "the card in the hand");
        var inHand = card.Position;
        match.Drop.PoolTargets = [match.DiscardBlock];

        // Held past the hold time, the card's tooltip shows its framed text above it; letting go hides it, and is no tap.
        match.Await("Play#PoolAction", "Drop#PoolAction");
        // Both actions are awaited by now, so the empty action list after the release shows that a
        // long hold sends nothing even though Play is open to a tap.
        var tooltips = TooltipController.Instance!;
        var hints = new List<TextTooltipData>();
        GameTooltips.TextTooltips = hints.Add;
        match.Window.Down(inHand);
        match.Window.FramesUntil(() => tooltips.currentTooltip != null, "the tooltip after the hold");
        // The match's first touch of a card that a hold shows up close asks, once, for the reminder pointing at it.
        var reminder = Assert.Single(hints);
        Assert.Equal((GameTooltips.PieceHoldReminderId, "cards_reminder_tooltip"), (reminder.id, reminder.text?.key));
        Assert.Same(card.Transform, reminder.target);
        Assert.Equal("A red card", tooltips.currentTooltipId);
        // 0.55 card heights above the middle is 0.05 beyond the card's top edge, a row the card
        // itself does not reach.
        var row = (int)PhoneTableWindow.Pixel(inHand + new Vector3(0f, 0f, 0.55f * card.CurrentSize.Y)).Y;
        var frame = new Color(0.092f, 0.092f, 0.11f);
        var pixels = match.Window.Draw();
        // The row is counted instead of probed at one x, so the check does not depend on where the
        // tooltip starts or where text breaks its frame.
        Assert.True(Enumerable.Range(0, 375).Count(x => pixels.IsNear(x, row, frame, 10)) > 100, "no tooltip frame above the card");
        match.Window.Up(inHand);
        Assert.Null(tooltips.currentTooltip);
        Assert.Empty(match.Room.actions);

        // Dragged up the table onto the discard pile, the card follows the finger and its drop is the hand's drop action.
        var discard = match.Discard.position;
        match.Window.Down(inHand);
        Assert.Single(hints);
        for (var i = 1; i <= 10; i++)
            match.Window.Move(Vector3.Lerp(inHand, discard, i / 10f));
        // The card may trail the finger, so frames are run until it is within 0.3 units. Height is
        // left out, since a dragged card need not lie at the pile's height.
        match.Window.FramesUntil(() => Vector3.Distance(card.Position with { Y = 0f }, discard with { Y = 0f }) < 0.3f, "the dragged card under the finger");
        Assert.Equal(InputPresenterState.Dragging, card.inputState);
        Assert.True(Near(match.Window.Draw(), discard, Color.Red), "the dragged card shows under the finger");
        match.Window.Up(discard);
        var (action, data, text) = Assert.Single(match.Room.actions);
        Assert.Equal(("Drop#PoolAction", "p1"), (action, data!.playerId));
        Assert.Contains("Discard", text, StringComparison.Ordinal);
        Assert.Contains("c2", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// c0 lies in the board's first slot and c2 is dragged from the hand onto it. With the slot
    /// open the target is the card c0; with it disabled the target is the free second slot.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_card_dropped_on_a_card_in_a_slot_targets_that_card_unless_its_slot_is_disabled_when_the_pool_picks_a_slot(bool slotDisabled)
    {
        using var match = new CardMatch(withBoard: true);
        var board = match.Board!;
        _ = match.World.HandOf("p1").AddPiece(match.World.PieceBlock.GetPiece("c2")!);
        _ = match.BoardBlock!.GetPool(PoolBlock.kNeutralOwner)!.AddPiece(match.World.PieceBlock.GetPiece("c0")!);
        var card = match.Card("c2");
        var seated = match.Card("c0");
        match.Window.FramesUntil(() => !card.IsGoingToTarget && !seated.IsGoingToTarget && card.FlipTween is not { IsPlaying: true, IsComplete: false, IsKilled: false }, "the cards laid out");
        Assert.Same(seated, board.slots[0].PieceOnTop);
        if (slotDisabled)
            board.SetDisableAt(true, 1);
        // The slot number passed above is 1 while c0 sits in slots[0]; the target expected below,
        // slots[1], fits a count from one. Disabling a slot must leave its card in place, or the
        // drop would no longer be onto a seated card.
        Assert.Same(seated, board.slots[0].PieceOnTop);
        match.Drop.PoolTargets = [match.BoardBlock];
        match.Await("Drop#PoolAction");

        var inHand = card.Position;
        var onto = seated.Position;
        match.Window.Down(inHand);
        for (var i = 1; i <= 10; i++)
            match.Window.Move(Vector3.Lerp(inHand, onto, i / 10f));
        match.Window.FramesUntil(() => Vector3.Distance(card.Position with { Y = 0f }, onto with { Y = 0f }) < 0.3f, "the dragged card over the seated one");
        VisualPresenter expected = slotDisabled ? board.slots[1] : seated;
        Assert.Same(expected, match.Drop.GetCurrentTargetObject());
        match.Window.Up(onto);
        var (action, _, text) = Assert.Single(match.Room.actions);
        Assert.Equal("Drop#PoolAction", action);
        Assert.Contains("Board", text, StringComparison.Ordinal);
        // The sent text names c0 when the card is the target and must not when the slot is.
        Assert.Equal(!slotDisabled, text!.Contains("c0", StringComparison.Ordinal));
    }

    [Fact]
    public void Holding_the_discard_pile_shows_its_own_tooltip_or_its_override_and_a_text_only_for_a_structure_with_a_tooltip()
    {
        using var match = new CardMatch();
        var tooltips = TooltipController.Instance!;
        var pile = (StructureBlock)match.Discard.block!;
        // The structure has no tooltip yet, so even a given text is ignored.
        match.Discard.CallTooltipWithText("Nothing here");
        Assert.Null(tooltips.currentTooltip);

        pile.tooltip = new Tavlora.Core.App.Generic.Core.App.LocalizedString("The discard pile");
        // The null case must run first: nothing here clears an override once it is set, and it
        // would hide the block's own text.
        foreach (var (over, expected) in new[] { ((string?)null, "The discard pile"), ("Your pile", "Your pile") })
        {
            if (over != null)
                match.Discard.SetTooltipOverride(over);
            match.Window.Down(match.Discard.position);
            match.Window.FramesUntil(() => tooltips.currentTooltip != null, "the pile's tooltip after the hold");
            Assert.Equal(expected, tooltips.currentTooltipId);
            match.Window.Up(match.Discard.position);
            Assert.Null(tooltips.currentTooltip);
        }

        // A given text wins over both the block's tooltip and the override set in the loop.
        match.Discard.CallTooltipWithText("Three cards");
        Assert.Equal("Three cards", tooltips.currentTooltipId);
    }

    [Fact]
    public void A_widget_shows_its_blocks_tooltip_or_its_override_and_any_text_it_is_given()
    {
        using var match = new CardMatch();
        var tooltips = TooltipController.Instance!;
        // A block that is not a WidgetBlock supplies no tooltip here, so TryCallTooltip returns
        // false until an override is set.
        var plain = new WidgetPresenter { block = match.World.Scope.AddBlock(new StructureBlock { title = "Not a widget" }) };
        Assert.False(plain.TryCallTooltip());
        plain.SetTooltipOverride("Override only");
        Assert.True(plain.TryCallTooltip());
        Assert.Equal("Override only", tooltips.currentTooltipId);
        tooltips.HideTooltip();

        var widget = new WidgetPresenter
        {
            block = match.World.Scope.AddBlock(new WidgetBlock { title = "Score", tooltip = new Tavlora.Core.App.Generic.Core.App.LocalizedString("Your score") }),
        };
        widget.CallTooltip();
        Assert.Equal("Your score", tooltips.currentTooltipId);
        // A tooltip called from code, with no finger down, is still marked to go on release.
        Assert.True(tooltips.hideOnRelease);
        tooltips.HideTooltip();
        widget.CallTooltipWithText("Ten points");
        Assert.Equal("Ten points", tooltips.currentTooltipId);
    }
}
