using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Economy;

/// <summary>
/// The store: every store item loaded once, the store screens' queries, and purchases by coins, free claim or
/// rewarded ad, delivered into the local wallet.
/// </summary>
public sealed class AppMonetization : AppBaseSceneSystem
{
    /// <summary>The store items kept at load (test items dropped), in the order the cloud returned them.</summary>
    public List<StoreItem> items = [];

    private Task<bool>? _running;

    protected override async Task _Load()
    {
        await AppLocal.Instance.WaitLoading();
        var all = await StoreItem.GetAll();
        items = all.OfType<StoreItem>().Where(i => !i.testing).ToList();
        if (AppLocal.Instance.isLoaded && Wallet.Local is { isLoaded: true } wallet)
            wallet.CheckAndUpdateData();
    }

    public Task WaitLoading() => Load();

    public bool HasFreeItemsAvailable() => items.Any(i => i.IsFree && i.showOnStore && !i.IsOnCooldown());

    public StoreItem? GetItem(string? productId) => items.FirstOrDefault(i => string.Equals(i.Id, productId, StringComparison.Ordinal));

    public List<StoreItem> GetItems(PurchaseType purchaseType) => items.Where(i => i.purchaseType == purchaseType).ToList();

    public List<StoreItem> GetItemDeals(PurchaseType purchaseType) =>
        items.Where(i => i.showOnStore && i.purchaseType == purchaseType)
            .OrderBy(i => i.itemId, StringComparer.Ordinal).ThenBy(i => i.purchasedAmount).ToList();

    private static bool SellsDayPass(StoreItem i) =>
        i.purchaseType == PurchaseType.item && string.Equals(i.itemId, "ticket-dailyPass", StringComparison.Ordinal);

    public List<StoreItem> GetDailyTicketDeals() =>
        items.Where(i => i.showOnStore && SellsDayPass(i)).OrderBy(i => i.purchasedAmount).ToList();

    public StoreItem? GetInstantTicketDeal() => items.FirstOrDefault(i => !i.showOnStore && SellsDayPass(i));

    /// <summary>One free coin offer drawn at random (local draw), then the priced coin offers by amount.</summary>
    public List<StoreItem> GetCoinDeals()
    {
        var shown = items.Where(i => i.showOnStore && i.IsSellingCoin).ToList();
        var free = shown.Where(i => i.IsFree).ToList();
        var deals = new List<StoreItem>();
        if (free.Count > 0)
            deals.Add(free[RandomUtil.GetInt(0, free.Count)]);
        deals.AddRange(shown.Where(i => !i.IsFree).OrderBy(i => i.purchasedAmount));
        return deals;
    }

    /// <summary>The item purchases whose template is a ticket good for the game.</summary>
    public async Task<List<StoreItem>> GetTicketsForGame(string? gameId)
    {
        var result = new List<StoreItem>();
        foreach (var item in items.Where(i => i.purchaseType == PurchaseType.item))
        {
            if (await BaseTemplateItem.GetById(item.templateId) is TicketTemplate ticket && ticket.AllowsGame(gameId))
                result.Add(item);
        }
        return result;
    }

    /// <summary>The ids of the current offers.</summary>
    public async Task<List<string>> GetOffers() => (await AppOffers.GetById(""))?.offers ?? [];

    /// <summary>Purchases of the item in the local wallet since the start of today (server-adjusted clock).</summary>
    public static int TimesPurchasedToday(string? id)
    {
        if (Wallet.Local?.recentPurchases is not { } purchases)
            return 0;
        var today = ServerClock.Now.Date;
        return purchases.Count(p => string.Equals(p.storeItemId, id, StringComparison.Ordinal) && p.date > today);
    }

