/*
 * Builds a tiny two-player card game in code and checks that one touch on the host's phone is
 * recorded as the same action on host and guest. CardGame wires pools, views and a flow of deal,
 * wait and end; DealStep and AnyPlayer are the two custom nodes that flow uses. The test joins
 * both devices in a room, waits until the host's card rests in its hand, projects that card to a
 * phone pixel and injects a touch there. It then compares each device's action history with the
 * host's player id and card id.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.App.Tests;

/// <summary>Deals the deck's first card to each player's hand, in the players' order.</summary>
public sealed class DealStep : GenericStepNode
{
    /// <summary>
    /// Both pools are set by CardGame when it adds the step to the flow; Execute dereferences them
    /// without a check.
    /// </summary>
    public ListPoolBlock? deck;
    public ListPoolBlock? hand;

    public override void Execute(ContextData context)
    {
        foreach (var player in Controller!.playerDatas)
        {
            // The deck is read again for each player, and First throws if it is empty; four cards
            // are enough for the two players here.
            var card = deck!.GetPool(PoolBlock.kNeutralOwner)!.GetPieces().First();
            // The move is not awaited, so the step can return while cards are still travelling;
            // the test waits for the host's card to come to rest.
            hand!.GetPool(player.id)!.AddPiece(card).LogAndForget();
        }
    }
}

/// <summary>A condition that holds for every player.</summary>
public sealed class AnyPlayer : ConditionNode
{
    /// <summary>
    /// Serves as the actionCondition of the Played node, so a play is accepted whoever makes it and
    /// no turn order applies.
    /// </summary>
    protected override bool InternalEvalCondition(ContextData context) => true;
}

/// <summary>A touch on a card of a hand, injected on one device's phone, becomes the hand's pool action on both devices of the room, through the relay on loopback.</summary>
[Collection(AppStartCollection.Name)]
public sealed class CardTouchOverRelayTests
{
    private const string GameId = "cardtouch";

    /// <summary>
    /// Two players, a deck of four cards, a hand per player and a discard pile on each player's table; each
    /// player is dealt a card, then one play from a hand ("Play#PoolAction", a one-tap widget) ends the match.
    /// </summary>
    private static GameGraphs CardGame()
    {
        var game = new GameGraphsBuilder(GameId);
        var deck = game.Scope.AddBlock(new ListPoolBlock { title = "Deck" });
        // The title is the first half of the action id the test expects, "Play#" followed by the
        // pool action's name.
        var play = game.Scope.AddBlock(new WidgetBlock { title = "Play", template = new TemplateComponent<WidgetPresenter>(new PoolButtonWidget { actionType = RPCActionType.OneTap }) });
        var hand = game.Scope.AddBlock(new ListPoolBlock { title = "Hand", creationRule = CreationRule.OnePerPlayer, actionWidgetsBlocks = [play] });
        var discard = game.Scope.AddBlock(new ListPoolBlock { title = "Discard" });
        var card = game.Scope.AddBlock(new PieceTypeBlock { title = "Card", template = new TemplateComponent<VisualPresenter>(new CardPresenter()), originalPool = deck });
        card.Refresh();
        // Set only now because the references run both ways: the card type needs the deck as its
        // original pool, and the pools need the card type.
        deck.pieceType = hand.pieceType = discard.pieceType = card;
        game.Scope.AddBlock(new PieceBlock { title = "Cards", pieceType = card, amount = 4 });

        // Wraps a view in a structure block and a container, and positions it for the state
        // "Default", the one state name the board lists.
        ContainerBlock Place(string title, StructurePresenter view, float x, float y, float w, float h)
        {
            var block = game.Scope.AddBlock(new StructureBlock { title = title, template = new TemplateComponent<StructurePresenter>(view) });
            block.Refresh();
            var container = game.Scope.AddBlock(new ContainerBlock { title = title + "Container", visualBlock = block });
            container.SetStatePosition(new StateData { stateName = "Default", transformData = new ContainerTransformData(x, y, 0f, w, h, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter) });
            return container;
        }

        var board = game.Scope.AddBlock(new TableBlock
        {
            title = "Board",
            creationRule = CreationRule.OnePerPlayer,
            stateNames = ["Default"],
            containers =
            [
                Place("DeckView", new PoolPresenter { PoolNode = deck, layout = new PoolPileLayoutBlock { forceShowBack = true } }, -0.2f, 0.25f, 0.3f, 0.2f),
                Place("DiscardView", new PoolPresenter { PoolNode = discard, layout = new PoolPileLayoutBlock() }, 0.2f, 0.25f, 0.3f, 0.2f),
                Place("HandView", new InteractablePoolPresenter { PoolNode = hand, layout = new PoolHorizontalLayoutBlock() }, 0f, -0.3f, 0.8f, 0.2f),
            ],
        });
        game.Scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [board] });
        game.Scope.statsBlock = game.Scope.AddBlock(new GameStatsBlock { title = "Stats", scoreType = GameScoreType.Scoreboard });
        var deal = game.Flow.Add<DealStep>("Deal", d => { d.deck = deck; d.hand = hand; });
        // Counts actions in total rather than per player, so a single play by either one completes
        // the wait and the flow goes on to the end.
        var wait = game.Flow.Add<PlayerActionContext>("Wait", w => { w.countType = PlayerActionCount.Total; w.actionCount = 1; });
        var action = game.Flow.Add<ActionRpcNode>("Played", a => { a.visualBlock = play; a.actionName = BasePoolActionWidget.kPoolAction; });
        game.Flow.Condition(action, game.Flow.Add<AnyPlayer>("Anyone"), "actionCondition");
        game.Flow.Children(wait, action);
        // The deal has to precede the wait, since the only action that completes the wait is
        // played from a hand.
        game.Flow.Chain(game.Flow.Start, deal, wait, game.Flow.Add<EndNode>("End"));
        return game.Build();
    }

    [Fact]
    public async Task A_tap_on_the_hosts_hand_card_plays_it_for_the_host_on_both_devices()
    {
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", CardGame);
        var guest = shell.Add("guest", CardGame);
        shell.MeetInRoom(host, guest);
        shell.StartMatch(host, guest, GameId);
        // A card still moving, or not yet open to raycasts, would make the pixel computed below
        // miss it, so both are awaited.
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying && HandCard(host) is { IsGoingToTarget: false, raycastActive: true },
            "the match playable on both, the host's card in its hand");

        // Where the host's hand card lies on the phone, as the display's camera sees it (pixels from the top left).
        var (pixel, cardId) = host.On(() =>
        {
            var view = HandCard(host)!;
            var camera = AppCore.State!.GameController!.gameDisplays.First(d => d.displayData.mainDisplay).world!.Camera!;
            var screen = camera.WorldToScreenPoint(view.WorldPosition);
            // The camera's y runs up from the bottom while touches count down from the top: on a
            // phone 2000 pixels high, a screen y of 300 becomes 1700.
            return (new Vector2(screen.X, Tavlora.Engine.Displays.DisplaySystem.Current!.Phone.Height - screen.Y), view.uid!);
        });
        host.Harness.Run(() => host.Displays.Input.InjectTouchDown(pixel));
        // A frame passes between down and up, so the press and the release do not fall in the same
        // one.
        shell.Frames.Step();
        host.Harness.Run(() => host.Displays.Input.InjectTouchUp(pixel));
        shell.StepUntil(() => Applied(host) == 1 && Applied(guest) == 1, "the play on both devices");

        foreach (var device in new[] { host, guest })
        {
            // Single also proves that the touch produced exactly one action on this device; the
            // guest's entry must carry the host's id, not its own.
            var (action, player, piece) = device.On(() => AppRoom.Instance.gameRPCHandler!.GetHistory().Select(a => (a!.actionId, a.data?.playerId, (a.data as PieceRpcData)?.piece.pieceId)).Single());
            Assert.Equal(("Play#" + BasePoolActionWidget.kPoolAction, host.PlayerId, cardId), (action, player, piece));
        }
    }

    /// <summary>The card view in the device's own hand on its own table.</summary>
    private static CardPresenter? HandCard(ShellDevice device) => device.On(() =>
    {
        // Null until the device has a match with a table on its main display, which lets the
        // caller poll this from the start.
        var table = AppCore.State?.GameController?.gameDisplays.FirstOrDefault(d => d.displayData.mainDisplay)?.CurrentTable;
        var hand = table?.Presenters.OfType<InteractablePoolPresenter>().FirstOrDefault();
        return hand?.pieces.OfType<CardPresenter>().FirstOrDefault(c => c.TouchBodyObject != null);
    });

    /// <summary>
    /// Gives -1 without a room handler, which keeps that case apart from a handler that has applied
    /// nothing yet.
    /// </summary>
    private static int Applied(ShellDevice device) => device.On(() => AppRoom.Instance.gameRPCHandler?.RpcCount ?? -1);

}
