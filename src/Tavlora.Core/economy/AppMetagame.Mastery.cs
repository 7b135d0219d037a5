using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Economy;

/// <summary>Mastery levels of the catalogue's games and the delivery of their prizes.</summary>
public sealed partial class AppMetagame
{
    private static List<GameInfo.LevelConfig>? MasteryLevels(string? gameId) => AppGames.GetGameById(gameId)?.masteryLevels;

    /// <summary>The XP that leaves the level: entry 0 below 1, the last entry at or past the end; 0 without levels.</summary>
    public int GetXPToLevelUp(string? gameId, int level)
    {
        if (MasteryLevels(gameId) is not { Count: > 0 } levels)
            return 0;
        return levels[Math.Clamp(level, 0, levels.Count - 1)]?.xpToUpgrade ?? 0;
    }

    /// <summary>The prize of leaving the level, or (none, 0) outside the table.</summary>
    public (string? prizeId, int amount) GetRewardData(string? gameId, int levelIndex) =>
        MasteryLevels(gameId) is { } levels && levelIndex >= 0 && levelIndex < levels.Count && levels[levelIndex] is { } entry
            ? (entry.prizeId, entry.amount)
            : (null, 0);

    /// <summary>
    /// Gives the level's prize: a title is unlocked in the local profile (held already counts), anything else goes
    /// to the local wallet. True when it was given.
    /// </summary>
    public async Task<bool> DeliverReward(string? gameId, int levelIndex, bool celebrate)
    {
        _ = celebrate;
        var (prizeId, amount) = GetRewardData(gameId, levelIndex);
        if (string.IsNullOrEmpty(prizeId))
            return false;
        if (IsTitleItem(prizeId))
            return AppLocal.Instance.LocalProfile?.UnlockTitle(prizeId) ?? false;
        return Wallet.Local is { } wallet && await wallet.DeliverItems(prizeId, amount);
    }

    /// <summary>The id names a title.</summary>
    public static bool IsTitleItem(string? itemId) => itemId?.StartsWith(kTitle, StringComparison.Ordinal) == true;

    /// <summary>The picture of an item (its template's), or none.</summary>
    public static async Task<Sprite?> GetItemSprite(string itemId, int amount)
    {
        _ = amount;
        return await BaseTemplateItem.GetById(itemId) is { } template ? await template.GetItemSprite() : null;
    }

    /// <summary>The localised text naming an item and its amount.</summary>
    public static async Task<LocalizedString> GetItemString(string? itemId, int amount, LocalizedString? itemName)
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
        return amount == 1 ? itemName : new LocalizedString(itemName.value + " x " + count);
    }
}
