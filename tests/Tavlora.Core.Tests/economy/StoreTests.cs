/*
 * Exercises the store against in-memory economy records: what it lists, when it refuses a
 * purchase, and what a purchase by coins, free claim or rewarded ad changes in the wallet. Tests
 * write store records with PutItem, create the local wallet, then go through Buy, which waits for
 * the store to load, looks the item up and buys it on the world's loop. Analytics events are
 * collected through a static event and checked beside the wallet, so Dispose has to unsubscribe
 * and reset the shared monetization state. A second class applies the seed to a fresh store and
 * checks that its references resolve.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.App.Generic.Core.App;

namespace Tavlora.Core.Tests.Economy;

/// <summary>The store's load and queries, the purchase checks and purchases paid by coins, free claims and rewarded ads.</summary>
[Collection(ShellCollection.Name)]
public sealed class StoreTests : IDisposable
{
    private readonly EconomyWorld _world = new();
    /// <summary>
    /// Holds each event as its name, a colon and its success value. An event without that parameter
    /// ends at the colon, which is why tests look for "StorePurchase:True" but "SpendCoins:".
    /// </summary>
    private readonly List<string> _events = [];
    private readonly List<IReadOnlyDictionary<string, object?>> _purchases = [];
    /// <summary>
    /// The delegate is kept so that Dispose can remove the same instance; the event is static, and
    /// a handler left behind would go on recording during later tests.
    /// </summary>
    private readonly Action<string, string, IReadOnlyDictionary<string, object?>> _sent;

    public StoreTests()
    {
        _sent = (name, _, p) =>
        {
            _events.Add(name + ":" + (p.TryGetValue("success", out var s) ? s : ""));
            if (name == "StorePurchase")
                _purchases.Add(p);
        };
        AppAnalytics.EventSent += _sent;
        // The monetization object is reached through a static, so it is reset before and after the
        // test to keep one test's loaded items out of the next.
        AppCoreMonetization.ResetMonetization();
        // Shortens the rewarded ad to two seconds, which the ad test outlasts with a step of 2.1
        // seconds.
        PlayerPrefsService.Store.SetInt(RewardedAds.RewardedSecondsKey, 2);
    }

    public void Dispose()
    {
        AppAnalytics.EventSent -= _sent;
        AppCoreMonetization.ResetMonetization();
        _world.Dispose();
    }

    /// <summary>
    /// Writes one store record. The sort key's prefix follows the purchase type, and tests later
    /// ask for the same item with a dash: name "c500" with type 0 is stored as "coin#c500" and
    /// found as "coin-c500". A null dailyLimit means no limit, while 0 writes a limit that leaves
    /// no purchase at all.
    /// </summary>
    private void PutItem(string name, int purchaseType, int paymentType, string? itemId = null, int amount = 1, int cost = 0,
        bool show = true, bool testing = false, int? dailyLimit = null, int cooldown = 0) =>
        _world.Put($$"""
            {"pk":"storeItem","sk":"{{(purchaseType == 0 ? "coin" : "item")}}#{{name}}","name":"{{name}}","purchaseType":{{purchaseType}},
             "paymentType":{{paymentType}},"itemId":{{(itemId == null ? "null" : "\"" + itemId + "\"")}},"purchasedAmount":{{amount}},"coinCost":{{cost}},
             "showOnStore":{{(show ? "true" : "false")}},"testing":{{(testing ? "true" : "false")}},"hasDailyLimit":{{(dailyLimit != null ? "true" : "false")}},
             "dailyLimit":{{dailyLimit ?? 0}},"cooldown":{{cooldown}}}
            """);

    /// <summary>
    /// Records must be put before the first call, since the queries work on what was loaded. The
    /// wait runs on the world's loop, and the store is handed out after it has finished.
    /// </summary>
    private AppMonetization LoadStore()
    {
        _world.Run(() => AppCore.Monetization.WaitLoading());
        return AppCore.Monetization;
    }

    /// <summary>
    /// A missing id gives null here despite the operator, so a mistyped id shows up as a null
    /// reference in the caller.
    /// </summary>
    private StoreItem Item(string id) => LoadStore().GetItem(id)!;

    private bool Buy(string id) => _world.Run(() => Item(id).Buy());

    [Fact]
    public void The_store_drops_test_items_and_answers_its_queries()
    {
        PutItem("free50", 0, 2, amount: 50);
        PutItem("free60", 0, 2, amount: 60);
        // The larger pack is put before the smaller one, so the order expected below has to come
        // from sorting by amount and not from insertion.
        PutItem("c500", 0, 0, amount: 500, cost: 0);
        PutItem("c100", 0, 0, amount: 100);
        PutItem("secret", 0, 0, amount: 1, testing: true);
        PutItem("pass3", 1, 0, "ticket-dailyPass", amount: 3);
        PutItem("pass1", 1, 0, "ticket-dailyPass", amount: 1);
        // Hidden from the store, so it must be missing from the daily ticket deals and still be
        // found as the instant deal, which is paid with an ad.
        PutItem("instant", 1, 3, "ticket-dailyPass", show: false);
        _world.LocalWallet();
        var store = LoadStore();

        Assert.DoesNotContain(store.items, i => i.name == "secret");
        var deals = store.GetCoinDeals();
        // A free item leads the deals, and either of the two will do; the test does not fix which
        // one is picked. Skipping it leaves the paid packs, so the second free item must not be
        // listed as well.
        Assert.Contains(deals[0].name, new[] { "free50", "free60" });
        Assert.Equal(["c100", "c500"], deals.Skip(1).Select(d => d.name));
        Assert.Equal(["pass1", "pass3"], store.GetDailyTicketDeals().Select(d => d.name));
        Assert.Equal("instant", store.GetInstantTicketDeal()!.name);
        // The four are free50, free60, c500 and c100: this query keeps both free items, unlike the
        // deals, but not the dropped test item.
        Assert.Equal(4, store.GetItems(PurchaseType.coin).Count);
        Assert.True(store.HasFreeItemsAvailable());
    }

    /// <summary>
    /// Columns are the case's label, payment type (0 coins, 2 free, 3 ad), cost, daily limit,
    /// whether ad consent is withdrawn, and the expected message key. The wallet holds 100 coins,
    /// so a cost of 101 is the smallest that fails.
    /// </summary>
    public static TheoryData<string, int, int, int?, bool, string> Refusals => new()
    {
        { "owned avatar", 2, 0, null, false, "purchaseError_alreadyOwned" },
        { "no purchases left today", 2, 0, 0, false, "purchaseError_dailyLimit" },
        { "no consent", 3, 0, null, true, "purchaseError_notAvailable" },
        { "one coin short", 0, 101, null, false, "purchaseError_notEnough_coins" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_purchases_say_why_and_change_nothing(string _, int payment, int cost, int? dailyLimit, bool noConsent, string reason)
    {
        // The template has to exist, because an item without one is refused as well and would hide
        // the reason under test.
        _world.Put("""{"pk":"inventoryItems","sk":"avatar#hair-afro","name":"hair-afro","itemType":"avatar","itemId":"avatar#hair-afro"}""");
        PutItem("hair-afro", 1, payment, "avatar#hair-afro", cost: cost, dailyLimit: dailyLimit);
        var wallet = _world.LocalWallet();
        wallet.premiumCredits = 100;
        if (reason == "purchaseError_alreadyOwned")
            wallet.inventory = [new WalletItem { itemId = "avatar#hair-afro" }];
        // Consent is set to 0 before the first Buy, so the ad item is already unavailable when its
        // checks run.
        if (noConsent)
            PlayerPrefsService.Store.SetInt(RewardedAds.ConsentKey, 0);

        Assert.False(Buy("item-hair-afro"));
        // The item is looked up again here, so the reason must outlive the Buy call that set it.
        Assert.Equal(reason, Item("item-hair-afro").GetLastErrorMessage().key);
        Assert.Equal(100, wallet.premiumCredits);
        Assert.Empty(wallet.recentPurchases);
    }

    [Fact]
    public void A_coin_purchase_pays_records_and_delivers_and_the_daily_limit_resets_at_midnight()
    {
        _world.PutTicket("dailyPass", duration: 1440);
        // The limit is one a day and the cooldown 1440, so the purchase just after midnight also
        // shows that the cooldown does not hold the item beyond the daily reset.
        PutItem("pass", 1, 0, "ticket-dailyPass", cost: 100, dailyLimit: 1, cooldown: 1440);
        var wallet = _world.LocalWallet();
        wallet.premiumCredits = 100;
        // At 23:50 midnight is ten minutes off, which separates a reset at the date change from
        // one that counts a full day from the purchase.
        _world.Now = _world.Now.Date.AddHours(23).AddMinutes(50);

        Assert.True(Buy("item-pass"));
        Assert.Equal(0, wallet.premiumCredits);
        // The store item names its template with a dash, while the wallet stores the copy under
        // the key form with "#".
        Assert.Equal("ticket#dailyPass", wallet.inventory.Single().itemId);
        Assert.Equal("item-pass", wallet.recentPurchases.Single().storeItemId);
        Assert.Contains("StorePurchase:True", _events);
        Assert.Contains("SpendCoins:", _events);
        // The payment and the product's kind go by name, the value as a float; nothing else is sent.
        var sent = _purchases.Single();
        // The value is compared as a boxed object, so its type counts too: an int or double 100
        // would not equal 100f.
        Assert.Equal(("coin", "item", (object)100f), ((string?)sent["paymentType"], (string?)sent["productType"], sent["value"]));
        // The keys are compared as a sequence, so a parameter added, removed or moved fails here.
        Assert.Equal(["product", "paymentType", "value", "productType", "purchaseAmount", "success", "dolarPriceReference", "partnerCode"], sent.Keys);

        var item = Item("item-pass");
        Assert.True(item.IsOnCooldown());
        Assert.Equal(_world.Now.Date.AddDays(1), item.NextAvailableDate());
        // The coins are refilled so that the refusal comes from the daily limit and not from an
        // empty wallet.
        wallet.premiumCredits = 100;
        Assert.False(Buy("item-pass"));
        // Now 00:01 on the next day, eleven minutes after the first purchase.
        _world.Now = _world.Now.Date.AddDays(1).AddMinutes(1);
        Assert.False(item.IsOnCooldown());
        Assert.True(Buy("item-pass"));
    }

    [Fact]
    public void A_coin_item_delivers_its_amount_and_a_free_claim_costs_nothing()
    {
        PutItem("c500", 0, 0, amount: 500, cost: 30);
        PutItem("gift", 0, 2, amount: 20);
        var wallet = _world.LocalWallet();
        // Exactly the price: 30 - 30 + 500 leaves 500, and the free gift then adds 20 to make 520.
        wallet.premiumCredits = 30;
        Assert.True(Buy("coin-c500"));
        Assert.Equal(500, wallet.premiumCredits);
        Assert.True(Buy("coin-gift"));
        Assert.Equal(520, wallet.premiumCredits);
    }

    [Fact]
    public void An_ad_purchase_delivers_only_after_the_ad_played_to_its_end()
    {
        PutItem("adcoins", 0, 3, amount: 10);
        var wallet = _world.LocalWallet();
        // The purchase task is wrapped in another task so that Run returns once the purchase has
        // started. Passing Buy directly would make Run wait for its result, and the test could not
        // look at the state while the ad is showing.
        var purchase = _world.Run(() => Task.FromResult(Item("coin-adcoins").Buy()));
        _world.StepUntil(() => RewardedAds.Instance.IsShowing);
        // A second purchase during the ad is refused, and the coins stay at 0 until the ad has
        // ended.
        Assert.False(_world.Run(() => Item("coin-adcoins").Buy()));
        Assert.Equal(0, wallet.premiumCredits);
        _world.Pump.Step(TimeSpan.FromSeconds(2.1));
        _world.StepUntil(() => purchase.IsCompleted);
        Assert.True(_world.Run(() => purchase));
        Assert.Equal(10, wallet.premiumCredits);
        Assert.Contains("PurchasedWithAds:", _events);
        Assert.Equal(("ad", "coin", (object)0f), ((string?)_purchases[^1]["paymentType"], (string?)_purchases[^1]["productType"], _purchases[^1]["value"]));
    }

    [Fact]
    public void An_ad_that_is_not_shown_delivers_nothing_and_reports_the_failure()
    {
        PutItem("adcoins", 0, 3, amount: 10);
        var wallet = _world.LocalWallet();
        var store = LoadStore();
        var item = store.GetItem("coin-adcoins")!;
        // Shows that the item passes its checks beforehand, so the failure below comes from the ad
        // and not from a refusal.
        Assert.True(item.CanPurchase());
        // With the loop asked to quit, the ad is not shown; the purchase must then end as failed
        // instead of staying open.
        _world.Pump.Loop.RequestQuit();
        Assert.False(_world.Run(item.Buy));
        Assert.Equal(0, wallet.premiumCredits);
        Assert.Contains("StorePurchase:False", _events);
        Assert.DoesNotContain("PurchasedWithAds:", _events);
        Assert.Equal("something_went_wrong_buy", item.GetLastErrorMessage().key);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 0)]
    public void An_ad_purchase_plays_through_the_ad_network_and_delivers_only_when_it_was_watched(bool watched, int coins)
    {
        PutItem("adcoins", 0, 3, amount: 10);
        var wallet = _world.LocalWallet();
        var asked = new List<(AdPlacement, AdType)>();
        _world.Run(() =>
        {
            // Replaces the ad with a callback that notes each request and answers at once, so the
            // purchase depends on the returned flag and no time has to be stepped.
            RewardedAds.Instance.AdNetwork = (placement, type) =>
            {
                asked.Add((placement, type));
                return Task.FromResult(watched);
            };
            return Task.CompletedTask;
        });
        Assert.Equal(watched, Buy("coin-adcoins"));
        // One entry is expected in both cases: the network is asked once, and an unwatched ad is
        // not asked for again.
        Assert.Equal([(AdPlacement.DailyReward, AdType.Rewarded)], asked);
        Assert.Equal(coins, wallet.premiumCredits);
    }

    [Fact]
    public void An_item_without_template_is_refused_before_anything_is_paid()
    {
        // No template is put for "ticket-ghost". The 50 coins cover the cost of 10, so a lack of
        // coins cannot be the reason for the refusal.
        PutItem("ghost", 1, 0, "ticket-ghost", cost: 10);
        var wallet = _world.LocalWallet();
        wallet.premiumCredits = 50;
        Assert.False(Buy("item-ghost"));
        Assert.Equal(50, wallet.premiumCredits);
        Assert.Empty(wallet.recentPurchases);
    }
}

/// <summary>The seed of the embedded record store reads as the economy's records and is consistent.</summary>
[Collection(ShellCollection.Name)]
public sealed class EconomySeedTests : IDisposable
{
    private readonly EconomyWorld _world = new();

    public void Dispose()
    {
        AppCoreMonetization.ResetMonetization();
        _world.Dispose();
    }

    [Fact]
    public void The_seed_fills_a_fresh_store_once_and_every_sold_item_and_offer_resolves()
    {
        Assert.Equal(Tavlora.Server.Records.EconomySeed.Items.Count, Tavlora.Server.Records.EconomySeed.Apply(_world.Records.Store, "Tavlora-prod"));
        // Apply returns how many records it wrote, so a second run on the same table must return
        // 0.
        Assert.Equal(0, Tavlora.Server.Records.EconomySeed.Apply(_world.Records.Store, "Tavlora-prod"));
        _world.LocalWallet();
        _world.Run(() => AppCore.Monetization.WaitLoading());
        var store = AppCore.Monetization;

        Assert.NotEmpty(store.GetCoinDeals());
        // Each sold item must lead to a template; otherwise it would be refused at purchase like
        // the ghost item above.
        foreach (var item in store.GetItems(PurchaseType.item))
            Assert.NotNull(_world.Run(() => BaseTemplateItem.GetById(item.templateId)));
        Assert.All(_world.Run(store.GetOffers), id => Assert.NotNull(store.GetItem(id)));
        // "any" is just a game id the seed need not name; tickets open to every game are enough to
        // fill this list.
        Assert.NotEmpty(_world.Run(() => store.GetTicketsForGame("any")));
        var parts = _world.Run(() => AvatarPart.GetAll()).OfType<AvatarPart>().ToList();
        Assert.All(parts, p => Assert.NotEqual(AvatarPartEnum.none, p.BodyPart));
        foreach (var template in _world.Run(BaseTemplateItem.GetAll).OfType<AvatarPartTemplate>())
            Assert.NotNull(_world.Run(template.LoadPart));
        Assert.All(_world.Run(() => AvatarColorPalette.GetAll()).OfType<AvatarColorPalette>(), p => Assert.NotEqual(AvatarPartEnum.none, p.BodyPart));
    }
}
