using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The lobby's game card and rule setup in a window, beside a second device in the same room: taps open the rules,
/// flip a toggle and step a stepper, and the other device's setup and open popup follow; an expansion that only the
/// other device's user owns is offered and switched on; the card's icon opens the game page.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class GameSetupWindowTests : IsolatedTest
{
    [Fact]
    public async Task The_rules_changed_by_taps_reach_the_other_device_and_its_popup_and_its_users_expansion_is_offered()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        const string guestUser = "setup-owner";
        await using var guest = MenuApp.Start(new MenuSetup
        {
            UserId = guestUser,
            OwnSession = true,
            Records = [SetupTestGame.WalletRecord(guestUser, SetupTestGame.Small)],
            Prepare = () =>
            {
                SetupTestGame.Register();
                Wallet.Local!.ownedExpansions[SetupTestGame.Id] = [SetupTestGame.Small];
            },
        });
        await using var host = MenuApp.Start(new MenuSetup { Services = guest.Services, OwnSession = true, Prepare = SetupTestGame.Register }, window: true);
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(SetupTestGame.Id, false, false);
            return AppCore.Connection!.RoomCode!;
        }, "the host's room of the setup game");
        guest.Beside = host;
        Assert.True(guest.Run(async () => await AppRoom.Instance.JoinRoom(code), "the guest joining"), "the guest did not join");
        guest.Beside = null;
        host.Beside = guest;
        host.Loop.MakeCurrentForThread();
        host.StepUntil(() => On(guest, () => AppRoom.Instance.gameSetup.expansionData is { Count: 3 } && AppRoom.Instance.lobby.RealUsers.Count == 2)
                             && On(host, () => AppRoom.Instance.lobby.RealUsers.Count == 2), "both players and the game's fields on both devices");

        // The Lobby tab by a tap; its game card shows the game with its rules button.
        var main = host.Main!;
        host.StepUntil(() => main.root.Q("lobby-button") is { } button && button.IsBeingDrawn(), "the tab bar");
        var card = main.root.Q<GameLobbyElement>()!;
        host.TapUntil(() => main.root.Q("lobby-button")!, () => card.hasUpdatedOnce && card.customRulesButton!.IsBeingDrawn(), "the game card with its rules button");
        // The card follows the players and the play button: scrolled into view.
        var scroll = main.root.Q<HeaderSyncScrollView>("lobby-scroll")!;
        var scrolled = host.Loop.Run(() => scroll.ScrollToElement(card, 0f));
        host.StepUntil(() => scrolled.IsCompleted && card.worldBound.Y + card.worldBound.Height <= AppCore.Phone!.ScreenPanel!.Root.Layout.Height - 60, "the card in view");
        host.Frames(4);
        Assert.Equal("game_" + SetupTestGame.Id, card.gameTitle!.Text);
        Assert.False(card.noGame!.IsBeingDrawn());

        // The guest has its popup open; the host opens its own by a tap on the rules button.
        guest.Loop.Run(() => { _ = AppCore.Phone!.GoToView<GameSetupPopup>(); });
        GameSetupUIPopup? guestPopup = null;
        host.StepUntil(() => (guestPopup = On(guest, () => guest.Top as GameSetupUIPopup)) is { ruleInfosList.Count: 4 }, "the guest's popup");
        host.TapUntil(() => card.customRulesButton!, () => host.Top is GameSetupUIPopup { ruleInfosList.Count: 4 } p && Toggle(p).IsBeingDrawn(), "the host's popup");
        var popup = (GameSetupUIPopup)host.Top!;
        var toggle = Toggle(popup);
        var guestToggle = Toggle(guestPopup!);
        host.Frames(10);
        AssertShade(host, toggle.gradientElement!, GradientElement.GradientColorPreset.purple, "the toggle off");
        Assert.False(guestToggle.ShownState);

        // A tap flips the toggle on both devices, and the guest's open toggle follows.
        host.Tap(host.At(toggle));
        host.StepUntil(() => Value(host, SetupTestGame.Double) is true && Value(guest, SetupTestGame.Double) is true, "the toggle's value on both devices");
        host.StepUntil(() => On(guest, () => guestToggle.ShownState && guestToggle.forceActive == null && guestToggle.gradientElement!.color1 == Preset(GradientElement.GradientColorPreset.orange)),
            "the guest's toggle on");
        host.Frames(10);
        Assert.Null(toggle.forceActive);
        AssertShade(host, toggle.gradientElement!, GradientElement.GradientColorPreset.orange, "the toggle on");

        // The rounds stepper steps from 5 to 7 on both devices.
        var rounds = (MultipleOptionRule)popup.ruleInfosList!.Single(c => c.data.fieldName == SetupTestGame.Rounds).element;
        Assert.Equal(5, rounds.choiceIntValue);
        host.Tap(host.At(rounds.nextButton!));
        host.StepUntil(() => Value(host, SetupTestGame.Rounds) is 7 && Value(guest, SetupTestGame.Rounds) is 7, "the rounds on both devices");
        Assert.Equal(7, rounds.choiceIntValue);

        // Only the guest's user owns the small box: the host is offered it, not the big one, and switches it on.
        host.StepUntil(() => popup.expansionsFilling is { IsCompleted: true }, "the expansions read");
        Assert.True(popup.expansionsFilling!.IsCompletedSuccessfully, popup.expansionsFilling.Exception?.ToString());
        var picker = Assert.Single(popup.expansionPickers);
        Assert.Equal([SetupTestGame.Small], popup.lobbyPlayersOwnedExpansionsIds);
        host.StepUntil(() => picker.hasUpdatedOnce && picker.header!.IsBeingDrawn(), "the small box's picker");
        Assert.False(picker.expandIcon!.ResolvedStyle.Display);
        host.Tap(host.At(picker.header!));
        host.StepUntil(() => Value(host, SetupTestGame.SmallSwitch, true) is true && Value(guest, SetupTestGame.SmallSwitch, true) is true, "the small box on both devices");
        Assert.Equal(false, Value(guest, SetupTestGame.BigSwitch, true));
        host.StepUntil(() => picker.ShownState && picker.localizedIcon!.Style.Color == ExpansionPicker.OnIconColor, "the picker on");

        // The expansions button opens the game's expansions page over the popup.
        host.TapUntil(() => popup.expansionsButton!, () => host.Top is ExpansionsUIPopup { buttons.Count: 2 }, "the expansions page");
        host.Loop.Run(host.Top!.GoBack);
        host.StepUntil(() => host.Top == popup, "back on the setup popup");

        // Closed, the card's icon opens the game page.
        host.Loop.Run(popup.GoBack);
        host.StepUntil(() => host.Top is MainUIScreen, "back on the main screen");
        host.TapUntil(() => card.gameIcon!, () => host.Top is GameUIDetails, "the game page");
        Assert.Equal(SetupTestGame.Id, ((GameUIDetails)host.Top!).Game!.id);
    }

    [Fact]
    public async Task An_expansion_of_a_stored_definition_unlocked_for_coins_from_the_lobby_is_picked_by_a_tap_and_the_match_starts_with_it()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        Tavlora.Core.GameBox.Blocks.GameDefinitions.Register();
        // The game as the application reads it: from its stored definition.
        var stored = Tavlora.Core.GameBox.Runtime.GameGraphsStore.Save(SetupTestGame.Definition());
        void Prepare()
        {
            AppGames.Instance.BuiltInGames.Add(SetupTestGame.Info());
            Tavlora.Core.GameBox.Runtime.GameGraphsStore.Load(stored);
        }
        await using var app = MenuApp.Start(new MenuSetup { Coins = 25, Prepare = Prepare }, window: true);
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return await AppRoom.Instance.HandleChangeGame(SetupTestGame.Id, false, false);
        }, "a room of the setup game");

        // The Lobby tab by a tap, then the rules popup by its button: no expansion is owned, so none is offered.
        var main = app.Main!;
        app.StepUntil(() => main.root.Q("lobby-button") is { } button && button.IsBeingDrawn(), "the tab bar");
        var card = main.root.Q<GameLobbyElement>()!;
        app.TapUntil(() => main.root.Q("lobby-button")!, () => card.hasUpdatedOnce && card.customRulesButton!.IsBeingDrawn(), "the game card with its rules button");
        // The tab scrolls by itself as the room's parts show (the Play button into view): each tap is made once its
        // target is scrolled into view and nothing covers it.
        var scroll = main.root.Q<HeaderSyncScrollView>("lobby-scroll")!;
        void TapInView(VisualElement row, VisualElement target, Func<bool> done, string what) => app.TapUntil(() =>
        {
            if (!app.Reachable(target))
            {
                var scrolled = app.Loop.Run(() => scroll.ScrollToElement(row, 0f));
                app.StepUntil(() => scrolled.IsCompleted, "the scroll to " + what);
                app.Frames(4);
            }
            return target;
        }, done, what);
        TapInView(card, card.customRulesButton!, () => app.Top is GameSetupUIPopup { expansionsFilling.IsCompleted: true } p && p.expansionsButton!.IsBeingDrawn(), "the rules popup");
        var popup = (GameSetupUIPopup)app.Top!;
        Assert.Empty(popup.expansionPickers);

        // The expansions page over the popup: a tap on the small box pays its 10 coins and owns it; a second tap takes nothing.
        app.TapUntil(() => popup.expansionsButton!, () => app.Top is ExpansionsUIPopup { buttons.Count: 2 } p && p.buttons.All(b => b.hasUpdatedOnce) && !p.popupBackground!.IsDirty(),
            "the expansions page");
        var page = (ExpansionsUIPopup)app.Top!;
        var small = page.buttons.Single(b => b.expansionData!.Value.Id == SetupTestGame.Small);
        app.Frames(25);
        app.TapOn(small);
        app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the unlock's feedback");
        Assert.Equal(15, Wallet.Local!.CoinsAvailable);
        app.Frames(30);
        app.Tap(new System.Numerics.Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height / 2f));
        app.StepUntil(() => !AppFeedbacks.mainScreenFeedback.isRunning && small.unlockTracker == null && !small.IsDirty(), "the feedback to end");
        app.Frames(10);
        app.TapOn(small);
        app.Frames(10);
        Assert.True(small.isUnlocked);
        Assert.Equal(15, Wallet.Local.CoinsAvailable);
        Assert.Equal([SetupTestGame.Small], Wallet.Local.ownedExpansions[SetupTestGame.Id]);

        // Back on the rules popup the small box is offered at once, under its name, and a tap switches it on.
        app.Loop.Run(page.GoBack);
        app.StepUntil(() => app.Top == popup && popup.expansionPickers.Count == 1 && popup.expansionPickers[0] is { hasUpdatedOnce: true } p && p.header!.IsBeingDrawn() && !p.IsDirty(),
            "the small box's picker");
        var picker = popup.expansionPickers[0];
        app.Frames(20);
        var box = picker.title!.worldBound;
        var name = ScreenText.Read(app.Displays.Phone.ReadPixels(), new Rect(box.X * app.Scale - 4, box.Y * app.Scale - 4, box.Width * app.Scale + 8, box.Height * app.Scale + 8), line: true);
        Assert.True(ScreenText.Holds(name, "Small box"), app.Failure("the picker reads " + name));
        app.Tap(app.At(picker.header!));
        app.StepUntil(() => Value(app, SetupTestGame.SmallSwitch, true) is true && picker.ShownState, "the small box on");
        Assert.Equal(false, Value(app, SetupTestGame.BigSwitch, true));

        // Play starts the match, whose rules hold the small box switched on.
        app.Loop.Run(popup.GoBack);
        app.StepUntil(() => app.Top is MainUIScreen, "back on the lobby");
        var play = main.root.Q<LobbyPlayElement>()!;
        app.StepUntil(() => play.playButton!.IsBeingDrawn() && !play.IsDirty(), "the play button");
        Tavlora.Core.GameBox.Model.DataRepoBlock? rules = null;
        TapInView(play, play.playButton!, () => AppCore.State is { StateType: StateType.Game, IsLoaded: true }
            && (rules = AppRoom.Instance.gameController?.gameGraphs?.scopeEngine?.dataRepoBlock) != null, "the match started");
        Assert.Equal(true, rules!.GetDataFieldValue(Tavlora.Core.GameBox.Model.DataRepoScope.Expansion, SetupTestGame.SmallSwitch, null));
        Assert.Equal(false, rules.GetDataFieldValue(Tavlora.Core.GameBox.Model.DataRepoScope.Expansion, SetupTestGame.BigSwitch, null));

        // Started again on its own files and services, the device still owns the small box and holds the coins left.
        var prefs = app.Prefs;
        await using var again = MenuApp.Start(new MenuSetup { Services = app.Services, Prefs = prefs, Prepare = Prepare });
        again.StepUntil(() => Wallet.Local is { } wallet && wallet.ownedExpansions?.ContainsKey(SetupTestGame.Id) == true, "the wallet after the restart");
        Assert.Equal(15, Wallet.Local!.CoinsAvailable);
        Assert.True(Wallet.Local.IsExpansionUnlocked(AppGames.GetGameGraphsById(SetupTestGame.Id)!.expansions.Single(e => e.Id == SetupTestGame.Small)));
        app.Loop.MakeCurrentForThread();
    }

    private static RuleElement Toggle(GameSetupUIPopup popup) =>
        (RuleElement)popup.ruleInfosList!.Single(c => c.data.fieldName == SetupTestGame.Double).element;

    private static object? Value(MenuApp app, string fieldName, bool expansion = false) => On(app, () =>
    {
        var setup = AppRoom.Instance.gameSetup;
        return (expansion ? setup.expansionData : setup.configData)!.Single(p => p.fieldName == fieldName).GetValue();
    });

    private static Color Preset(GradientElement.GradientColorPreset preset)
    {
        var probe = new GradientElement();
        probe.ChangeGradientPreset(preset);
        return probe.color1;
    }

    /// <summary>The gradient's drawn pixels are near its preset's colours.</summary>
    private static void AssertShade(MenuApp app, GradientElement gradient, GradientElement.GradientColorPreset preset, string what)
    {
        var pixels = app.Displays.Phone.ReadPixels();
        var box = gradient.worldBound;
        var scale = app.Scale;
        var pixel = pixels[(int)((box.X + box.Width * 0.5f) * scale), (int)((box.Y + box.Height * 0.5f) * scale)];
        var probe = new GradientElement();
        probe.ChangeGradientPreset(preset);
        var (r, g, b, _) = pixel.ToBytes();
        var (r1, g1, b1, _) = probe.color1.ToBytes();
        var (r2, g2, b2, _) = probe.color2.ToBytes();
        bool Near(int v, int a, int c) => v >= Math.Min(a, c) - 24 && v <= Math.Max(a, c) + 24;
        Assert.True(Near(r, r1, r2) && Near(g, g1, g2) && Near(b, b1, b2), app.Failure(what + ": " + pixel + " is not near " + probe.color1 + ".." + probe.color2));
    }

    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }
}
