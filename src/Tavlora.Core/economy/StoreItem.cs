using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Economy;

/// <summary>What a store item sells; records hold the number.</summary>
public enum PurchaseType
{
    coin = 0,
    item = 1,
}

/// <summary>How a store item is paid; records hold the number.</summary>
public enum PaymentType
{
    coin = 0,
    free = 2,
    ad = 3,
}

/// <summary>
/// One offer of the store: what it sells (coins or an item template), how much, and how it is paid (coins, free
/// claim or rewarded ad), under partition "storeItem" with the sort key purchase type, "#" and name.
/// </summary>
public sealed class StoreItem : BaseCachedDb<StoreItem>
{
    /// <summary>Avatar part ids and the store items that sell them, for parts sold before store ids followed the parts' names.</summary>
    public static readonly IReadOnlyDictionary<string, string> legacyAvatarStoreItens = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["avatar#accessory1-angel_1"] = "item#accessories-angel",
        ["avatar#accessory2-bat_mask_1"] = "item#accessories-batman",
        ["avatar#accessory1-cat_ears_1"] = "item#accessories-cat_ears_black",
        ["avatar#accessory1-cupid_accessory_1"] = "item#accessories-cupid",
        ["avatar#accessory1-doff_cap_2"] = "item#accessories-doff-hat_black",
        ["avatar#accessory1-dog_ears_1"] = "item#accessories-dog_ears",
        ["avatar#accessory1-baseball_cap_2"] = "item#accessories-hat",
        ["avatar#accessory1-headset_1"] = "item#accessories-headphone",
        ["avatar#accessory1-mage_hat_1"] = "item#accessories-mage_hat",
        ["avatar#accessory2-carnival_mask_1"] = "item#accessories-mask_carnaval",
        ["avatar#accessory1-party_hat_1"] = "item#accessories-party_hat",
        ["avatar#accessory1-rabbit_ears_1"] = "item#accessories-rabbit_ears",
        ["avatar#accessory1-tiara_1"] = "item#accessories-tiara",
        ["avatar#accessory1-unicorn_ears_1"] = "item#accessories-unicorn_ears",
        ["avatar#hair-hair_afro_1"] = "item#hair-afro",
        ["avatar#hair-hair_afro_2"] = "item#hair-afro2",
        ["avatar#hair-hair_braids_1"] = "item#hair-braided",
        ["avatar#hair-hair_cat_1"] = "item#hair-cat",
        ["avatar#hair-hair_chick_1"] = "item#hair-chick",
        ["avatar#hair-hair_frog_1"] = "item#hair-frog",
        ["avatar#hair-hair_korean_1"] = "item#hair-korean",
    };

    [JsonProperty]
    public string? name;

    /// <summary>The image's path in the core asset group.</summary>
    [JsonProperty]
    public string? spriteReference;

    [JsonProperty]
    public PurchaseType purchaseType;

    /// <summary>For item purchases, the item id of the sold template.</summary>
    [JsonProperty]
    public string? itemId;

    [JsonProperty]
    public string? nameL10nKey;

    /// <summary>A test item, dropped when the store loads.</summary>
    [JsonProperty]
    public bool testing;

    [JsonProperty]
    public bool showOnStore;

    /// <summary>How much one purchase delivers.</summary>
    [JsonProperty]
    public int purchasedAmount;

    /// <summary>Minutes from the start of the last purchase's day until the item is available again once its daily limit is reached.</summary>
    [JsonProperty]
    public int cooldown;

    [JsonProperty]
    public PaymentType paymentType;

    [JsonProperty]
    public int coinCost;

    [JsonProperty]
    public bool isDiscount;

    [JsonProperty]
    public int discountPercentage;

    [JsonProperty]
    public bool hasDailyLimit;

    [JsonProperty]
    public int dailyLimit;

    [JsonProperty]
    public int dolarPriceReference;

    /// <summary>The game delivered entries are bound to (and the argument of the product name); none unless a caller sets it.</summary>
    public string? customGameId;

    /// <summary>The reason of the last refused purchase.</summary>
    public LocalizedString? lastErrorReason;

    public override string? Id
    {
        get => purchaseType + kSep + name;
        set
        {
        }
    }

    protected override string PkPrefix => "storeItem";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => purchaseType + kSepDynamo + name;

    public override List<string?> GetAllPath() => ["storeItem"];

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, WalletItem.OldFormToKey(id));

    /// <summary><see cref="itemId"/> in the current form.</summary>
    public string? CorrectItemId() => WalletItem.CorrectItemId(itemId);

    /// <summary>The id of the sold template (legacy avatar ids mapped).</summary>
    public string? templateId =>
        itemId == null ? null : BaseTemplateItem.legacyAvatarTemplateItens.TryGetValue(itemId, out var mapped) ? mapped : itemId;

    public bool IsFree => paymentType == PaymentType.free;

    public bool IsAnAd => paymentType == PaymentType.ad;

    public bool IsSellingCoin => purchaseType == PurchaseType.coin;

    private bool SellsItemStartingWith(string prefix) =>
        purchaseType == PurchaseType.item && itemId?.StartsWith(prefix, StringComparison.Ordinal) == true;

    public bool IsSellingAvatarItem => SellsItemStartingWith("avatar#");

    public bool IsSellingEmoji => SellsItemStartingWith("emoji#");

    public bool IsSellingColor => SellsItemStartingWith("color#");

    public bool IsSellingTicket => purchaseType == PurchaseType.item && AppMetagame.IsTicketItem(itemId);

    /// <summary>The id handed to the wallet's delivery.</summary>
    public string? GetDeliverItemId() => purchaseType == PurchaseType.item ? itemId : AppMetagame.kCoin;

    /// <summary>The product name, with the bound game's display name as argument.</summary>
    public LocalizedString GetProductName() =>
        new(nameL10nKey ?? "", customGameId != null ? AppGames.GetGameById(customGameId)?.nickName.value ?? "" : "");

    /// <summary>The item's image: the template's for avatar parts and emojis, else the asset at <see cref="spriteReference"/>.</summary>
    public async Task<Sprite?> GetSprite()
    {
        if (IsSellingAvatarItem || IsSellingEmoji)
            return await BaseTemplateItem.GetById(itemId) is { } template ? await template.GetItemSprite() : null;
        return string.IsNullOrEmpty(spriteReference) ? null : await AppAssetGroups.LoadAssetByPath<Sprite>(spriteReference, AppAssetGroups.CORE_TAG);
    }

    /// <summary>The daily limit is reached.</summary>
    public bool IsOnCooldown() => hasDailyLimit && AppMonetization.TimesPurchasedToday(Id) >= dailyLimit;

    /// <summary>When the item is available again: the start of the last purchase's day plus the cooldown; now when not on cooldown.</summary>
    public DateTime NextAvailableDate()
    {
        if (!IsOnCooldown())
            return ServerClock.Now;
        var last = Wallet.Local?.recentPurchases.LastOrDefault(p => string.Equals(p.storeItemId, Id, StringComparison.Ordinal));
        return last == null ? ServerClock.Now : last.date.Date.AddMinutes(cooldown);
    }

    /// <summary>An avatar part or emoji that the local wallet already holds (those are bought once).</summary>
    public bool AlreadyPurchasedOneTimeOnlyItem() =>
        (IsSellingAvatarItem || IsSellingEmoji) && Wallet.Local?.HasItemInInventory(templateId) == true;

    /// <summary>The purchase checks, in order; the first that fails sets <see cref="lastErrorReason"/>.</summary>
    public bool CanPurchase()
    {
        string? refusal = null;
        if (AlreadyPurchasedOneTimeOnlyItem())
            refusal = "purchaseError_alreadyOwned";
        else if (hasDailyLimit && AppMonetization.TimesPurchasedToday(Id) >= dailyLimit)
            refusal = "purchaseError_dailyLimit";
        else if (IsAnAd && !RewardedAds.CanShowRewardAds)
            refusal = "purchaseError_notAvailable";
        else if (paymentType == PaymentType.coin && (Wallet.Local?.premiumCredits ?? 0) < coinCost)
            refusal = "purchaseError_notEnough_coins";
        lastErrorReason = new LocalizedString(refusal ?? "something_went_wrong_buy");
        return refusal == null;
    }

    /// <summary>The reason of the last refusal, or the general failure text.</summary>
    public LocalizedString GetLastErrorMessage() =>
        lastErrorReason is { key.Length: > 0 } reason ? reason : new LocalizedString("something_went_wrong_buy");

    /// <summary>Buys the item behind the loading screen; true when bought and delivered.</summary>
    public async Task<bool> Buy()
    {
        var purchase = AppCore.Monetization.Purchase(this);
        await AppLoader.Load(purchase);
        return await purchase;
    }

    /// <summary>Delivers what the item sells into the local wallet; true when delivered.</summary>
    public async Task<bool> DeliverProduct() =>
        Wallet.Local is { } wallet && GetDeliverItemId() is { } deliverId
        && await wallet.DeliverItems(deliverId, purchasedAmount, customGameId);

    /// <summary>The store item that sells the avatar part, or none.</summary>
    public static Task<StoreItem?> GetByAvatarPart(AvatarPart? avatarPart)
    {
        if (avatarPart == null)
            return Task.FromResult<StoreItem?>(null);
        var id = legacyAvatarStoreItens.TryGetValue(avatarPart.Id ?? "", out var mapped)
            ? mapped
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}#{1}-{2}", "item", avatarPart.bodyPart, avatarPart.name);
        return GetById(id);
    }

    /// <summary>The store item that sells the emoji ("item#emoji-" + the emoji's name), or none for no emoji.</summary>
    public static Task<StoreItem?> GetByEmojiData(Social.EmojiData? emoji) =>
        emoji == null || string.IsNullOrEmpty(emoji.Id)
            ? Task.FromResult<StoreItem?>(null)
            : GetById(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}#emoji-{1}", "item", emoji.Id));
}
