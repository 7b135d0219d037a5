using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Economy;

/// <summary>Prizes of collected missions, loot cubes, mastery rewards, and the names, images and celebration of items.</summary>
public sealed partial class AppMetagame
{
    /// <summary>How many times one opening draws again when its prize has no unowned part or emoji left.</summary>
    public const int kMaxCubeRedraws = 32;

    /// <summary>The id names a player title (and is its localisation key).</summary>
    public static bool IsTitleItem(string? itemId) => itemId?.StartsWith(kTitle, StringComparison.Ordinal) == true;

    /// <summary>The id names an avatar part.</summary>
    public static bool IsAvatarItem(string? itemId) => itemId?.StartsWith(kAvatar, StringComparison.Ordinal) == true;

    /// <summary>The id names an animated emoji.</summary>
    public static bool IsReactionItem(string? itemId) => itemId?.StartsWith(kEmoji, StringComparison.Ordinal) == true;

    /// <summary>
    /// Pays the prize of a completed mission of today: the day's n-th collection pays the settings' n-th prize. The
    /// mission counts as collected once its prize (for a cube, its first opening) was delivered, so a failed delivery
    /// can be collected again and no prize is paid twice.
    /// </summary>
    public async Task<bool> DeliverPrizeForMission(string titleId)
    {
        var day = dailyMissionsData;
        var entry = day?.missionsProgress?.FirstOrDefault(p => string.Equals(p.mission?.titleId, titleId, StringComparison.Ordinal));
        if (day == null || entry == null)
        {
            Log.Error("Mission not found");
            return false;
        }
        if (!entry.IsComplete())
        {
            Log.Error("Mission not complete");
            return false;
        }
        if (entry.IsCollected())
        {
            Log.Error("Mission already collected");
            return false;
        }
        var index = day.missionsCollectedToday.Count;
        var prizes = metaConfig?.missionPrizes;
        if (prizes == null || index >= prizes.Count || prizes[index]?.prizeId is not { } prizeId)
        {
            Log.Error("No prize for the mission collected " + (index + 1).ToString(CultureInfo.InvariantCulture) + " today");
            return false;
        }
        var amount = prizes[index].amount;
        // Marked first, so that a second tap while the delivery runs is refused.
        day.missionsCollectedToday.Add(titleId);
        if (IsMisteryCube(prizeId))
        {
            for (var opening = 0; opening < amount; opening++)
            {
                if (!await DeliverLootBox(prizeId))
                {
                    if (opening == 0)
                        day.missionsCollectedToday.Remove(titleId);
                    return false;
                }
                SaveDay();
            }
            SaveDay();
            return true;
        }
        if (Wallet.Local is not { } wallet || !await wallet.DeliverItems(prizeId, amount))
        {
            day.missionsCollectedToday.Remove(titleId);
            Log.Error("Failed to deliver prize");
            return false;
        }
        SaveDay();
        await CelebrateNewItem(prizeId, amount);
        Log.Info("Mission " + titleId + " collected");
        OnDailyMissionsChanged.Trigger();
        return true;
    }

    /// <summary>Opens a loot cube: draws its prize, puts it into the wallet, then shows the opening with the item's celebration.</summary>
    public async Task<bool> DeliverLootBox(string lootId)
    {
        var (itemId, amount) = DrawRandomPrize(lootId);
        if (itemId == null || Wallet.Local is not { } wallet || !await wallet.DeliverItems(itemId, amount))
        {
            Log.Error("Failed to deliver prize " + itemId + " from loot " + lootId);
            return false;
        }
        await ShowFeedback(() => AppFeedbacks.ShowOpenMagicCube(() => CelebrateNewItem(itemId, amount), true));
        return true;
    }

    /// <summary>
    /// A weighted draw from the cube's table; a drawn avatar or emoji prize stands for one the player does not own,
    /// drawn again when none is left, at most <see cref="kMaxCubeRedraws"/> times. (none, 0) when nothing can be drawn.
    /// </summary>
    public (string? itemId, int amount) DrawRandomPrize(string? lootId)
    {
        var table = IsMisteryCube(lootId)
            ? metaConfig?.randomPrizeOds?.FirstOrDefault(t => string.Equals(t?.lootId, lootId, StringComparison.Ordinal))?.prizeProbabilities
            : null;
        if (table == null)
            return (null, 0);
        var total = 0;
        foreach (var entry in table)
            total += entry?.weight ?? 0;
        for (var attempt = 0; attempt <= kMaxCubeRedraws; attempt++)
        {
            var drawn = PickWeighted(table, total > 0 ? RandomUtil.GetInt(total) : 0);
            if (drawn?.prizeId is not { } prizeId)
                return (null, 0);
            if (IsAvatarItem(prizeId))
            {
                if (GetAvatarPartNotOwnedFromStore(BodyPartOf(prizeId)) is { } part)
                    return (part.Id, 1);
            }
            else if (IsReactionItem(prizeId))
            {
                if (GetEmojiNotOwnedFromStore()?.Id is { } emoji)
                    return (emoji, 1);
            }
            else
                return (prizeId, drawn.amount);
        }
        Log.Error("No prize left to draw from loot " + lootId);
        return (null, 0);
    }

