using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// When ads are shown around matches (current minimal form: the rewarded before-match ad is the local placeholder,
/// and a game unlocked by an ad is recorded in the local wallet's ads data).
/// </summary>
public static class AdsRules
{
    /// <summary>Shows the rewarded before-match ad; by default the app's rewarded ad.</summary>
    public static Func<Task> ShowRewardedAd
    {
        get => AdsStateOf.ShowRewardedAd;
        set => AdsStateOf.ShowRewardedAd = value;
    }

    /// <summary>Preloads the rewarded before-match ad when one will be wanted; nothing to preload here.</summary>
    public static void LoadBeforeMatchIfShould()
    {
    }

    /// <summary>Records the game as unlocked by an ad in the local wallet and shows the rewarded before-match ad.</summary>
    public static async Task ShowRewardedAdBeforeMatch(string? gameId, bool shouldShow)
    {
        if (!shouldShow)
            return;
        if (gameId != null && Wallet.Local is { } wallet)
        {
            var unlocks = (wallet.adsData.gamesUnlockedWithAd ?? []).Where(u => !string.Equals(u.gameId, gameId, StringComparison.Ordinal)).ToList();
            unlocks.Add(new GameUnlockWithAd { gameId = gameId, adWatchedTime = ServerClock.Now });
            wallet.UpdateAdsData(wallet.adsData with { gamesUnlockedWithAd = unlocks });
        }
        await ShowRewardedAd();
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
        public Func<Task> ShowRewardedAd = () => AppAds.ShowAd(AdPlacement.BeforeMatch, AdType.Rewarded);
    }
}