    /// <summary>Pays for the product by its payment kind; true when paid.</summary>
    public async Task<bool> BuyProcess(StoreItem product)
    {
        ArgumentNullException.ThrowIfNull(product);
        return product.paymentType switch
        {
            PaymentType.free => true,
            PaymentType.coin => SpendCoins(product),
            PaymentType.ad => await ShowRewardedAd(product),
            _ => false,
        };
    }

    /// <summary>Spends the product's price from the local wallet; false when the wallet refuses.</summary>
    public bool SpendCoins(StoreItem product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (Wallet.Local is not { } wallet || !wallet.UseCoins(product.coinCost))
            return false;
        AppAnalytics.PurchaseWithCredits(product.Id ?? "", product.coinCost);
        return true;
    }

    /// <summary>Shows the daily-reward rewarded ad; true when it was shown to its end (only then the ad purchase is reported).</summary>
    public async Task<bool> ShowRewardedAd(StoreItem product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var shown = await RewardedAds.Instance.Show(AdPlacement.DailyReward, AdType.Rewarded);
        if (shown)
            AppAnalytics.PurchaseWithAds(product.Id ?? "");
        return shown;
    }

    /// <summary>
    /// The purchase: checks, pays, records and delivers; refused while another purchase runs. The sold template is
    /// checked before paying, and a delivery that still fails gives the coins back and drops the purchase record.
    /// </summary>
    internal Task<bool> Purchase(StoreItem product)
    {
        if (_running is { IsCompleted: false })
        {
            Log.Warning("A purchase is already running; " + product.Id + " is refused");
            return Task.FromResult(false);
        }
        return _running = RunPurchase(product);
    }

    private async Task<bool> RunPurchase(StoreItem product)
    {
        if (!product.CanPurchase() || Wallet.Local is not { } wallet)
            return false;
        if (product.purchaseType == PurchaseType.item && await BaseTemplateItem.GetById(product.GetDeliverItemId()) == null)
        {
            Log.Error("Item " + product.GetDeliverItemId() + " not found");
            return false;
        }
        var success = await BuyProcess(product);
        AppAnalytics.StorePurchase(product.Id, product.paymentType.ToString(), product.paymentType == PaymentType.coin ? product.coinCost : 0f,
            product.purchaseType.ToString(), product.purchasedAmount, success, product.dolarPriceReference, wallet.partnerCode);
        if (!success)
            return false;
        if (product.paymentType == PaymentType.coin)
            AppAnalytics.SpendCoins(product.Id ?? "", product.coinCost);
        var record = new PurchaseHistory { storeItemId = product.Id, date = ServerClock.Now };
        wallet.recentPurchases.Add(record);
        if (await product.DeliverProduct())
            return true;
        wallet.recentPurchases.Remove(record);
        if (product.paymentType == PaymentType.coin)
            wallet.GainCredits(product.coinCost);
        wallet.ScheduleToSave();
        return false;
    }
}

/// <summary>The store system of the device's root object.</summary>
public static class AppCoreMonetization
{
    extension(AppCore)
    {
        /// <summary>The current device's store system, made on first use; the restart drops it.</summary>
        public static AppMonetization Monetization => AppDevice.Current.Scoped<Holder>().System ??= new AppMonetization();
    }

    /// <summary>Drops the current device's store system, so that the next use builds and loads it anew.</summary>
    public static void ResetMonetization() => AppDevice.Current.Scoped<Holder>().System = null;

    private sealed class Holder
    {
        public AppMonetization? System;
    }
}

/// <summary>The offers record: partition "app", sort key "offers", with the ids of the store items on offer.</summary>
public sealed class AppOffers : BaseCachedDb<AppOffers>
{
    [Newtonsoft.Json.JsonProperty]
    public List<string> offers = [];

    public override string? Id
    {
        get => "";
        set
        {
        }
    }

    protected override string PkPrefix => "app";

    protected override string? SkPrefix => "offers";

    protected override string? PkValue => null;

    protected override string? SkValue => null;

    public override List<string?> GetAllPath() => ["app", "offers"];

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, null);
}