    /// <summary>The first entry whose running sum of weights is greater than <paramref name="roll"/>; none when no entry is.</summary>
    public static PrizeProbability? PickWeighted(IReadOnlyList<PrizeProbability?> table, int roll)
    {
        ArgumentNullException.ThrowIfNull(table);
        var sum = 0;
        foreach (var entry in table)
        {
            sum += entry?.weight ?? 0;
            if (entry != null && sum > roll)
                return entry;
        }
        return null;
    }

    /// <summary>The text between the id's first "#" and the next one; none without a "#".</summary>
    private static string? BodyPartOf(string prizeId)
    {
        var start = prizeId.IndexOf('#', StringComparison.Ordinal);
        if (start < 0)
            return null;
        var end = prizeId.IndexOf('#', start + 1);
        return end < 0 ? prizeId[(start + 1)..] : prizeId[(start + 1)..end];
    }

    /// <summary>A store avatar part (of that body part, when <paramref name="partString"/> names one) that the player does not own.</summary>
    public AvatarPart? GetAvatarPartNotOwnedFromStore(string? partString)
    {
        var onlyPart = Enum.GetNames<AvatarPartEnum>().Contains(partString, StringComparer.Ordinal)
            ? Enum.Parse<AvatarPartEnum>(partString!)
            : (AvatarPartEnum?)null;
        var candidates = AvatarPart.GetAllInCache()
            .Where(p => string.Equals(p.unlockedFrom, "store", StringComparison.Ordinal) && (onlyPart == null || p.BodyPart == onlyPart))
            .ToList();
        candidates.SimpleShuffle();
        return candidates.FirstOrDefault(p => !p.IsUnlockedByDefault && !p.IsUnlocked());
    }

    /// <summary>A cached emoji that is neither free nor unlocked for the player, or none.</summary>
    public EmojiData? GetEmojiNotOwnedFromStore()
    {
        var candidates = EmojiData.GetAllInCache().ToList();
        candidates.SimpleShuffle();
        return candidates.FirstOrDefault(e => !e.isUnlockedByDefault && !e.CheckIfIsUnlocked());
    }

    /// <summary>The XP it takes to leave <paramref name="level"/> of the game; levels outside the table take its nearest end; 0 without a table.</summary>
    public int GetXPToLevelUp(string? gameId, int level)
    {
        var levels = AppGames.GetGameById(gameId)?.masteryLevels;
        if (levels == null || levels.Count == 0)
            return 0;
        return levels[Math.Clamp(level, 0, levels.Count - 1)]?.xpToUpgrade ?? 0;
    }

    /// <summary>The reward for leaving that level of the game, or (none, 0) outside the table.</summary>
    public (string? itemId, int amount) GetRewardData(string? gameId, int levelIndex)
    {
        var levels = AppGames.GetGameById(gameId)?.masteryLevels;
        if (levels == null || levelIndex < 0 || levelIndex >= levels.Count || levels[levelIndex] is not { } entry)
            return (null, 0);
        return (entry.prizeId, entry.amount);
    }

    /// <summary>
    /// Gives the reward for leaving the level (celebrated when asked): a title is unlocked in the local profile (one
    /// already held counts as given), anything else goes to the local wallet; true when it was given.
    /// </summary>
    public async Task<bool> DeliverReward(string? gameId, int levelIndex, bool celebrate)
    {
        var (itemId, amount) = GetRewardData(gameId, levelIndex);
        if (string.IsNullOrEmpty(itemId))
            return false;
        var success = IsTitleItem(itemId)
            ? AppLocal.Instance.LocalProfile is { } profile && (profile.HasTitle(itemId) || profile.UnlockTitle(itemId))
            : Wallet.Local is { } wallet && await wallet.DeliverItems(itemId, amount);
        if (success && celebrate)
            await CelebrateNewItem(itemId, amount, await GameItemName(itemId, gameId));
        return success;
    }

