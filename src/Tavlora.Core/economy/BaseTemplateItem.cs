using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Economy;

/// <summary>The kinds of inventory templates; records hold the member's name.</summary>
public enum ItemType
{
    ticket = 0,
    avatar = 1,
    color = 2,
    emoji = 3,
}

/// <summary>
/// An inventory item template: the read-only catalogue definition of something a player can own, under partition
/// "inventoryItems" with its id (item type, "#", name) as sort key. Looked up through one cache per device.
/// </summary>
public class BaseTemplateItem : BaseCachedDb<BaseTemplateItem>
{
    /// <summary>Avatar part item ids of older versions and the template records that stand for them.</summary>
    public static readonly IReadOnlyDictionary<string, string> legacyAvatarTemplateItens = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["avatar#accessory1-angel_1"] = "avatar#accessories-angel",
        ["avatar#accessory2-bat_mask_1"] = "avatar#accessories-batman",
        ["avatar#accessory1-cat_ears_1"] = "avatar#accessories-cat_ears_black",
        ["avatar#accessory1-cupid_accessory_1"] = "avatar#accessories-cupid",
        ["avatar#accessory1-doff_cap_2"] = "avatar#accessories-doff-hat_black",
        ["avatar#accessory1-dog_ears_1"] = "avatar#accessories-dog_ears",
        ["avatar#accessory1-baseball_cap_2"] = "avatar#accessories-hat",
        ["avatar#accessory1-headset_1"] = "avatar#accessories-headphone",
        ["avatar#accessory1-mage_hat_1"] = "avatar#accessories-mage_hat",
        ["avatar#accessory2-carnival_mask_1"] = "avatar#accessories-mask_carnaval",
        ["avatar#accessory1-party_hat_1"] = "avatar#accessories-party_hat",
        ["avatar#accessory1-rabbit_ears_1"] = "avatar#accessories-rabbit_ears",
        ["avatar#accessory1-tiara_1"] = "avatar#accessories-tiara",
        ["avatar#accessory1-unicorn_ears_1"] = "avatar#accessories-unicorn_ears",
        ["avatar#hair-hair_afro_1"] = "avatar#hair-afro",
        ["avatar#hair-hair_afro_2"] = "avatar#hair-afro2",
        ["avatar#hair-hair_braids_1"] = "avatar#hair-braided",
        ["avatar#hair-hair_cat_1"] = "avatar#hair-cat",
        ["avatar#hair-hair_chick_1"] = "avatar#hair-chick",
        ["avatar#hair-hair_frog_1"] = "avatar#hair-frog",
        ["avatar#hair-hair_korean_1"] = "avatar#hair-korean",
    };

    [JsonProperty]
    public string? name;

    [JsonProperty]
    public string? nameL10nKey;

    /// <summary>The image's asset path in the core group.</summary>
    [JsonProperty]
    public string? spritePath;

    /// <summary>The name of an <see cref="Economy.ItemType"/> member.</summary>
    [JsonProperty]
    public string? itemType;

    /// <summary>Minutes an acquired copy stays valid; none: no expiry.</summary>
    [JsonProperty]
    public int? expiresAt;

    [JsonProperty]
    public string? descriptionL10nKey;

    public override string? Id
    {
        get => itemType + "#" + name;
        set
        {
        }
    }

    protected override string PkPrefix => "inventoryItems";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => Id;

    public override List<string?> GetAllPath() => ["inventoryItems"];

    /// <summary>The key pair of an id, with an id of the older form ("ticket-hourPass") corrected first.</summary>
    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, WalletItem.OldFormToKey(id));

    /// <summary>The item type parsed by member name; an unknown name fails.</summary>
    public ItemType ItemType => Enum.Parse<ItemType>(itemType ?? "", false) is var t && Enum.IsDefined(t)
        ? t
        : throw new ArgumentException("Unknown item type " + itemType);

    /// <summary>Whether copies can be activated and consumed.</summary>
    public virtual bool isUsable => false;

    /// <summary>Activates a copy of this template.</summary>
    public virtual void Activate(WalletItem item) => throw new NotImplementedException("Activate is not implemented for " + GetType().Name);

    /// <summary>Counts one use of a copy; true when a use was counted.</summary>
    public virtual bool Consume(WalletItem item) => throw new NotImplementedException("Consume is not implemented for " + GetType().Name);

    public static new Task<BaseTemplateItem?> GetById(string? id) => GetById(id, false);

    /// <summary>The template of the id (legacy avatar ids mapped first), from the cache unless forced; none when no record exists (not cached).</summary>
    public static new async Task<BaseTemplateItem?> GetById(string? id, bool force)
    {
        if (id == null)
            return null;
        if (legacyAvatarTemplateItens.TryGetValue(id, out var mapped))
            id = mapped;
        if (!force && TryGetCached(id, out var cached) && cached != null)
            return cached;
        var json = await GetJsonById(id);
        if (json == null)
            return null;
        var typed = ParseTyped(json);
        PutInCache(id, typed);
        return typed;
    }

    private static BaseTemplateItem ParseTyped(string json)
    {
        var plain = Parse(json) ?? throw new FormatException("The template does not read: " + json);
        return Parse(json, plain.ItemType);
    }

    /// <summary>The text read into the class of the item type (tickets for any other value); a malformed text fails.</summary>
    public static BaseTemplateItem Parse(string json, ItemType itemType) => itemType switch
    {
        ItemType.emoji => Read<EmojiTemplate>(json),
        ItemType.color => Read<ColorPaletteTemplate>(json),
        ItemType.avatar => Read<AvatarPartTemplate>(json),
        _ => Read<TicketTemplate>(json),
    };

    private static T Read<T>(string json)
        where T : BaseTemplateItem =>
        JsonConvert.DeserializeObject<T>(json) ?? throw new FormatException("The template does not read: " + json);

    /// <summary>Every template record, parsed by its type; the cache is neither read nor filled. The first failing text fails the call.</summary>
    public static async Task<List<BaseTemplateItem>> GetAll()
    {
        var texts = await GetAllJson(null, null, null, -1);
        return texts.Where(t => t != null).Select(ParseTyped).ToList();
    }

    /// <summary>The item's image, or none.</summary>
    public virtual Task<Sprite?> GetItemSprite() =>
        string.IsNullOrEmpty(spritePath) ? Task.FromResult<Sprite?>(null) : AppAssetGroups.LoadAssetByPath<Sprite>(spritePath, AppAssetGroups.CORE_TAG);
}

