using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// When ads are shown around matches (current minimal form: the rewarded before-match ad through the ads system, and
/// a game unlocked by an ad recorded in the local wallet's ads data once the ad was shown).
/// </summary>
public static class AdsRules
{
    /// <summary>Shows the rewarded before-match ad, true when it was shown to its end; by default the ads system's.</summary>
    public static Func<Task<bool>> ShowRewardedAd
    {
        get => AdsStateOf.ShowRewardedAd;
        set => AdsStateOf.ShowRewardedAd = value;
    }

    /// <summary>Preloads the rewarded before-match ad when one will be wanted; nothing to preload here.</summary>
    public static void LoadBeforeMatchIfShould()
    {
    }

    /// <summary>
    /// Shows the rewarded before-match ad and, once it was shown to its end, records the game as unlocked by an ad in
    /// the local wallet; true when the ad was shown (an ad closed early unlocks nothing).
    /// </summary>
    public static async Task<bool> ShowRewardedAdBeforeMatch(string? gameId, bool shouldShow)
    {
        if (!shouldShow)
            return false;
        if (!await ShowRewardedAd())
            return false;
        if (gameId != null && Wallet.Local is { } wallet)
        {
            var unlocks = (wallet.adsData.gamesUnlockedWithAd ?? []).Where(u => !string.Equals(u.gameId, gameId, StringComparison.Ordinal)).ToList();
            unlocks.Add(new GameUnlockWithAd { gameId = gameId, adWatchedTime = AppTime.Now });
            wallet.UpdateAdsData(wallet.adsData with { gamesUnlockedWithAd = unlocks });
        }
        return true;
    }

    /// <summary>Withdraws the ad unlock of the game from the local wallet.</summary>
    public static void ResetRewardedAdForGame(string? gameId)
    {
        if (gameId == null || Wallet.Local is not { } wallet || wallet.adsData.gamesUnlockedWithAd is not { } unlocks)
            return;
        if (!unlocks.Any(u => string.Equals(u.gameId, gameId, StringComparison.Ordinal)))
            return;
        wallet.UpdateAdsData(wallet.adsData with
        {
            gamesUnlockedWithAd = unlocks.Where(u => !string.Equals(u.gameId, gameId, StringComparison.Ordinal)).ToList(),
        });
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static AdsState AdsStateOf => AppDevice.Current.Scoped<AdsState>();

    private sealed class AdsState
    {
        public Func<Task<bool>> ShowRewardedAd = () => AppAds.Instance.ShowAd(AdPlacement.BeforeMatch, AdType.Rewarded);
    }
}
