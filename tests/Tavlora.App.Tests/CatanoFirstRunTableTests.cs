using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;
using EventType = Tavlora.Games.App.Games.ColonyGame.Catano.Event.Type;

namespace Tavlora.App.Tests;

/// <summary>A new device opened with the settlement game's link shows its table in the window and plays it against the bot.</summary>
[Collection(WindowCollection.Name)]
public sealed class CatanoFirstRunTableTests
{
    [Fact]
    public async Task The_linked_first_run_shows_the_dealt_board_confirms_tapped_placements_on_the_panels_rolls_ends_turns_and_plays_the_bots_dice_and_coins()
    {
        await using var window = await MatchWindow.OpenFirstRun("https://tavlora.app/join?gameInfo=" + CatanoModule.CatanoId);
        var presenter = CodeGamePresenters.Own<Catano>();
        var frontend = Assert.IsType<CatanoFrontend>(presenter.frontend);
        // The person's hold-to-show tooltips run through the match's one tooltip host.
        Assert.NotNull(frontend.tooltipController);
        Assert.Same(frontend.tooltipController, AppRoom.Instance.gameController!.TooltipController);
        var state = (State)presenter.state!;
        var me = presenter.localPlayerId;
        var bot = state.players.Select(p => p.id.Get()).First(id => id != me);
        var phone = window.Displays.Phone;
        Vector2 PixelOf(Vector3 world)
        {
            var screen = frontend.ScreenPointOf(world);
            return new Vector2(screen.X, phone.Height - screen.Y);
        }
        void Tap(Vector2 pixel) => window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, pixel));
        void TapElement(Tavlora.Engine.UI.VisualElement element)
        {
            var scale = phone.Size.X / element.Panel!.Root.Layout.Width;
            Tap(element.worldBound.Center * scale);
        }
        CatanoNodeView[] Offered() => [.. frontend.Board!.nodeViews.Where(v => v.button!.SceneObject.ActiveSelf)];

        // A new device first sees the paged introduction over the table, the panels hidden behind it.
        var popup = Assert.IsType<CatanoIntroductoryPopup>(frontend.introductoryPopup);
        var tutorials = Assert.IsType<CatanoTutorials>(frontend.gameTutorials);
        Vector2 PixelOfCanvas(Tavlora.Engine.Canvas.RectTransform element)
        {
            var screen = frontend.ScreenPointOf(element);
            return new Vector2(screen.X, phone.Height - screen.Y);
        }
        var card = (Tavlora.Engine.Canvas.RectTransform)popup.SceneObject.Transform.Find("Card")!;
        var nextPixel = PixelOfCanvas((Tavlora.Engine.Canvas.RectTransform)popup.nextButton!.Transform);
        window.FramesUntil(() => popup.SceneObject.ActiveInHierarchy && phone.HitTest(nextPixel).Hit is { } hit && hit.Transform.IsChildOf(popup.nextButton.Transform)
            && window.PhoneUncovered, "the introduction over the table", 3000);
        Assert.False(frontend.shouldUIBeVisible);
        window.Frames(2);
        var intro = phone.ReadPixels();
        // The card's margin, left of its text.
        var cardPixel = PixelOfCanvas(card) - new Vector2(card.SizeDelta.X * frontend.ScreenCanvas!.ScaleFactor * 0.46f, 0f);
        Assert.True(intro.IsNear((int)cardPixel.X, (int)cardPixel.Y, CatanoScene.Paper, 24), "the introduction's card is not drawn");
        var dot = PixelOfCanvas((Tavlora.Engine.Canvas.RectTransform)popup.pageIndicators[0]!.Transform);
        Assert.True(intro.IsNear((int)dot.X, (int)dot.Y, CatanoScene.Gold, 40), "the first page's dot is not lit");
        // A tap lost while the table settles is made again, as a person would.
        void TapUntil(Vector2 pixel, Func<bool> done, string what)
        {
            for (var tap = 0; tap < 3 && !done(); tap++)
            {
                Tap(pixel);
                for (var frame = 0; frame < 30 && !done(); frame++)
                    window.Frames(1);
            }
            window.FramesUntil(done, what, 30);
        }
        TapUntil(nextPixel, () => popup.index == 1, "the second page");
        Assert.Equal(new LocalizedString(CatanoModule.PopupPages[1]).value, popup.mainText!.GetText());
        Assert.True(popup.prevButton!.SceneObject.ActiveSelf);
        var closePixel = PixelOfCanvas((Tavlora.Engine.Canvas.RectTransform)popup.closeButtons[0].Transform);
        TapUntil(closePixel, () => !popup.SceneObject.ActiveSelf && frontend.shouldUIBeVisible, "the introduction closed");
        // The device has not finished its onboarding: hints wait in the queue and no bubble shows.
        Assert.False(tutorials.tutorials!.canShow);

        // The bot thinks for seconds of match time: a quicker clock keeps the test short.
        window.Window.Loop.Time.TimeScale = 3f;
        window.FramesUntil(() => frontend.context == Context.PlaceVillage_1st && !frontend.Vfx!.IsPlayingAnything && !frontend.Navigation!.isMoving && Offered().Length > 0,
            "the person's first village offered", 6000);
        var land = frontend.Board!.tileViews.First(v => v.tile!.land.Get() is Land.Forest or Land.Mountain or Land.Clayhill);
        var landPixel = PixelOf(land.Transform.Position + new Vector3(0.25f, 0f, 0f));
        // A person looks once nothing covers the table any more (the loading feedback has gone).
        window.FramesUntil(() => phone.HitTest(landPixel).Hit is { } hit && hit.Transform.IsChildOf(presenter.boardRoot!.Transform) && window.PhoneUncovered,
            "nothing over the board", 3000);
        window.Frames(2);
        var pixels = phone.ReadPixels();
        Assert.True(pixels.IsNear((int)landPixel.X, (int)landPixel.Y, CatanoScene.LandColors[(int)land.tile!.land.Get()], 40), "the dealt land is not drawn where it lies");

        // A tap on an offered corner selects that village; the side panel's confirm button commits it.
        // Under a loaded machine the first tap can be lost while the table settles: the corner is tapped again then.
        var corner = Offered()[0];
        for (var tap = 0; tap < 3 && frontend.selectedPlay is not PlaceVillagePlay; tap++)
        {
            Tap(PixelOf(corner.Transform.Position));
            for (var frame = 0; frame < 30 && frontend.selectedPlay is not PlaceVillagePlay; frame++)
                window.Frames(1);
        }
        window.FramesUntil(() => frontend.selectedPlay is PlaceVillagePlay, "the tapped corner selected", 30);
        Assert.Equal(corner.node!.coord.Get(), ((PlaceVillagePlay)frontend.selectedPlay!).nodeLocation);
        var confirm = frontend.buyPanel!.sidePanel!.confirmButton!;
        window.FramesUntil(() => confirm.State == Tavlora.Core.App.Generic.Core.UIComponents.ButtonState.Active && confirm.worldBound.Width > 0, "the confirm button active", 60);
        TapElement(confirm);
        window.FramesUntil(() => state.nodes[corner.node.coord.Get()].hasBuilding.Get() == HasBuilding.Village, "the confirmed village", 600);

        var rolls = new List<Event>();
        state.Event.OnInvoke += e =>
        {
            if (e.type == EventType.RollDice && e.player?.id.Get() == bot)
                rolls.Add(e);
        };
        var sawDice = false;
        var sawCoinToCounter = false;
        var rollsSeen = 0;
        var person = new CatanoPerson(window, presenter);
        window.FramesUntil(() =>
        {
            if (rolls.Count > rollsSeen)
            {
                rollsSeen = rolls.Count;
                sawDice |= frontend.Dice!.tweenA!.playing || frontend.Vfx!.isPlaying;
            }
            // A coin of the bot's roll on its way to a counter holds the counter one short until it lands.
            if (rollsSeen > 0 && frontend.playerPanels.Any(p => p.PrivateCounters.Concat([p.publicTotalResources]).Any(c => c?.tempDelta < 0)))
                sawCoinToCounter = true;
            if (sawCoinToCounter && person.Rolls > 0 && person.Ends > 0 && !frontend.Vfx!.isPlaying && frontend.canvasRoot!.GetComponentsInChildren<CoinView>().All(c => !c.Launched))
                return true;
            person.Act();
            return false;
        }, "a bot's roll with coins landing on the counters and the person's taps on the panels", 60000);
        Assert.True(sawDice, "the bot's roll played no dice");
        // The rolls asked for the dice hints, kept back on this new device.
        Assert.Superset(new HashSet<string>(CatanoModule.Tutorials[..3].Select(k => new LocalizedString(k).value)), new HashSet<string>(tutorials.tutorials.tutorialQueuePerPlayer[me].Select(d => d.text)));
        Assert.False(tutorials.tutorials.SceneObject.ActiveSelf);

        // Every counter settles on its player's hand once the coins have landed (the bot may go on playing meanwhile).
        bool Settled(PlayerInfoHUD panel)
        {
            var hand = panel.player!.inventory.Get().ammount;
            var counters = panel.PrivateCounters.Concat([panel.publicTotalResources]).Where(c => c != null).ToList();
            if (counters.Any(c => c!.tempDelta != 0))
                return false;
            return panel.privateWool is { } wool
                ? (hand.wool, hand.grain, hand.lumber, hand.brick, hand.ore) == (wool.DisplayValue, panel.privateGrain!.DisplayValue, panel.privateLumber!.DisplayValue, panel.privateBrick!.DisplayValue, panel.privateOre!.DisplayValue)
                : hand.Resources().Count() == panel.publicTotalResources!.DisplayValue;
        }
        window.FramesUntil(() => frontend.playerPanels.All(Settled), "the counters settled on the hands", 1200);
    }
}
