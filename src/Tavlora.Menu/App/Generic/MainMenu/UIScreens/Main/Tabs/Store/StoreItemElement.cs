using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;

/// <summary>
/// One card of the store: an avatar part, an emoji, a day pass or a coin deal, with its picture, amount, price (in
/// coins, free, or for an ad), discount badge, and its cooldown countdown or owned mark. A tap buys it: through the buy
/// popup for coins, at once for a free claim or an ad.
/// </summary>
public class StoreItemElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Store/StoreItemElement";

    /// <summary>The item shown; the card draws nothing until it is set.</summary>
    public StoreItem? package { get; private set; }

    /// <summary>Told the outcome of a free or ad purchase made from this card; may be empty.</summary>
    public Action<bool, StoreItem?>? onPurchaseCallback { get; private set; }

    /// <summary>Shown instead of the amount when not empty.</summary>
    public string customText { get; private set; } = "";

    /// <summary>The picture of "game-icon"; nothing fills it yet, so the icon shows none.</summary>
    public Sprite? gameSprite { get; set; }

    public ItemDrawerElement? packImage { get; private set; }

    public List<LocalizedLabel> amountLabels { get; private set; } = [];

    public LocalizedLabel? priceLabel { get; private set; }

    public VisualElement? discountHolder { get; private set; }

    public LocalizedLabel? discountLabel { get; private set; }

    public VisualElement? cooldownHolder { get; private set; }

    public TimerLabel? timerLabel { get; private set; }

    public LocalizedLabel? ownedLabel { get; private set; }

    public VisualElement? bg { get; private set; }

    public HighlightEffect? highlightEffect { get; private set; }

    public LocalizedImage? gameIcon { get; private set; }

    public IconLabel? icon { get; private set; }

    /// <summary>The running free or ad purchase of this card, or none.</summary>
    public Task? purchase { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && package != null;

    /// <summary>Sets the item, the purchase callback and the text shown instead of the amount (none: the amount), then redraws.</summary>
    public void Setup(StoreItem item, Action<bool, StoreItem?>? onBuyCallback, LocalizedString? text)
    {
        ArgumentNullException.ThrowIfNull(item);
        package = item;
        customText = text?.value ?? "";
        if (item.purchaseType == PurchaseType.item && item.IsSellingAvatarItem)
        {
            onPurchaseCallback = (success, bought) =>
            {
                onBuyCallback?.Invoke(success, bought);
                SetAsDirty();
            };
        }
        else if (item.purchaseType == PurchaseType.item && (item.IsSellingEmoji || item.IsSellingColor))
            onPurchaseCallback = RefreshAfterInteraction;
        else
            onPurchaseCallback = onBuyCallback;
        SetAsDirty();
    }

    /// <summary>An avatar part or emoji is on offer while the wallet does not hold it; anything else while it is off cooldown.</summary>
    public bool IsDealActive()
    {
        if (package is not { } item)
            return false;
        if (item.IsSellingAvatarItem || item.IsSellingEmoji)
            return Wallet.Local?.HasItemInInventory(item.templateId) != true;
        return !item.IsOnCooldown();
    }

    /// <summary>Only redraws the card.</summary>
    public void RefreshAfterInteraction(bool success, StoreItem? item) => SetAsDirty();

    protected override void BindFields()
    {
        base.BindFields();
        StoreStyles.Add(this);
        packImage = this.Q<ItemDrawerElement>("item-image");
        amountLabels = this.Query<LocalizedLabel>("item-amount").ToList();
        priceLabel = this.Q<LocalizedLabel>("item-price");
        discountHolder = this.Q("discount-holder");
        discountLabel = this.Q<LocalizedLabel>("discount-label");
        cooldownHolder = this.Q("cooldown-holder");
        timerLabel = this.Q<TimerLabel>("timer-label");
        ownedLabel = this.Q<LocalizedLabel>("owned-label");
        bg = this.Q("bg");
        highlightEffect = this.Q<HighlightEffect>("highlight-effect");
        gameIcon = this.Q<LocalizedImage>("game-icon");
        icon = this.Q<IconLabel>("icon");
        this.SafeRegisterCallback<ClickEvent>(this, _ => OnClick());
        ScrollViewCullingBehavior.AddToChildren(this);
    }

    protected override void UpdateElement()
    {
        var item = package!;
        var active = IsDealActive();
        if (packImage != null)
            packImage.Setup(new UniTracker<ItemDrawerElement.Data>(ItemDrawerElement.Data.Create(item))).LogAndForget();
        bool discount;
        if (item.IsSellingAvatarItem || item.IsSellingEmoji)
        {
            Show(ownedLabel, !active);
            Show(timerLabel, false);
            discount = false;
        }
        else
        {
            Show(ownedLabel, false);
            Show(timerLabel, true);
            if (!active)
                timerLabel?.SetTimer(item.NextAvailableDate());
            Show(gameIcon, item.customGameId != null);
            if (item.customGameId != null)
                gameIcon?.SetSprite(gameSprite);
            discount = item.isDiscount;
        }
        var amountShown = item.purchasedAmount > 1 || customText.Length > 0;
        var amountText = customText.Length > 0 ? customText : string.Format(CultureInfo.InvariantCulture, "x{0}", item.purchasedAmount);
        foreach (var amountLabel in amountLabels)
        {
            Show(amountLabel, amountShown);
            amountLabel.SetText(LocalizedString.Plain(amountText));
        }
        Show(cooldownHolder, !active);
        if (bg != null)
            bg.Style.Opacity = active ? 1f : 0.5f;
        Show(highlightEffect, active);
        icon?.SetIcon(active ? AppIconEnum.timer_solid : AppIconEnum.check_circle_solid);
        priceLabel?.SetText(PriceText(item));
        Show(discountHolder, active && discount);
        discountLabel?.SetText(new LocalizedString("save_discount", item.discountPercentage.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The price: "coins_price" with the cost, "watch_ad" or "cta_free".</summary>
    public static LocalizedString PriceText(StoreItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.paymentType switch
        {
            PaymentType.coin => new LocalizedString("coins_price", item.coinCost.ToString(CultureInfo.InvariantCulture)),
            PaymentType.ad => new LocalizedString("watch_ad"),
            _ => new LocalizedString("cta_free"),
        };
    }

    /// <summary>
    /// A tap: an owned one-time item tells it is owned; a coin item opens the buy popup when it may be bought, else tells
    /// why not; a free or ad item is bought at once (one purchase of this card at a time).
    /// </summary>
    public void OnClick()
    {
        if (package is not { } item)
            return;
        if (item.AlreadyPurchasedOneTimeOnlyItem())
        {
            item.CanPurchase();
            Refuse(item);
            return;
        }
        if (item.paymentType == PaymentType.coin)
        {
            if (item.CanPurchase())
                AppCore.Phone?.GoToView<BuyItemPopup>(item).LogAndForget();
            else
                Refuse(item);
            return;
        }
        if (purchase is { IsCompleted: false })
            return;
        purchase = BuyPackage(item);
        purchase.LogAndForget();
    }

    /// <summary>Buys a free or ad item: a refusal tells its reason; a success shows the gained item, tells the callback and redraws.</summary>
    public async Task BuyPackage(StoreItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!await item.Buy())
        {
            AppNotifications.ShowError(item.GetLastErrorMessage());
            return;
        }
        var text = await AppMetagame.GetItemString(item.GetDeliverItemId(), item.purchasedAmount, item.GetProductName());
        await AppFeedbacks.ShowGainItem(packImage?.GetSprite(), text, mainScreen: true, forceOnTop: false);
        onPurchaseCallback?.Invoke(true, item);
        SetAsDirty();
    }

    private static void Refuse(StoreItem item) =>
        AppNotifications.ShowNotification(item.GetLastErrorMessage(), item.GetSprite(), mainDisplay: true);

    private static void Show(VisualElement? element, bool shown)
    {
        if (element != null)
            element.Style.Display = shown;
    }

    /// <summary>The card's markup name.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("StoreItemElement", static () => new StoreItemElement());
    }
}