    /// <summary>
    /// The image of an item: the coin pack that fits the amount, the title icon, an emoji's first frame, or the
    /// template's (a bundle's store image for several).
    /// </summary>
    public static async Task<Sprite?> GetItemSprite(string? itemId, int amount)
    {
        var store = AppCore.Monetization;
        await store.WaitLoading();
        if (IsCoinItem(itemId))
            return CoinPackFor(store.items, amount) is { } pack ? await pack.GetSprite() : null;
        if (IsTitleItem(itemId))
            return await AppAssets.Instance.GetTitleSprite();
        if (IsReactionItem(itemId))
        {
            var cut = itemId!.IndexOf('#', StringComparison.Ordinal);
            return EmojiService.Instance.GetEmojiImage(cut < 0 ? itemId : itemId[(cut + 1)..]);
        }
        if (await BaseTemplateItem.GetById(itemId) is not { } template)
            return null;
        if (amount > 1 && store.items.FirstOrDefault(i => string.Equals(i.itemId, itemId, StringComparison.Ordinal)) is { } bundle)
            return await bundle.GetSprite();
        return await template.GetItemSprite();
    }

    /// <summary>The smallest coin pack of at least <paramref name="amount"/> coins, else the largest; none without coin packs.</summary>
    public static StoreItem? CoinPackFor(IEnumerable<StoreItem> items, int amount)
    {
        ArgumentNullException.ThrowIfNull(items);
        var packs = items.Where(i => i.purchaseType == PurchaseType.coin).OrderBy(i => i.purchasedAmount).ToList();
        return packs.Count == 0 ? null : packs.FirstOrDefault(p => p.purchasedAmount >= amount) ?? packs[^1];
    }

    /// <summary>The localised name of an item and amount; <paramref name="itemName"/> names it instead of its template.</summary>
    public static async Task<LocalizedString> GetItemString(string? itemId, int amount, LocalizedString? itemName = null)
    {
        var count = amount.ToString(CultureInfo.InvariantCulture);
        if (IsCoinItem(itemId))
            return new LocalizedString("unlock_with_coins", count);
        if (IsTitleItem(itemId))
            return new LocalizedString("player_title", new LocalizedString(itemId!).value);
        if (itemName == null)
        {
            if (await BaseTemplateItem.GetById(itemId) is not { } template)
                return new LocalizedString("error_unknow");
            itemName = new LocalizedString(template.nameL10nKey ?? "");
        }
        return amount == 1 ? itemName : LocalizedString.Plain(itemName.value + " x " + count);
    }

    /// <summary>The text "acquired_item_generic" with the item's name.</summary>
    public static async Task<LocalizedString> GetItemDeliveredString(string? itemId, int amount) =>
        new("acquired_item_generic", (await GetItemString(itemId, amount)).value);

    /// <summary>
    /// The name of an item won in the game <paramref name="gameId"/>: the template's name with the game's name as its
    /// argument (a match ticket names its game); none for coins, a title, an unknown item or no game.
    /// </summary>
    public static async Task<LocalizedString?> GameItemName(string? itemId, string? gameId)
    {
        if (gameId == null || IsCoinItem(itemId) || IsTitleItem(itemId) || await BaseTemplateItem.GetById(itemId) is not { nameL10nKey: { Length: > 0 } key })
            return null;
        return new LocalizedString(key, AppGames.GetGameById(gameId)?.nickName.value ?? "");
    }

    /// <summary>Shows the gained-item feedback on the phone, over any running feedback, and ends when it ends.</summary>
    public static Task CelebrateNewItem(string? itemId, int amount) => CelebrateNewItem(itemId, amount, null);

    /// <summary>As <see cref="CelebrateNewItem(string, int)"/>, the item called <paramref name="itemName"/> when it is given.</summary>
    public static async Task CelebrateNewItem(string? itemId, int amount, LocalizedString? itemName)
    {
        var sprite = GetItemSprite(itemId, amount);
        var name = GetItemString(itemId, amount, itemName);
        await Task.WhenAll(sprite, name);
        var text = new LocalizedString("acquired_item_generic", (await name).value);
        var image = await sprite;
        await ShowFeedback(() => AppFeedbacks.ShowGainItem(image, text, true, true));
    }

    /// <summary>Runs a feedback; one that cannot show (no display to show it on) is logged, the item stays given.</summary>
    private static async Task ShowFeedback(Func<Task> show)
    {
        try
        {
            await show();
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("The item's feedback cannot be shown: " + e.Message);
        }
    }
}
