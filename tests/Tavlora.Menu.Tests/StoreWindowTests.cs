using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.Economy;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window with 100 coins, driven only by injected touches and typed keys through the Store tab:
/// its cards show, the free coins are claimed and the header's counter counts up to them, the ad card plays the local
/// ad to its end and pays, a coin-priced day pass opens the buy popup, a day pass claimed for an ad asks to be
/// activated and yes activates it, and a typed partner code is saved and gives its item.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class StoreWindowTests
{
    private static readonly Color CardColour = Color.FromBytes(245, 235, 200);
    private static readonly Color AdCardColour = Color.FromBytes(200, 120, 240);

    [Fact]
    public async Task Touches_claim_coins_watch_the_daily_ad_open_the_buy_popup_activate_a_claimed_pass_and_save_a_partner_code()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { Coins = 100 }, window: true);
        app.Prefs.SetInt(LocalAdNetwork.SecondsKey, 1);
        var main = app.Main!;
        var root = main.root;
        var header = root.Q<HeaderElement>("header")!;
        var phone = AppCore.Phone!;
        var scale = app.Displays.Phone.Width / phone.ScreenPanel!.Root.Layout.Width;
        bool Shows(VisualElement element, Color colour)
        {
            // Inside the card, below its top edge and beside its picture.
            var at = (element.worldBound.Position + new Vector2(6f, 30f)) * scale;
            return app.Displays.Phone.ReadPixels().IsNear((int)at.X, (int)at.Y, colour, 12);
        }
        var centre = new Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height / 2f);
        void CloseFeedback()
        {
            app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the gained-item feedback");
            app.Frames(20);
            app.Tap(centre);
            app.StepUntil(() => !AppFeedbacks.mainScreenFeedback.isRunning, "the feedback to close");
        }
        var coins = header.Q<CurrencyElement>("coins-counter")!;

        // The Store button opens the tab once the main screen has drawn: its sections fill and their cards show.
        app.StepUntil(() => header.userWallet is { hasUpdatedOnce: true }, "the main screen");
        var storeButton = root.Q<SimpleTabButton>("store-button")!;
        app.StepUntil(() => storeButton.hasUpdatedOnce && storeButton.worldBound.Width > 0 && !AppLoader.IsLoading, "the tab bar");
        app.Frames(10);
        app.TapOn(storeButton);
        var tab = root.Q<StoreTab>("store-tab")!;
        app.StepUntil(() => tab.loadTask is { IsCompleted: true } && tab.isOpen && !tab.IsDirty() && tab.adCoinsDeal is { hasUpdatedOnce: true }, "the store's sections");
        app.Frames(10);
        StoreItemElement Card(string id) =>
            tab.Query<StoreItemElement>().Where(c => c.package?.Id == id).First();
        var free = Card("coin-daily");
        Assert.True(Shows(Card("item-hair-afro"), CardColour), app.Failure("the avatar card"));
        Assert.True(Shows(Card("item-dailyPass"), CardColour), app.Failure("the day-pass card"));
        Assert.True(Shows(free, CardColour), app.Failure("the free coins in the first coin place"));
        Assert.False(tab.adCoinsDeal!.Style.Display);
        Assert.Equal("100", coins.label!.Text);

        // The free coins: the feedback, then the counter counts up to the new balance.
        app.TapOn(free);
        CloseFeedback();
        var seen = new List<int>();
        app.StepUntil(() =>
        {
            seen.Add(coins.value);
            return coins.value == 120 && coins.label!.Text == "120";
        }, "the counter to reach 120", seconds: 20);
        Assert.Contains(seen, v => v > 100 && v < 120);

        // The free deal is used up: the ad card takes its place, plays the ad to its end and pays.
        app.StepUntil(() => tab.adCoinsDeal.Style.Display && !free.Style.Display, "the ad card in the first place");
        app.Frames(10);
        Assert.True(Shows(tab.adCoinsDeal, AdCardColour), app.Failure("the ad card"));
        var perAd = tab.adCoinsDeal.purchasedAmount;
        app.TapOn(tab.adCoinsDeal);
        app.StepUntil(() => phone.OverlayPanel!.Documents.Any(d => d.Root.Q<Label>("ad-countdown") != null), "the ad");
        Assert.Equal(120, Wallet.Local!.premiumCredits);
        CloseFeedback();
        Assert.Equal(120 + perAd, Wallet.Local.premiumCredits);
        app.StepUntil(() => coins.value == 120 + perAd, "the counter to count the ad's coins", seconds: 20);

        // A day pass for coins opens the buy popup; a tap beside it closes it.
        app.TapOn(Card("item-dailyPass"));
        app.StepUntil(() => app.Top is BuyItemUIPopup { data.package.Id: "item-dailyPass" } p && !p.popupBackground!.IsDirty(), "the buy popup");
        var popup = (BuyItemUIPopup)app.Top!;
        app.Frames(25);
        app.Tap(new Vector2(app.Displays.Phone.Width / 2f, popup.popupBackground!.Q("bg-container")!.worldBound.Y * scale / 2f));
        app.StepUntil(() => app.Top is MainUIScreen, "the popup to close");

        // A day pass for an ad: the ad, the feedback, then the question; yes activates the pass.
        app.TapOn(Card("item-dailyPassAd"));
        app.StepUntil(() => phone.OverlayPanel!.Documents.Any(d => d.Root.Q<Label>("ad-countdown") != null), "the pass's ad");
        CloseFeedback();
        NotificationActionElement? question = null;
        app.StepUntil(() => (question = phone.OverlayPanel!.Documents.SelectMany(d => d.Root.Query<NotificationActionElement>().ToList())
            .FirstOrDefault(n => n.yesButton is { hasUpdatedOnce: true })) != null, "the activation question");
        app.Frames(30);
        Assert.Equal("Use this ticket now?", question!.Q<LocalizedLabel>("text")!.Text);
        app.Tap(question.yesButton!.worldBound.Center * (app.Displays.Phone.Width / question.Panel!.Root.Layout.Width));
        app.StepUntil(() => Wallet.Local.GetItem("ticket#dailyPass")?.IsActive == true, "the pass to be active");

        // A partner code typed in capitals: saved lower-cased, the button reads "Saved", its item reaches the wallet.
        var field = tab.partnerCodeField!;
        app.TapOn(tab.partnerFieldBG!);
        app.StepUntil(() => ReferenceEquals(field.Panel?.FocusedElement, field), "the field's focus");
        app.Displays.Input.InjectText("TAVLORA");
        app.StepUntil(() => field.value == "TAVLORA" && tab.partnerCodeButton!.Style.Display && !tab.IsDirty(), "the typed code");
        app.Frames(5);
        app.TapOn(tab.partnerCodeButton!);
        CloseFeedback();
        var label = tab.partnerCodeButton!.Q<LocalizedLabel>("button-label")!;
        app.StepUntil(() => tab.saveTask is { IsCompleted: true } && label.Text == "Saved", "the saved code");
        Assert.Equal("tavlora", Wallet.Local.partnerCode);
        Assert.Contains(Wallet.Local.inventory, i => i.CorrectItemId() == "ticket#hourPass");
    }
}
