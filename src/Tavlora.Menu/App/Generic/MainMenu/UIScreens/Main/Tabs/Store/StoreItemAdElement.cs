using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;

/// <summary>
/// The card of the daily ad reward: a tap plays one rewarded ad and, once it was watched to its end, pays the
/// configured coins and counts the day's ad. One attempt per card at a time; none once the day's ads are used up.
/// </summary>
public class StoreItemAdElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Store/StoreItemAdElement";

    private bool _setUp;

    /// <summary>The placement whose rewarded ad the card shows.</summary>
    public AdPlacement adPlacement { get; private set; } = AdPlacement.DailyReward;

    /// <summary>The picture of the reward (none when the coin pack has none).</summary>
    public Sprite? itemSprite { get; private set; }

    /// <summary>Coins paid per watched ad.</summary>
    public int purchasedAmount { get; private set; }

    /// <summary>Told after each attempt whether the ad was shown; the ad card sells no store item, so that one is always none.</summary>
    public Action<bool, StoreItem?>? onPurchaseCallback { get; private set; }

    /// <summary>The running ad attempt, or none.</summary>
    public UniTracker? WatchAdTracker { get; private set; }

    public ImageElement? packImage { get; private set; }

    public List<LocalizedLabel> amountLabels { get; private set; } = [];

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>The card draws once it is set up (the reward may have no picture).</summary>
    public override bool canUpdate => base.canUpdate && _setUp;

    /// <summary>Reads the coins per daily ad from the server configuration and the reward's picture, then draws.</summary>
    public async Task Setup(AdPlacement placement, Action<bool, StoreItem?>? onBuyCallback)
    {
        adPlacement = placement;
        var coins = AppConfig.LoadOrCreateServerConfig().adsConfig.coinsPerDailyAd;
        itemSprite = await AppMetagame.GetItemSprite(AppMetagame.kCoin, coins);
        purchasedAmount = coins;
        onPurchaseCallback = onBuyCallback;
        _setUp = true;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        StoreStyles.Add(this);
        packImage = this.Q<ImageElement>("item-image");
        amountLabels = this.Query<LocalizedLabel>("item-amount").ToList();
        this.SafeRegisterCallback<ClickEvent>(this, _ => OnClick());
        ScrollViewCullingBehavior.AddToChildren(this);
    }

    protected override void UpdateElement()
    {
        if (packImage != null && !ReferenceEquals(packImage.Sprite, itemSprite))
            packImage.Sprite = itemSprite;
        var text = LocalizedString.Plain(string.Format(CultureInfo.InvariantCulture, "x{0}", purchasedAmount));
        foreach (var label in amountLabels)
            label.SetText(text);
    }

    /// <summary>
    /// A tap: nothing while an attempt runs or before the card is set up; once the day's ads are used up, the daily
    /// limit's notice; else a new attempt.
    /// </summary>
    public void OnClick()
    {
        if (!_setUp || !WatchAdTracker.ShouldStart())
            return;
        if (!AdsRules.CanSeeDailyReward())
        {
            AppNotifications.ShowNotification(new LocalizedString("purchaseError_dailyLimit"), itemSprite, mainDisplay: true);
            return;
        }
        UniTracker? started = null;
        started = new UniTracker(WatchAd().Then(() =>
        {
            if (ReferenceEquals(WatchAdTracker, started))
                WatchAdTracker = null;
        }));
        if (!started.HasCompleted())
            WatchAdTracker = started;
        started.Task.LogAndForget();
    }

    /// <summary>
    /// Plays the rewarded ad; once it was watched, pays the coins and counts the day's ad before the gained-coins
    /// feedback (so a feedback that fails loses nothing). The callback hears whether the ad was shown.
    /// </summary>
    public async Task WatchAd()
    {
        var shown = await AppAds.Instance.ShowAd(adPlacement, AdType.Rewarded);
        if (shown)
        {
            Wallet.Local?.GainCredits(purchasedAmount);
            AdsRules.SawDailyReward();
            try
            {
                var text = await AppMetagame.GetItemString(AppMetagame.kCoin, purchasedAmount, new LocalizedString("coins"));
                await AppFeedbacks.ShowGainItem(itemSprite, text, mainScreen: true, forceOnTop: false);
            }
            finally
            {
                onPurchaseCallback?.Invoke(true, null);
                SetAsDirty();
            }
            return;
        }
        onPurchaseCallback?.Invoke(false, null);
        SetAsDirty();
    }

    /// <summary>The card's markup name.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("StoreItemAdElement", static () => new StoreItemAdElement());
    }
}
