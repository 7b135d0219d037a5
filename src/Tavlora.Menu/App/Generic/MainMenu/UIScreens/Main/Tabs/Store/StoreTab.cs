using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;

/// <summary>
/// The main screen's Store tab: at each opening four sections of cards built anew over a few frames (avatar-part
/// offers, emoji offers, day-pass deals, and the coins with the daily ad reward or the free deal first), and the
/// partner-code field. A ticket bought here is offered for activation; the tab's badge tells a free item can be claimed.
/// </summary>
public class StoreTab : TabElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Store/StoreTab";

    public const string TabName = "Store";

    /// <summary>The partner-code property of the analytics user.</summary>
    public const string PartnerCodeProperty = "PartnerCode";

    private int _loadNumber;

    public VisualElement? partnerFieldBG { get; private set; }

    public TextField? partnerCodeField { get; private set; }

    public AppButton? partnerCodeButton { get; private set; }

    /// <summary>The code field has the keyboard focus.</summary>
    public bool inputIsActive { get; private set; }

    /// <summary>The field's text differs from the code stored in the wallet.</summary>
    public bool partnerCodeIsDirty { get; private set; }

    public VisualElement? avatarsHolder { get; private set; }

    public VisualElement? emojisHolder { get; private set; }

    public VisualElement? ticketsHolder { get; private set; }

    public VisualElement? coinsHolder { get; private set; }

    /// <summary>The daily ad reward card of the latest load.</summary>
    public StoreItemAdElement? adCoinsDeal { get; private set; }

    /// <summary>The card of the free coin deal of the latest load, or none.</summary>
    public StoreItemElement? freeCoinDeal { get; private set; }

    public ScrollView? scrollView { get; private set; }

    /// <summary>The daily ad reward may be watched now, as read after the latest load or purchase.</summary>
    public bool canSeeAdsReward { get; private set; }

    /// <summary>The latest load of the sections, or none before the first opening.</summary>
    public Task? loadTask { get; private set; }

    /// <summary>The partner code's save now running, or none.</summary>
    public Task? saveTask { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override string GetTabName() => TabName;

    /// <summary>1 while the loaded store has a free item on show that is not on cooldown, else 0.</summary>
    public override int GetTabAlertCount()
    {
        var store = AppCore.Monetization;
        return store.isLoaded && store.HasFreeItemsAvailable() ? 1 : 0;
    }

    /// <summary>Waits for the local user and the store, puts the header in its store layout, empties the sections and loads them anew.</summary>
    public override async Task OnTabOpen()
    {
        await AppLocal.Instance.WaitLoading();
        await AppCore.Monetization.WaitLoading();
        HeaderElement.ChannelOf(this).OnChangeScreenType.Trigger(HeaderElement.ScreenType.Store);
        foreach (var holder in new[] { avatarsHolder, emojisHolder, ticketsHolder, coinsHolder })
            holder?.Clear();
        adCoinsDeal = null;
        freeCoinDeal = null;
        var number = ++_loadNumber;
        loadTask = LoadOffers(number);
        loadTask.LogAndForget();
        await base.OnTabOpen();
    }

    protected override void BindFields()
    {
        base.BindFields();
        StoreStyles.Add(this);
        partnerFieldBG = this.Q("partner-code-bg");
        partnerCodeField = this.Q<TextField>("partner-code-field");
        partnerCodeButton = this.Q<AppButton>("partner-code-button");
        avatarsHolder = this.Q("avatars-holder");
        emojisHolder = this.Q("emojis-holder");
        ticketsHolder = this.Q("tickets-holder");
        coinsHolder = this.Q("coins-holder");
        scrollView = this.Q<ScrollView>("scroll-view");
        if (partnerFieldBG != null)
            this.SafeRegisterCallback<ClickEvent>(partnerFieldBG, OnPartnerBGClick);
        if (partnerCodeField != null)
        {
            partnerCodeField.maxLength = AppDeepLink.MaxIdLength;
            partnerCodeField.SetValueWithoutNotify(Wallet.Local?.partnerCode ?? "");
            this.SafeRegisterCallback<ChangeEvent<string>>(partnerCodeField, e => OnPartnerCodeValueChange(e.newValue));
            this.SafeRegisterCallback<FocusEvent>(partnerCodeField, _ => OnFocus());
            this.SafeRegisterCallback<BlurEvent>(partnerCodeField, _ => OnFocusOut());
        }
        partnerCodeIsDirty = false;
        if (partnerCodeButton != null)
            this.SafeRegisterListener(partnerCodeButton.OnClicked, SavePartnerCode);
        if (AppGames.HasInstance)
            this.SafeRegisterListener(AppGames.Instance.OnCatalogChanged, CatalogChanged);
    }

    protected override void UpdateElement()
    {
        if (partnerCodeButton != null)
        {
            partnerCodeButton.SetText(partnerCodeIsDirty ? "btn_save" : "btn_saved");
            partnerCodeButton.Style.Display = partnerCodeIsDirty || !string.IsNullOrEmpty(Wallet.Local?.partnerCode);
        }
        if (adCoinsDeal != null)
        {
            if (freeCoinDeal != null)
            {
                var freeFirst = freeCoinDeal.IsDealActive() || !canSeeAdsReward;
                adCoinsDeal.Style.Display = !freeFirst;
                freeCoinDeal.Style.Display = freeFirst;
            }
            else
            {
                // With no free deal in its place the ad card follows the day's ad rule on its own.
                adCoinsDeal.Style.Display = canSeeAdsReward;
            }
        }
        scrollView?.MarkDirtyRepaint();
    }

    /// <summary>
    /// Fills the sections for load <paramref name="number"/>, spread over frames; a newer opening's load takes over,
    /// and this one then adds nothing more.
    /// </summary>
    private async Task LoadOffers(int number)
    {
        bool Current() => number == _loadNumber && hasBindedFields;
        var avatarSection = avatarsHolder?.Parent;
        var emojiSection = emojisHolder?.Parent;
        Show(avatarSection, false);
        Show(ticketsHolder, false);
        var store = AppCore.Monetization;
        var items = store.GetItems(PurchaseType.item)
            .OrderBy(i => i.coinCost).ThenBy(i => i.itemId, StringComparer.Ordinal).ToList();
        var offerIds = await store.GetOffers();
        await Awaitables.SwitchToMainThread();
        if (!Current())
            return;
        var offers = items.Where(i => offerIds.Contains(i.Id ?? "", StringComparer.Ordinal)).ToList();
        var avatarOffers = offers.Where(i => i.IsSellingAvatarItem).ToList();
        var emojiOffers = offers.Where(i => i.IsSellingEmoji).ToList();
        var ticketDeals = store.GetDailyTicketDeals();
        var coinDeals = store.GetCoinDeals();
        foreach (var item in avatarOffers)
            avatarsHolder?.Add(Card(item, null));
        await Awaitables.NextFrame();
        if (!Current())
            return;
        foreach (var item in emojiOffers)
            emojisHolder?.Add(Card(item, null));
        await Awaitables.NextFrame();
        if (!Current())
            return;
        foreach (var item in ticketDeals)
            ticketsHolder?.Add(Card(item, OnPurchaseResult));
        Show(ticketsHolder, true);
        Show(avatarSection, avatarsHolder?.childCount > 0);
        Show(emojiSection, emojisHolder?.childCount > 0);
        var adCard = new StoreItemAdElement();
        adCoinsDeal = adCard;
        coinsHolder?.Add(adCard);
        adCard.Setup(AdPlacement.DailyReward, OnPurchaseResult).LogAndForget();
        await Awaitables.NextFrame();
        if (!Current())
            return;
        freeCoinDeal = null;
        foreach (var item in coinDeals)
        {
            var card = Card(item, OnPurchaseResult);
            coinsHolder?.Add(card);
            if (item.IsFree)
                freeCoinDeal = card;
        }
        canSeeAdsReward = AdsRules.CanSeeDailyReward();
        SetAsDirty();
    }

    private static StoreItemElement Card(StoreItem item, Action<bool, StoreItem?>? callback)
    {
        var card = new StoreItemElement();
        card.Setup(item, callback, null);
        return card;
    }

    /// <summary>After a purchase from a card: a ticket bought is offered for activation; the ad rule is read again and the tab redraws.</summary>
    public void OnPurchaseResult(bool success, StoreItem? storeItem)
    {
        // The ad card sells no store item: only a store item that sells a ticket asks.
        if (success && storeItem is { IsSellingTicket: true })
            ActivateTicketNotification(storeItem).LogAndForget();
        canSeeAdsReward = AdsRules.CanSeeDailyReward();
        SetAsDirty();
    }

    /// <summary>Asks whether to activate the ticket just bought; yes activates the wallet's entry of it (when there is one).</summary>
    public async Task<string> ActivateTicketNotification(StoreItem storeItem)
    {
        ArgumentNullException.ThrowIfNull(storeItem);
        var sprite = await storeItem.GetSprite();
        var item = Wallet.Local?.GetItem(storeItem.CorrectItemId());
        return AppNotifications.ShowActionNotification(new LocalizedString("activate_ticket_question"), sprite, "btn_accept",
            () => item?.Activate(giveFeedback: true, silently: false).LogAndForget(), "cta_deny", null,
            canceledIsFalse: true, mainDisplay: true, persistentPopup: false, gameMenuNotification: false);
    }

    /// <summary>The partner code's button: saves the typed code, one save at a time.</summary>
    public void SavePartnerCode()
    {
        if (saveTask is { IsCompleted: false } || partnerCodeField == null)
            return;
        saveTask = SavePartnerCode(partnerCodeField.value);
        saveTask.LogAndForget();
    }

    /// <summary>
    /// Saves a typed partner code: trimmed and lower-cased, refused without a lookup unless it is 1 to 64 letters,
    /// digits, "-" or "_"; a code without a record is refused too. A known code is stored in the wallet, its item given
    /// once per wallet, and it becomes the analytics user's partner code.
    /// </summary>
    public async Task SavePartnerCode(string typed)
    {
        var code = (typed ?? "").Trim().ToLowerInvariant();
        if (!AppDeepLink.IsWellFormedId(code))
        {
            InvalidCode();
            return;
        }
        var record = await PartnerCode.GetById(code);
        await Awaitables.SwitchToMainThread();
        if (record == null)
        {
            InvalidCode();
            return;
        }
        if (Wallet.Local is not { } wallet)
            return;
        wallet.partnerCode = code;
        wallet.ScheduleToSave();
        if (!string.IsNullOrEmpty(record.itemId) && !wallet.HasUsedCode(code))
        {
            var given = AppDeepLink.Instance is { } links ? await links.GiveItem(record.itemId) : await new DeepLinkServices().GiveItem(record.itemId);
            if (given)
                wallet.AddUsedCodes(code);
        }
        AppAnalytics.SetUserProperty(PartnerCodeProperty, code);
        if (partnerCodeField != null && !string.Equals(partnerCodeField.value, code, StringComparison.Ordinal))
            partnerCodeField.SetValueWithoutNotify(code);
        partnerCodeIsDirty = false;
        SetAsDirty();
    }

    private static void InvalidCode() =>
        AppNotifications.ShowNotification("error_invalid_partner_code", (Tavlora.Engine.Graphics.Sprite?)null, mainDisplay: true);

    /// <summary>The catalogue changed: the tab runs its first drawing step again and redraws.</summary>
    public void CatalogChanged()
    {
        if (!hasUpdatedOnce)
            return;
        hasUpdatedOnce = false;
        SetAsDirty();
    }

    private void OnPartnerBGClick(ClickEvent click)
    {
        if (partnerCodeField == null || ReferenceEquals(partnerCodeField.Panel?.FocusedElement, partnerCodeField))
            return;
        partnerCodeField.Focus();
        click.StopPropagation();
    }

    private void OnPartnerCodeValueChange(string text)
    {
        partnerCodeIsDirty = !string.Equals(text, Wallet.Local?.partnerCode ?? "", StringComparison.Ordinal);
        SetAsDirty();
    }

    private void OnFocus()
    {
        if (inputIsActive)
            return;
        inputIsActive = true;
        SetAsDirty();
    }

    private void OnFocusOut()
    {
        if (!inputIsActive)
            return;
        inputIsActive = false;
        SetAsDirty();
    }

    private static void Show(VisualElement? element, bool shown)
    {
        if (element != null)
            element.Style.Display = shown;
    }

    /// <summary>The tab's markup name and the tab-system attribute every page reads.</summary>
    public static new class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("StoreTab", static () => new StoreTab(), TabElement.MarkupData.Attributes);
    }
}
