using System.Globalization;
using System.Text.RegularExpressions;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The view of the store item popup: the item's picture, name, description and amount, and one button whose text
/// tells the price. A press buys the item (coins, free claim or rewarded ad), one purchase at a time; a refusal shows
/// its reason, a success the gained item, tells the caller and, for a ticket, offers to activate it.
/// </summary>
public sealed class BuyItemUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Store/Popup/BuyItemPopup";

    private static readonly Regex OldIdForm = new("^[a-zA-Z0-9]+-", RegexOptions.CultureInvariant);

    public ItemDrawerElement? itemDrawer { get; private set; }

    public LocalizedLabel? ticketDescription { get; private set; }

    public LocalizedLabel? amountLabel { get; private set; }

    public AppButton? useButton { get; private set; }

    public BaseTemplateItem? templateItem { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    /// <summary>The running purchase, or none.</summary>
    public UniTracker? tracker { get; private set; }

    /// <summary>The id of the last activation offer shown, or none.</summary>
    public string? activationNoticeId { get; private set; }

    public BuyItemPopup? data => BaseData as BuyItemPopup;

    public override string? MarkupPath => Path;

    /// <summary>The key of the button's text for a payment type.</summary>
    public static string ButtonKey(PaymentType paymentType) => paymentType switch
    {
        PaymentType.coin => "coins_price",
        PaymentType.ad => "watch_ad",
        _ => "cta_free",
    };

    /// <summary>
    /// An item id in its current form: an id with "#" stays; an id that starts with letters or digits and "-" becomes
    /// its first part, "#" and the rest (ticket-day-pass: ticket#day-pass); any other id stays.
    /// </summary>
    public static string? CorrectItemId(string? itemId)
    {
        if (itemId == null || itemId.Contains('#', StringComparison.Ordinal) || !OldIdForm.IsMatch(itemId))
            return itemId;
        var parts = itemId.Split('-');
        return parts[0] + "#" + string.Join("-", parts.Skip(1));
    }

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuPopupStyles.Add(root);
        var package = data?.package;
        templateItem = package == null ? null : await BaseTemplateItem.GetById(package.templateId);
        itemDrawer = root.Q<ItemDrawerElement>("item-drawer");
        if (itemDrawer != null && templateItem != null)
            itemDrawer.Setup(new UniTracker<ItemDrawerElement.Data>(ItemDrawerElement.Data.Create(templateItem))).LogAndForget();
        ticketDescription = root.Q<LocalizedLabel>("ticket-description");
        amountLabel = root.Q<LocalizedLabel>("amount-label");
        useButton = root.Q<AppButton>("use-button");
        if (useButton != null)
            useButton.OnClicked.subscribe += UseButtonClick;
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        if (package?.paymentType == PaymentType.ad)
            AppAds.Instance.LoadAd(AdPlacement.DailyReward, AdType.Rewarded).LogAndForget();
    }

    public override async Task OnScreenClose()
    {
        if (useButton != null)
            useButton.OnClicked.subscribe -= UseButtonClick;
        await base.OnScreenClose();
    }

    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        if (data?.package is not { } package)
            return;
        var gameName = package.customGameId != null ? AppGames.GetGameById(package.customGameId)?.nickName.value ?? "" : "";
        popupBackground?.SetTitle(new LocalizedString(package.nameL10nKey ?? "", gameName));
        ticketDescription?.SetText(new LocalizedString(templateItem?.descriptionL10nKey ?? "", gameName));
        amountLabel?.SetText(new LocalizedString("x_amount", package.purchasedAmount.ToString(CultureInfo.InvariantCulture)));
        if (package.paymentType == PaymentType.coin)
            useButton?.SetText(ButtonKey(package.paymentType), package.coinCost.ToString(CultureInfo.InvariantCulture));
        else
            useButton?.SetText(ButtonKey(package.paymentType));
    }

    /// <summary>Starts a purchase unless one is running; a failed one leaves the tracker failed, so the next press starts again.</summary>
    public void UseButtonClick()
    {
        if (!tracker.ShouldStart())
            return;
        UniTracker? started = null;
        started = new UniTracker(_useButtonClick().Then(() =>
        {
            if (ReferenceEquals(tracker, started))
                tracker = null;
        }));
        if (!started.HasCompleted())
            tracker = started;
        started.Task.LogAndForget();
    }

    /// <summary>The purchase: buys, then shows the refusal's reason, or the gained item, tells the caller and offers a ticket's activation.</summary>
    public async Task _useButtonClick()
    {
        if (data?.package is not { } package)
            return;
        if (!await package.Buy())
        {
            AppNotifications.ShowError(package.GetLastErrorMessage());
            return;
        }
        var text = await AppMetagame.GetItemString(package.GetDeliverItemId(), package.purchasedAmount, package.GetProductName());
        await AppFeedbacks.ShowGainItem(itemDrawer?.GetSprite(), text, mainScreen: true, forceOnTop: false);
        data?.onPurchaseCallback?.Invoke(true);
        if (package.IsSellingTicket)
            AskIfShouldActivate(package);
        SetAsDirty();
    }

    /// <summary>Offers to activate the ticket just bought: yes activates it (errors logged), no or a cancel leaves it.</summary>
    public void AskIfShouldActivate(StoreItem storeItem)
    {
        ArgumentNullException.ThrowIfNull(storeItem);
        var item = Wallet.Local?.GetItem(storeItem.CorrectItemId());
        activationNoticeId = AppNotifications.ShowActionNotification(new LocalizedString("activate_ticket_question"), itemDrawer?.GetSprite(), "btn_accept",
            () => item?.Activate(giveFeedback: true, silently: false).LogAndForget(), "cta_deny", null,
            canceledIsFalse: true, mainDisplay: true, persistentPopup: false, gameMenuNotification: false);
    }
}
