using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The Store tab of the booted menu on the embedded services' seeded store: its sections and their order, the cards'
/// states, the first place of the coins, the daily ad card, the partner code, the badge and the balance counter.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class StoreTabTests
{
    private static StoreTab OpenStore(MenuApp app)
    {
        var tab = app.Main!.root.Q<StoreTab>("store-tab")!;
        if (tab.isOpen)
        {
            app.Main.tabSystem!.ShowTab("Games");
            app.StepUntil(() => !tab.isOpen, "the Games tab");
        }
        var before = tab.loadTask;
        app.Main.tabSystem!.ShowTab("Store");
        app.StepUntil(() => tab.loadTask != null && tab.loadTask != before && tab.loadTask.IsCompleted && tab.isOpen && !tab.IsDirty(), "the store's sections");
        app.StepUntil(() => Cards(tab).All(c => !c.IsDirty() || c.IsParentOrSelfHidden()), "the cards' drawing");
        return tab;
    }

    private static List<RuntimeVisualElement> Cards(StoreTab tab) =>
        new[] { tab.avatarsHolder!, tab.emojisHolder!, tab.ticketsHolder!, tab.coinsHolder! }
            .SelectMany(h => h.Children).OfType<RuntimeVisualElement>().ToList();

    private static List<string?> Ids(VisualElement holder) =>
        holder.Children.Select(c => c is StoreItemElement card ? card.package!.Id : c is StoreItemAdElement ? "daily ad" : "?").ToList();

    private static string Text(LocalizedLabel? label) => label!.Text;

    private static void Purchased(string storeItemId) =>
        Wallet.Local!.recentPurchases.Add(new PurchaseHistory { storeItemId = storeItemId, date = ServerClock.Now });

    [Fact]
    public async Task Each_opening_builds_the_sections_from_the_offers_and_deals_in_their_order_and_only_the_newest_load_fills_them()
    {
        await using var app = MenuApp.Start(new MenuSetup { Coins = 10 });
        var tab = OpenStore(app);

        // Offers by cost, then the day-pass deals by amount, then the daily ad card, the free deal and the other coin deals.
        Assert.Equal(["item-hair-afro"], Ids(tab.avatarsHolder!));
        Assert.Equal(["item-emoji-wave"], Ids(tab.emojisHolder!));
        Assert.Equal(["item-dailyPass", "item-dailyPassAd", "item-dailyPass3"], Ids(tab.ticketsHolder!));
        Assert.Equal(["daily ad", "coin-daily", "coin-ad"], Ids(tab.coinsHolder!));
        Assert.True(tab.avatarsHolder!.Parent!.Style.Display && tab.emojisHolder!.Parent!.Style.Display && tab.ticketsHolder!.Style.Display);
        Assert.Same(tab.coinsHolder!.Children.ElementAt(1), tab.freeCoinDeal);
        // The seeded emoji's sheet is served, so its card shows a frame of it.
        var emoji = (StoreItemElement)tab.emojisHolder!.Children.First();
        app.StepUntil(() => emoji.packImage!.ShownSprite != null, "the emoji's picture");
        Assert.Equal("Store", app.Main!.tabSystem!.currentTab!.GetTabName());
        Assert.Equal(HeaderElement.ScreenType.Store, app.Main.root.Q<HeaderElement>("header")!.type);

        // Two openings in a row: the first load's cards never reach the holders.
        app.Main.tabSystem.ShowTab("Games");
        app.StepUntil(() => !tab.isOpen, "the Games tab");
        var (first, second) = app.Run(async () =>
        {
            await tab.OnTabOpen();
            var older = tab.loadTask!;
            await tab.OnTabOpen();
            return (older, tab.loadTask!);
        }, "two openings");
        Assert.NotSame(first, second);
        app.StepUntil(() => first.IsCompleted && second.IsCompleted, "both loads");
        Assert.Equal(["item-dailyPass", "item-dailyPassAd", "item-dailyPass3"], Ids(tab.ticketsHolder!));
        Assert.Equal(["item-hair-afro"], Ids(tab.avatarsHolder!));
        Assert.Equal(3, tab.coinsHolder!.childCount);
    }

    [Fact]
    public async Task Offers_of_equal_cost_follow_their_item_ids_and_a_kind_without_offers_hides_its_section()
    {
        // The offers record names two avatar parts of one cost (seeded in reverse order) and no emoji.
        string Part(string name) =>
            $$"""{"pk":"storeItem","sk":"item#{{name}}","name":"{{name}}","purchaseType":1,"itemId":"avatar#{{name}}","nameL10nKey":"x","showOnStore":true,"purchasedAmount":1,"paymentType":0,"coinCost":60}""";
        await using var app = MenuApp.Start(new MenuSetup
        {
            Records = [Part("hair-zulu"), Part("hair-bob"), """{"pk":"app","sk":"offers","offers":["item-hair-zulu","item-hair-bob","item-hair-afro"]}"""],
        });
        var tab = OpenStore(app);
        Assert.Equal(["item-hair-afro", "item-hair-bob", "item-hair-zulu"], Ids(tab.avatarsHolder!));
        Assert.Equal(0, tab.emojisHolder!.childCount);
        Assert.False(tab.emojisHolder.Parent!.Style.Display);
        Assert.True(tab.avatarsHolder!.Parent!.Style.Display);
    }

    [Fact]
    public async Task A_card_draws_ownership_cooldown_discount_price_and_amount_by_its_item()
    {
        await using var app = MenuApp.Start(new MenuSetup
        {
            Coins = 500,
            WalletItems = [$$"""{"itemId":"avatar#hair-afro","aquiredAt":"{{DateTime.UtcNow:O}}","uses":0,"maxUses":0}"""],
        });
        // The free coins bought to their daily limit, and the day's ads used up so that their card keeps its place.
        Purchased("coin-daily");
        var wallet = Wallet.Local!;
        wallet.UpdateAdsData(wallet.adsData with { lastDailyAdUsed = AppTime.Now, dailyAdsWatchedToday = 99 });
        var tab = OpenStore(app);
        var store = AppCore.Monetization;
        StoreItemElement Card(string id) => Cards(tab).OfType<StoreItemElement>().First(c => c.package!.Id == id);

        // Item, owned label, cooldown holder, opacity, highlight, discount badge, price, amount label (none when hidden).
        (string Id, bool Owned, bool Cooldown, float Opacity, bool Highlight, bool Discount, string Price, string? Amount)[] cases =
        [
            ("item-hair-afro", true, true, 0.5f, false, false, "60 coins", null),
            ("item-emoji-wave", false, false, 1f, true, false, "30 coins", null),
            ("item-dailyPass", false, false, 1f, true, false, "100 coins", null),
            ("item-dailyPass3", false, false, 1f, true, true, "250 coins", "x3"),
            ("item-dailyPassAd", false, false, 1f, true, false, "Watch an ad", null),
            ("coin-daily", false, true, 0.5f, false, false, "Free", "x20"),
            ("coin-ad", false, false, 1f, true, false, "Watch an ad", "x30"),
        ];
        foreach (var (id, owned, cooldown, opacity, highlight, discount, price, amount) in cases)
        {
            var card = Card(id);
            var what = id;
            Assert.True(owned == card.ownedLabel!.Style.Display, what + " owned");
            Assert.True(cooldown == card.cooldownHolder!.Style.Display, what + " cooldown");
            Assert.Equal(opacity, card.bg!.Style.Opacity);
            Assert.True(highlight == card.highlightEffect!.Style.Display, what + " highlight");
            Assert.True(discount == card.discountHolder!.Style.Display, what + " discount");
            Assert.Equal(price, Text(card.priceLabel));
            Assert.All(card.amountLabels, l => Assert.True((amount != null) == l.Style.Display, what + " amount"));
            if (amount != null)
                Assert.All(card.amountLabels, l => Assert.Equal(amount, l.Text));
        }
        Assert.Equal("-17%", Text(Card("item-dailyPass3").discountLabel));
        // The free deal on cooldown counts down to the next midnight (its cooldown is a day from the start of its day).
        var timer = Card("coin-daily").timerLabel!;
        app.StepUntil(() => timer.endsAt == ServerClock.Now.Date.AddDays(1), "the countdown to midnight");

        // A custom text replaces the amount even for one.
        var custom = new StoreItemElement();
        custom.Setup(store.items.First(i => i.Id == "item-dailyPass"), null, new LocalizedString("Starter"));
        tab.ticketsHolder!.Add(custom);
        app.StepUntil(() => custom.hasUpdatedOnce && !custom.IsDirty(), "the custom card");
        Assert.All(custom.amountLabels, l => Assert.True(l.Style.Display && l.Text == "Starter"));

        // Taps: an owned part and a deal at its limit tell why; a coin item the wallet affords opens the buy popup.
        var notices = new List<string>();
        var errors = new List<string>();
        AppNotifications.NotificationShown += n => notices.Add(n.key);
        AppNotifications.ErrorShown += e => errors.Add(e.key);
        Card("item-hair-afro").SendEvent(new ClickEvent());
        Card("coin-daily").SendEvent(new ClickEvent());
        app.StepUntil(() => Card("coin-daily").purchase is { IsCompleted: true }, "the refused claim");
        Assert.Equal(["purchaseError_alreadyOwned"], notices);
        Assert.Equal(["purchaseError_dailyLimit"], errors);
        Assert.Equal(500, Wallet.Local!.premiumCredits);
        Card("item-dailyPass").SendEvent(new ClickEvent());
        app.StepUntil(() => app.Top is BuyItemUIPopup { data.package.Id: "item-dailyPass" }, "the buy popup");
        Assert.Equal(500, Wallet.Local!.premiumCredits);
    }

    [Fact]
    public async Task The_first_coin_place_holds_the_free_deal_while_it_can_be_claimed_then_the_ad_card_while_ads_last()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var tab = OpenStore(app);
        var limit = Tavlora.Core.Cloud.AppConfig.LoadOrCreateServerConfig().adsConfig.dailyAdsLimit;

        // Free deal claimed today, ads watched today; which card shows first.
        (bool Claimed, int Ads, bool AdFirst)[] cases =
        [
            (false, 0, false),
            (false, limit, false),
            (true, 0, true),
            (true, limit - 1, true),
            (true, limit, false),
        ];
        foreach (var (claimed, ads, adFirst) in cases)
        {
            var wallet = Wallet.Local!;
            wallet.recentPurchases.RemoveAll(p => p.storeItemId == "coin-daily");
            if (claimed)
                Purchased("coin-daily");
            wallet.UpdateAdsData(wallet.adsData with { lastDailyAdUsed = AppTime.Now, dailyAdsWatchedToday = ads });
            tab = OpenStore(app);
            var what = $"claimed {claimed}, {ads} ads";
            Assert.True(adFirst == tab.adCoinsDeal!.Style.Display, what);
            Assert.True(adFirst != tab.freeCoinDeal!.Style.Display, what);
            Assert.Equal(claimed ? 0 : 1, tab.GetTabAlertCount());
        }
    }

    [Fact]
    public async Task The_ad_card_pays_its_coins_once_per_watched_ad_and_nothing_for_an_ad_that_fails_or_past_the_day_limit()
    {
        // No free coin deal is on show: the ad card alone holds the first place.
        await using var app = MenuApp.Start(new MenuSetup
        {
            Coins = 40,
            Records = ["""{"pk":"storeItem","sk":"coin#daily","name":"daily","purchaseType":0,"nameL10nKey":"store_coins_free","showOnStore":false,"purchasedAmount":20,"paymentType":2}"""],
        });
        app.Prefs.SetInt(LocalAdNetwork.SecondsKey, 0);
        var tab = OpenStore(app);
        Assert.Null(tab.freeCoinDeal);
        Assert.True(tab.adCoinsDeal!.Style.Display);
        var card = tab.adCoinsDeal!;
        app.StepUntil(() => card.hasUpdatedOnce && !card.IsDirty(), "the ad card");
        var coins = Tavlora.Core.Cloud.AppConfig.LoadOrCreateServerConfig().adsConfig.coinsPerDailyAd;
        Assert.Equal(coins, card.purchasedAmount);
        Assert.All(card.amountLabels, l => Assert.Equal("x" + coins, l.Text));
        var offers = new List<ActionNotification>();
        AppNotifications.ActionShown += offers.Add;

        // An ad that fails to open: no coins, no count, the callback hears false.
        app.Prefs.SetInt(LocalAdNetwork.FailuresKey, 1);
        card.SendEvent(new ClickEvent());
        app.StepUntil(() => card.WatchAdTracker == null, "the failed attempt");
        Assert.Equal(40, Wallet.Local!.premiumCredits);
        Assert.Equal(0, Wallet.Local.adsData.dailyAdsWatchedToday);

        // A watched ad: two quick taps make one attempt; the coins and the day's count, then the feedback.
        card.SendEvent(new ClickEvent());
        card.SendEvent(new ClickEvent());
        app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the gained-coins feedback");
        Assert.Equal(40 + coins, Wallet.Local.premiumCredits);
        AppFeedbacks.CloseClickableFeedbacksOnScreen(true);
        app.StepUntil(() => card.WatchAdTracker == null, "the watched ad");
        Assert.Equal(1, Wallet.Local.adsData.dailyAdsWatchedToday);
        // The ad card sells no store item: no activation question follows.
        Assert.Empty(offers);

        // Past the day's limit a tap only tells so.
        var limit = Tavlora.Core.Cloud.AppConfig.LoadOrCreateServerConfig().adsConfig.dailyAdsLimit;
        Wallet.Local.UpdateAdsData(Wallet.Local.adsData with { dailyAdsWatchedToday = limit });
        var notices = new List<string>();
        AppNotifications.NotificationShown += n => notices.Add(n.key);
        card.SendEvent(new ClickEvent());
        app.Frames(3);
        Assert.Equal(["purchaseError_dailyLimit"], notices);
        Assert.Null(card.WatchAdTracker);
        Assert.Equal(40 + coins, Wallet.Local.premiumCredits);

        // Reopened past the limit, the ad card leaves its place.
        tab = OpenStore(app);
        Assert.False(tab.adCoinsDeal!.Style.Display);
    }

    [Fact]
    public async Task A_partner_code_is_checked_looked_up_lower_cased_stored_and_gives_its_item_once()
    {
        await using var app = MenuApp.Start(new MenuSetup
        {
            Records =
            [
                """{"pk":"partner","sk":"codebroken","code":"broken","partnerCode":"broken","itemId":"ticket#nothing"}""",
            ],
        });
        var tab = OpenStore(app);
        var field = tab.partnerCodeField!;
        var button = tab.partnerCodeButton!;
        var wallet = Wallet.Local!;
        var notices = new List<string>();
        AppNotifications.NotificationShown += n => notices.Add(n.key);
        string ButtonText() => button.Q<LocalizedLabel>("button-label")!.Text;
        void Save(string typed)
        {
            field.value = typed;
            app.StepUntil(() => !tab.IsDirty(), "the field's redraw");
            tab.SavePartnerCode();
            app.StepUntil(() =>
            {
                // The gift's feedback waits for a tap.
                if (AppFeedbacks.mainScreenFeedback.isRunning)
                    AppFeedbacks.CloseClickableFeedbacksOnScreen(true);
                return tab.saveTask!.IsCompleted;
            }, "the save");
            tab.saveTask!.GetAwaiter().GetResult();
            app.StepUntil(() => !tab.IsDirty() && (!button.Style.Display || !button.IsDirty()), "the redraw");
        }

        // No stored code: the button hides until the field changes.
        Assert.False(button.Style.Display);
        field.value = "x";
        app.StepUntil(() => !tab.IsDirty() && button.Style.Display && !button.IsDirty(), "the save button");
        Assert.Equal("Save", ButtonText());

        // Outside the grammar: refused without a lookup; an unknown code: refused after one. Nothing stored.
        foreach (var typed in new[] { "no way", "../wallet", "", "unknown" })
        {
            Save(typed);
            Assert.Equal("error_invalid_partner_code", notices[^1]);
            Assert.Null(wallet.partnerCode);
        }
        Assert.Equal(4, notices.Count);

        // A known code typed in capitals: stored lower-cased, its item given once, the user property set.
        Save("  TavLora ");
        Assert.Equal("tavlora", wallet.partnerCode);
        Assert.Equal(["tavlora"], wallet.usedCodes!);
        Assert.Single(wallet.inventory, i => i.CorrectItemId() == "ticket#hourPass");
        Assert.Equal("tavlora", Tavlora.Core.Account.AppAnalytics.UserProperties[StoreTab.PartnerCodeProperty]);
        Assert.False(tab.partnerCodeIsDirty);
        Assert.Equal("Saved", ButtonText());
        Assert.True(button.Style.Display);
        Save("tavlora");
        Assert.Single(wallet.inventory, i => i.CorrectItemId() == "ticket#hourPass");

        // A code whose gift fails is stored but not used, so the next save tries again.
        Save("broken");
        Assert.Equal("broken", wallet.partnerCode);
        Assert.Equal(["tavlora"], wallet.usedCodes!);
        Assert.Equal(4, notices.Count);
    }

    [Fact]
    public void The_counter_steps_a_tenth_of_the_way_rounded_away_from_the_shown_value_and_shows_two_digits()
    {
        static List<int> Count(int from, int to)
        {
            var shown = new List<int>();
            for (var v = from; v != to;)
                shown.Add(v = CurrencyElement.Step(v, to));
            return shown;
        }
        var up = Count(10, 100);
        Assert.Equal([19, 28, 36, 43, 49, 55], up[..6]);
        Assert.Equal([97, 98, 99, 100], up[^4..]);
        Assert.Equal(27, up.Count);
        var down = Count(100, 10);
        Assert.Equal([91, 82, 74, 67], down[..4]);
        Assert.Equal([12, 11, 10], down[^3..]);
        Assert.Equal(100, CurrencyElement.Step(99, 100));
        Assert.Equal(7, CurrencyElement.Step(7, 7));
        Assert.Equal("07", 7.ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
    }
}
