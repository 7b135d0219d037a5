/*
 * Drives one first-run match in a real window and checks the settlement game's cards that can be
 * played before the dice. The test opens the match, closes the introduction, commits the opening
 * moves directly through the frontend, then writes a chosen hand into the state and goes on by
 * injected taps. Local helpers turn board points, canvas elements and panel elements into phone
 * pixels. Waits step the window's frames until the state or the frontend's context shows the
 * result. The steps share one match, so each relies on the context the step before it left.
 */
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.App.Tests;

/// <summary>Development cards played by taps on the settlement table before the roll, in the application's window against the bot.</summary>
[Collection(WindowCollection.Name)]
public sealed class CatanoCardsWindowTests
{
    [Fact]
    public async Task A_knight_closed_on_its_panel_gives_the_largest_army_back_and_road_building_before_the_roll_offers_both_roads_then_the_dice()
    {
        await using var window = await MatchWindow.OpenFirstRun("https://tavlora.app/join?gameInfo=" + CatanoModule.CatanoId);
        var presenter = LocalPresenter();
        var frontend = Assert.IsType<CatanoFrontend>(presenter.frontend);
        var state = (State)presenter.state!;
        var me = presenter.localPlayerId;
        var phone = window.Displays.Phone;
        Vector2 PixelOf(Vector3 world)
        {
            // The screen point counts Y up from the bottom and phone pixels count down from the
            // top, so Y is flipped: on a phone 800 pixels high, 200 becomes 600.
            var screen = frontend.ScreenPointOf(world);
            return new Vector2(screen.X, phone.Height - screen.Y);
        }
        Vector2 PixelOfCanvas(Tavlora.Engine.Canvas.RectTransform element)
        {
            var screen = frontend.ScreenPointOf(element);
            return new Vector2(screen.X, phone.Height - screen.Y);
        }
        void Tap(Vector2 pixel) => window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, pixel));
        void TapElement(Tavlora.Engine.UI.VisualElement element)
        {
            // Layout units become phone pixels by the ratio of widths: with 750 pixels over a root
            // 375 wide the scale is 2, and a centre at X 100 is tapped at 200.
            var scale = phone.Size.X / element.Panel!.Root.Layout.Width;
            Tap(element.worldBound.Center * scale);
        }
        // A tap lost while the table settles on a loaded machine is made again, as a person would.
        void TapUntil(Action tap, Func<bool> done, string what)
        {
            // The condition is tested before each tap and after each frame, so a tap that worked
            // is not repeated on whatever has taken its place. Four tries of 60 frames come first;
            // the last wait then fails under the given name if nothing happened.
            for (var attempt = 0; attempt < 4 && !done(); attempt++)
            {
                tap();
                for (var frame = 0; frame < 60 && !done(); frame++)
                    window.Frames(1);
            }
            window.FramesUntil(done, what, 60);
        }
        // A missing message handler counts as not quiet, because the pattern does not match null.
        bool Quiet() => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && !frontend.Vfx!.IsPlayingAnything && !frontend.Navigation!.isMoving;
        // The panels are made once the table has been shown: each is looked up when it is needed.
        AppButton Confirm() => frontend.buyPanel!.sidePanel!.confirmButton!;
        // A panel not made yet gives false instead of throwing. The width check waits for layout,
        // since a tap is aimed at the centre of the element's bounds.
        bool ConfirmReady() => frontend.buyPanel?.sidePanel?.confirmButton is { State: ButtonState.Active } confirm && confirm.worldBound.Width > 0;
        CatanoPathView[] Roads() => [.. frontend.Board!.pathViews.Where(v => v.button!.SceneObject.ActiveSelf)];

        var popup = Assert.IsType<CatanoIntroductoryPopup>(frontend.introductoryPopup);
        window.FramesUntil(() => popup.SceneObject.ActiveInHierarchy, "the introduction", 3000);
        var closePixel = PixelOfCanvas((Tavlora.Engine.Canvas.RectTransform)popup.closeButtons[0].Transform);
        TapUntil(() => Tap(closePixel), () => !popup.SceneObject.ActiveSelf && frontend.shouldUIBeVisible, "the introduction closed");
        window.Window.Loop.Time.TimeScale = 3f;

        // The opening (not what is looked at here) goes through the scene, up to the person's first roll.
        window.FramesUntil(() =>
        {
            // False only means another frame. No move is chosen while messages, effects or the
            // camera are still running, or while the match waits for someone else.
            if (!Quiet() || !state.IsWaiting(me))
                return false;
            if (frontend.context == Context.DiceRoll)
                return true;
            frontend.Refresh();
            // Every corner is tried as a village, then every path as a road, and the first one the
            // frontend accepts is committed. If none fits, nothing is played on this frame.
            var opening = state.nodes.Keys.Select(at => (object)new PlaceVillagePlay { nodeLocation = at })
                .Concat(state.paths.Keys.Select(at => new PlaceRoadPlay { pathLocation = at }));
            if (opening.FirstOrDefault(frontend.CanPlay) is { } move)
                frontend.Commit(move);
            return false;
        }, "the person's first roll", 20000);
        window.FramesUntil(() => frontend.buyPanel?.sidePanel?.shadow is { } shadow && !shadow.ResolvedStyle.Display, "the placement panel closed", 300);

        // The person holds a knight and two played ones, and a road-building card: one more knight takes the largest army.
        window.Window.Loop.Run(() =>
        {
            using var _ = new Safe.ContextEnter();
            var player = state.PlayerOf(me)!;
            var inventory = player.inventory.Get();
            (inventory.unusedKnight, inventory.knight, inventory.unusedRoadBuilding) = (1, 2, 1);
            player.inventory.Set(inventory);
            frontend.Refresh();
        });
        window.Frames(5);
        var cards = frontend.Cards!;
        void TapPile(CardHUD pile) => Tap(PixelOfCanvas((Tavlora.Engine.Canvas.RectTransform)pile.button!.Transform));
        // Every pile lies clear of the action bar's buttons: a tap on it reaches the pile.
        foreach (var pile in new[] { cards.knightCard!, cards.monopolyCard!, cards.yearOfPlentyCard!, cards.roadBuildingCard!, cards.victoryCard! })
            Assert.Null(frontend.actionPanel!.diceButton!.Panel!.Pick(PixelOfCanvas((Tavlora.Engine.Canvas.RectTransform)pile.button!.Transform)));

        TapUntil(() => TapPile(cards.knightCard!), () => frontend.context == Context.UseKnight, "the knight in play");
        // The award is checked while the knight's panel is still open, so it comes with playing
        // the card and not with finishing the knight's move.
        Assert.Same(state.PlayerOf(me), state.largestArmyHolder.Get());
        var close = frontend.buyPanel!.sidePanel!.closeButton!;
        window.FramesUntil(() => close.worldBound.Width > 0 && close.ResolvedStyle.Display, "the knight panel's close button", 300);
        TapUntil(() => TapElement(close), () => frontend.context == Context.DiceRoll && Quiet(), "the knight taken back");
        Assert.Null(state.largestArmyHolder.Get());
        Assert.Equal(2, state.largestArmy.Get());
        // Closing the panel must undo the whole play: no holder, an army size of 2, and the hand
        // back at one unused and two played knights.
        Assert.Equal((1, 2), (state.PlayerOf(me)!.inventory.Get().unusedKnight, state.PlayerOf(me)!.inventory.Get().knight));

        // Road building before the roll: each free road is offered on the board and confirmed, then the dice come back.
        // The closed side panel no longer covers the piles once it has been drawn closed.
        window.FramesUntil(() => !frontend.buyPanel.sidePanel.shadow!.ResolvedStyle.Display, "the knight panel closed", 300);
        TapUntil(() => TapPile(cards.roadBuildingCard!), () => frontend.context == Context.RoadBuilding_1st && Quiet(), "the first free road offered");
        // Each pair is the context a road is placed in and the one its confirmation leads to: the
        // first road opens the second, and the second returns to the dice.
        foreach (var (now, next) in new[] { (Context.RoadBuilding_1st, Context.RoadBuilding_2nd), (Context.RoadBuilding_2nd, Context.DiceRoll) })
        {
            Assert.Equal(now, frontend.context);
            window.FramesUntil(() => Roads().Length > 0, "the roads offered in " + now, 300);
            // The offered roads are read anew on each pass, but the chosen view is kept, so the
            // last check looks at the very path that was tapped.
            var road = Roads()[0];
            TapUntil(() => Tap(PixelOf(road.Transform.Position)), () => frontend.selectedPlay is PlaceRoadPlay, "the road chosen in " + now);
            window.FramesUntil(ConfirmReady, "the road's confirm", 120);
            TapUntil(() => TapElement(Confirm()), () => frontend.context == next && Quiet(), "the road built in " + now);
            Assert.Equal(HasRoad.Yes, road.path!.hasRoad.Get());
        }
        var dice = frontend.actionPanel!.diceButton!;
        window.FramesUntil(() => dice.State == ButtonState.Active && dice.worldBound.Width > 0, "the dice offered", 300);
        TapUntil(() => TapElement(dice), () => state.turn.Get().phase == Phase.AfterDiceRoll, "the roll");
    }

    /// <summary>
    /// Finds the local person's presenter in the running match, so the room and its controller must
    /// already exist. The controller stays activated until the lookup is done. Spectators are left
    /// out, and Single throws unless exactly one presenter matches.
    /// </summary>
    private static Catano LocalPresenter()
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        var local = AppLocal.Instance.LocalPlayer!.id;
        return node.gameBlock!.GetAllPresenters().OfType<Catano>().Single(p => !p.IsSpectator && p.localPlayerId == local);
    }
}
