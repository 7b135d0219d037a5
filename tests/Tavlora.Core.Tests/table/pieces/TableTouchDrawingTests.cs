using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>
/// A match built in code drawn in a real window: two players' tables, a deck, the first player's hand and a
/// discard pile on the phone's table, its cards drawn as world sprites and touched by injected touches.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class TableTouchDrawingTests
{
    private static readonly Color Felt = Color.FromBytes(20, 120, 60);

    private static Sprite Solid(string name, Color colour) => new(Texture.FromPixels(name, 2, 2, [colour, colour, colour, colour]));

    /// <summary>The window, the match and its pool views; the rules await what <see cref="Await"/> names from p1.</summary>
    private sealed class CardMatch : IDisposable
    {
        private readonly WindowHost _host;
        private readonly DisplaySystem _displays;

        public CardMatch()
        {
            Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
            _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "card match" });
            _displays = new DisplaySystem(_host.Loop, new DisplaySettings { TvConnected = false }, _host);
            _host.Loop.Release();
            _host.Loop.MakeCurrentForThread();
            World = new RulesWorld(players: 2);
            World.PieceType.template = new TemplateComponent<VisualPresenter>(new CardPresenter());
            World.PieceType.Refresh();
            World.PieceBlock.pieceType = World.PieceType;
            World.PieceBlock.tooltip = new Tavlora.Core.App.Generic.Core.App.LocalizedString("A red card");
            World.Controller.room = Room;
            World.Controller.turnListener = new GameTurnListener(World.Controller);
            DiscardBlock = World.Scope.AddBlock(new ListPoolBlock { title = "Discard", pieceType = World.PieceType });
            DiscardBlock.CreateEntities();
            for (var i = 0; i < 3; i++)
            {
                var card = World.AddPiece(World.TablePool, "c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), i, "card");
                card.data.SetValue("frontImage", Solid("front", Color.Red));
                card.data.SetValue("backImage", Solid("back", Color.Blue));
            }

            Display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
            Display.ShowOn(_displays.Phone);
            Display.screenCam.backgroundColor = Felt;
            Mine = Display.CreateTableTemplate();
            Mine.Setup(new TableBlock(), Display, "p1", "p1", [], GameOrientation.Portrait);
            Theirs = Display.CreateTableTemplate();
            Theirs.Setup(new TableBlock(), Display, "p2", "p2", [], GameOrientation.Portrait);
            Mine.activeStateName = Theirs.activeStateName = "Default";
            Display.ShowTable(0);

            Deck = View<PoolPresenter>(World.Table, "neutral", new PoolPileLayoutBlock { forceShowBack = true, keepCardsBelowCollider = true }, new Vector3(-1.2f, 0f, 2.5f), new Vector2(1.2f, 1.6f));
            Discard = View<PoolPresenter>(DiscardBlock, "neutral", new PoolPileLayoutBlock(), new Vector3(1.2f, 0f, 2.5f), new Vector2(1.2f, 1.6f));
            Hand = View<InteractablePoolPresenter>(World.Hand, "p1", new PoolHorizontalLayoutBlock(), new Vector3(0f, 0f, -3f), new Vector2(4f, 1.6f));
            Play = new PoolButtonWidget { actionType = RPCActionType.OneTap, block = World.Scope.AddBlock(new WidgetBlock { title = "Play" }) };
            Drop = new PoolTargetButtonWidget { actionType = RPCActionType.Generic, block = World.Scope.AddBlock(new WidgetBlock { title = "Drop" }), table = Mine };
            // The views bind to their pools once they start, on the first frame.
            Frames(1);
            Hand.SetActions([Play, Drop]);
            FramesUntil(() => Deck.pieces.Count == 3 && Deck.pieces.OfType<PiecePresenter>().All(p => !p.IsGoingToTarget), "the deck laid out");
        }

        public RulesWorld World { get; }
        public RecordingMatchRoom Room { get; } = new();
        public ListPoolBlock DiscardBlock { get; }
        public GameDisplayController Display { get; }
        public TablePresenter Mine { get; }
        public TablePresenter Theirs { get; }
        public PoolPresenter Deck { get; }
        public PoolPresenter Discard { get; }
        public InteractablePoolPresenter Hand { get; }
        public PoolButtonWidget Play { get; }
        public PoolTargetButtonWidget Drop { get; }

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
            view.SetTransformData(new ContainerTransformData(at.X / area.X, at.Z / area.Y, 0f, size.X / area.X, size.Y / area.Y, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
            return view;
        }

        public CardPresenter Card(string id) => (CardPresenter)World.PieceBlock.GetPiece(id)!.GetPresenterIfHasOnTable(Mine)!;

        /// <summary>The rules now await these actions from p1.</summary>
        public void Await(params string[] actions) =>
            World.Controller.turnListener!.activeActions = actions.Select(a => GameTurnListener.convertActionOwner(a, "p1")).ToList();

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                _host.RunFrame();
        }

        /// <summary>Runs frames until <paramref name="done"/> holds, within a generous bound.</summary>
        public void FramesUntil(Func<bool> done, string what)
        {
            for (var i = 0; i < 3000 && !done(); i++)
                _host.RunFrame();
            Assert.True(done(), what);
        }

        public PixelBuffer Pixels()
        {
            _host.RunFrame();
            return _displays.Phone.ReadPixels();
        }

        /// <summary>The display pixel over a table point: 81.2 pixels a unit around the display's centre.</summary>
        public static Vector2 Pixel(Vector3 p) => new(187.5f + p.X * 81.2f, 406f - p.Z * 81.2f);

        public void Down(Vector3 p) => Touch(() => _displays.Input.InjectTouchDown(Pixel(p)));

        public void Move(Vector3 p) => Touch(() => _displays.Input.InjectTouchMove(Pixel(p)));

        public void Up(Vector3 p) => Touch(() => _displays.Input.InjectTouchUp(Pixel(p)));

        private void Touch(Action inject)
        {
            inject();
            _host.RunFrame();
        }

        public void Dispose()
        {
            try
            {
                World.Dispose();
                foreach (var root in _host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                    root.DestroyImmediate();
                _host.Loop.Release();
            }
            finally
            {
                _displays.Dispose();
                _host.Dispose();
            }
        }
    }

    private static bool Near(PixelBuffer pixels, Vector3 at, Color colour)
    {
        var p = CardMatch.Pixel(at);
        return pixels.IsNear((int)p.X, (int)p.Y, colour);
    }

    [Fact]
    public void A_drawn_card_glides_from_the_deck_face_down_turns_over_in_the_hand_and_a_tap_on_it_sends_the_hands_action()
    {
        using var match = new CardMatch();
        var card = match.Card("c2");
        var deckTop = card.Position;
        Assert.True(Near(match.Pixels(), deckTop, Color.Blue), "the deck's top card shows its back");

        // The rules draw the card into p1's hand: it glides there, still face down on its way.
        _ = match.World.HandOf("p1").AddPiece(match.World.PieceBlock.GetPiece("c2")!);
        match.FramesUntil(() => card.Position.Z < 0f, "the card on its way to the hand");
        Assert.True(card.IsGoingToTarget);
        var halfway = card.Position;
        Assert.True(Near(match.Pixels(), halfway, Color.Blue), "the gliding card shows its back where it is");
        match.FramesUntil(() => !card.IsGoingToTarget && card.FlipTween is not { IsPlaying: true, IsComplete: false, IsKilled: false }, "the card arrived and turned over");
        var inHand = card.Position;
        Assert.True(MathF.Abs(inHand.Z + 3f) < 0.3f, $"the card lies at {inHand}");
        var pixels = match.Pixels();
        Assert.True(Near(pixels, inHand, Color.Red), "the card in the hand shows its face");
        Assert.True(Near(pixels, halfway, Felt), "nothing is left where the card passed");

        // A tap on it: the hand's one-tap widget sends its action for the piece and its owner.
        match.Await("Play#PoolAction");
        match.Down(inHand);
        match.Up(inHand);
        var (action, data, _) = Assert.Single(match.Room.actions);
        Assert.Equal(("Play#PoolAction", "p1", "c2"), (action, data!.playerId, ((PieceRpcData)data).piece.pieceId));

        // A tap on the deck is the deck's click.
        match.Room.actions.Clear();
        match.Down(match.Deck.position);
        match.Up(match.Deck.position);
        Assert.Equal(["Table#OnClick"], match.Room.actions.Select(a => a.action));
    }

    [Fact]
    public void Holding_a_hand_card_shows_its_tooltip_above_it_and_dragging_it_onto_the_discard_pile_sends_the_drop()
    {
        using var match = new CardMatch();
        var card = match.Card("c2");
        _ = match.World.HandOf("p1").AddPiece(match.World.PieceBlock.GetPiece("c2")!);
        match.FramesUntil(() => !card.IsGoingToTarget && card.FlipTween is not { IsPlaying: true, IsComplete: false, IsKilled: false }, "the card in the hand");
        var inHand = card.Position;
        match.Drop.PoolTargets = [match.DiscardBlock];

        // Held past the hold time, the card's tooltip shows its framed text above it; letting go hides it, and is no tap.
        match.Await("Play#PoolAction", "Drop#PoolAction");
        var tooltips = TooltipController.Instance!;
        match.Down(inHand);
        match.FramesUntil(() => tooltips.currentTooltip != null, "the tooltip after the hold");
        Assert.Equal("A red card", tooltips.currentTooltipId);
        var row = (int)CardMatch.Pixel(inHand + new Vector3(0f, 0f, 0.55f * card.CurrentSize.Y)).Y;
        var frame = new Color(0.092f, 0.092f, 0.11f);
        var pixels = match.Pixels();
        Assert.True(Enumerable.Range(0, 375).Count(x => pixels.IsNear(x, row, frame, 10)) > 100, "no tooltip frame above the card");
        match.Up(inHand);
        Assert.Null(tooltips.currentTooltip);
        Assert.Empty(match.Room.actions);

        // Dragged up the table onto the discard pile, the card follows the finger and its drop is the hand's drop action.
        var discard = match.Discard.position;
        match.Down(inHand);
        for (var i = 1; i <= 10; i++)
            match.Move(Vector3.Lerp(inHand, discard, i / 10f));
        match.FramesUntil(() => Vector3.Distance(card.Position with { Y = 0f }, discard with { Y = 0f }) < 0.3f, "the dragged card under the finger");
        Assert.Equal(InputPresenterState.Dragging, card.inputState);
        Assert.True(Near(match.Pixels(), discard, Color.Red), "the dragged card shows under the finger");
        match.Up(discard);
        var (action, data, text) = Assert.Single(match.Room.actions);
        Assert.Equal(("Drop#PoolAction", "p1"), (action, data!.playerId));
        Assert.Contains("Discard", text, StringComparison.Ordinal);
        Assert.Contains("c2", text, StringComparison.Ordinal);
    }
}