/// <summary>A ticket: an activation window of <see cref="duration"/> minutes, or <see cref="maxUses"/> counted uses, for some games or all.</summary>
public sealed class TicketTemplate : BaseTemplateItem
{
    /// <summary>Minutes of the activation window; 0: no window.</summary>
    [JsonProperty]
    public int duration;

    /// <summary>Uses allowed, copied into every acquired copy.</summary>
    [JsonProperty]
    public int maxUses;

    /// <summary>The games it is good for; empty or none: every game.</summary>
    [JsonProperty]
    public string[]? gamesAllowed;

    public override bool isUsable => true;

    /// <summary>Opens the copy's window from now for <see cref="duration"/> minutes, unless the copy is expired.</summary>
    public override void Activate(WalletItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsExpired)
            return;
        item.activationEndsAt = ServerClock.Now.AddMinutes(duration);
    }

    /// <summary>Counts one use unless the copy is expired or used up.</summary>
    public override bool Consume(WalletItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsExpired || item.uses >= maxUses)
            return false;
        item.uses++;
        return true;
    }

    /// <summary>Whether the ticket is good for the game (exact comparison).</summary>
    public bool AllowsGame(string? gameId) =>
        gamesAllowed is not { Length: > 0 } || gamesAllowed.Contains(gameId, StringComparer.Ordinal);
}

/// <summary>The template of an animated emoji.</summary>
public sealed class EmojiTemplate : BaseTemplateItem
{
    /// <summary>The id of the emoji record.</summary>
    [JsonProperty]
    public string? itemId;

    /// <summary>The emoji record the template stands for, once the emojis have loaded; none when its id names none.</summary>
    public async Task<Social.EmojiData?> LoadEmoji()
    {
        await Social.EmojiService.Instance.WaitLoading();
        var parts = itemId == null ? [] : DataUtils.splitEscaped(itemId, "#");
        return parts.Length >= 2 ? Social.EmojiService.Instance.GetEmoji(parts[1]) : null;
    }

    /// <summary>The middle frame of the emoji's animation; none when it has no emoji or its frames could not be cut.</summary>
    public override async Task<Sprite?> GetItemSprite()
    {
        var frames = (await LoadEmoji())?.frames;
        return frames is { Count: > 0 } ? frames[frames.Count / 2] : null;
    }
}
