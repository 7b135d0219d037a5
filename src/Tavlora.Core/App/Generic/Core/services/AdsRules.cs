using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// When ads are loaded and shown around matches and for the store's daily reward: thresholds from the server
/// configuration, counters in the local wallet's ads data, and whether a match needs an ad from the room's locker.
/// Every "now" is the server-following clock.
/// </summary>
public static class AdsRules
{
    /// <summary>Shows the rewarded before-match ad, true when it was shown to its end; by default the ads system's.</summary>
    public static Func<Task<bool>> ShowRewardedAd
    {
        get => AdsStateOf.ShowRewardedAd;
        set => AdsStateOf.ShowRewardedAd = value;
    }

    private static AppConfig.AdsConfig Config => AppConfig.LoadOrCreateServerConfig().adsConfig;

    /// <summary>True once the cooldown has passed since any ad was last shown.</summary>
    public static bool EnoughTimeSinceLastAd() =>
        (AppTime.Now - AppAds.Instance.lastAdShown).TotalSeconds >= Config.interstitialAdCooldownInSeconds;

    /// <summary>True unless the game is one of those that never get ads.</summary>
    public static bool CanShowAdToGame(string? gameId) =>
        !(Config.gamesWithoutAds ?? []).Contains(gameId ?? "", StringComparer.Ordinal);

    /// <summary>Starts loading the rewarded before-match ad when the room's next match will want one.</summary>
    public static void LoadBeforeMatchIfShould()
    {
        var room = AppRoom.Instance;
        if (!PlayerPrefsService.IsDoneOnboarding() || !CanShowAdToGame(room.gameId) || !room.locker.ShouldShowAdOnStartMatch())
            return;
        AppAds.Instance.LoadAd(AdPlacement.BeforeMatch, AdType.Rewarded).LogAndForget();
    }

    /// <summary>
    /// Shows the rewarded before-match ad and, once it was shown to its end, records the game as unlocked by an ad in
    /// the local wallet; true when the ad was shown (an ad closed early unlocks nothing).
    /// </summary>
    public static async Task<bool> ShowRewardedAdBeforeMatch(string? gameId, bool shouldShow)
    {
        if (!PlayerPrefsService.IsDoneOnboarding() || !CanShowAdToGame(gameId) || !shouldShow)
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

    /// <summary>
    /// The after-match ad timer, started with every match: once the ad cool-down of the server configuration has
    /// passed, the after-match interstitial is loaded while the room still plays, so that it is ready at the end.
    /// </summary>
    public static async Task LoadAfterMatchAdWithDelay()
    {
        // Even without a cool-down the room is asked on a later frame: the match start that starts the timer may not
        // have marked the room playing yet.
        var seconds = Math.Max(0, Config.interstitialAdCooldownInSeconds);
        await Tavlora.Engine.Loop.Awaitables.Delay(TimeSpan.FromSeconds(seconds), unscaled: true);
        if (AppRoom.Instance.roomState == RoomState.Playing)
            AppAds.Instance.LoadAd(AdPlacement.AfterMatch, AdType.Interstitial).LogAndForget();
    }

    /// <summary>Shows the after-match interstitial when the room's game gets ads and the cooldown has passed.</summary>
    /// <summary>Starts loading the interstitial for the placement before the next match; not awaited, a failure is logged.</summary>
    public static void PreloadBeforeMatchInterstitial() =>
        AppAds.Instance.LoadAd(Tavlora.Core.Economy.AdPlacement.BeforeMatch, Tavlora.Core.Economy.AdType.Interstitial).LogAndForget();

    public static async Task ShowAdAfterMatchIfCan()
    {
        var room = AppRoom.Instance;
        if (!PlayerPrefsService.IsDoneOnboarding() || !CanShowAdToGame(room.gameId) || !room.locker.ShouldShowAdOnEndMatch() || !EnoughTimeSinceLastAd())
            return;
        await AppAds.Instance.ShowAd(AdPlacement.AfterMatch, AdType.Interstitial);
    }

    /// <summary>True when rewarded ads are allowed and the daily limit leaves room (or a full day has passed since the last).</summary>
    public static bool CanSeeDailyReward()
    {
        if (!AppAds.Instance.CanShowRewardAds || Wallet.Local is not { } wallet)
            return false;
        return DaysSince(wallet.adsData.lastDailyAdUsed) >= 1 || wallet.adsData.dailyAdsWatchedToday < Config.dailyAdsLimit;
    }

    /// <summary>Counts one daily ad in the rolling day window that it restarts.</summary>
    public static void SawDailyReward()
    {
        if (Wallet.Local is not { } wallet)
            return;
        var data = wallet.adsData;
        var count = DaysSince(data.lastDailyAdUsed) < 1 ? data.dailyAdsWatchedToday + 1 : 1;
        wallet.UpdateAdsData(data with { lastDailyAdUsed = AppTime.Now, dailyAdsWatchedToday = count });
    }

    /// <summary>Whole 24-hour periods from <paramref name="then"/> to now, toward zero (a time ahead gives zero or less).</summary>
    private static long DaysSince(DateTime then) => (long)Math.Truncate((AppTime.Now - then).TotalDays);

    /// <summary>The per-device state behind the static fronts.</summary>
    private static AdsState AdsStateOf => AppDevice.Current.Scoped<AdsState>();

    private sealed class AdsState
    {
        public Func<Task<bool>> ShowRewardedAd = () => AppAds.Instance.ShowAd(AdPlacement.BeforeMatch, AdType.Rewarded);
    }
}
