/*
 * Checks when a daily rewarded ad may be seen, how watching one is counted, and which games show
 * an ad before a match. Each test starts a simulated device at a fixed time, swaps in a memory
 * store, saves a wallet and then calls AdsRules on that device. The rules change the saved wallet
 * object itself, so the tests keep a reference to it and read the result there.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Economy;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The daily rewarded ad's rolling window and the games that never get ads.</summary>
public sealed class AdsRulesTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The limit is 5 within 24 hours. At exactly 24 hours a new window opens and the count
    /// restarts at 1. A last ad 5 hours in the future still counts as inside the window, so setting
    /// the clock back does not free another ad.
    /// </summary>
    public static TheoryData<double?, int, bool, bool, int> Daily => new()
    {
        // hours since the last recorded daily ad (none: never), count in the window, ads allowed → can see, count after one more
        { null, 0, true, true, 1 },
        { 2, 4, true, true, 5 },
        { 2, 5, true, false, 6 },
        { 24, 5, true, true, 1 },
        { -5, 5, true, false, 6 },
        { 2, 1, false, false, 2 },
    };

    [Theory]
    [MemberData(nameof(Daily))]
    public void The_daily_reward_follows_a_rolling_day_window_under_the_limit(double? hoursSince, int count, bool adsAllowed, bool canSee, int countAfter)
    {
        using var harness = new DeviceHarness(Now);
        var device = harness.Add("phone");
        var wallet = device.Run(() =>
        {
            PlayerPrefsService.Store = new MemoryPrefsStore();
            if (!adsAllowed)
            {
                // Consent is marked as required and answered with no. Both keys must be in the
                // store before the permissions are loaded below.
                PlayerPrefsService.Store.SetInt(LocalConsentLibrary.RequiredKey, 1);
                PlayerPrefsService.Store.SetInt(LocalConsentLibrary.AnswerKey, 0);
            }
            var made = Wallet.CreateNew("me");
            // The unlocked game is there to show that recording a daily ad leaves the rest of the
            // ads data alone.
            made.adsData = new AdsData { lastDailyAdUsed = hoursSince is { } h ? Now.AddHours(-h) : default, dailyAdsWatchedToday = count, gamesUnlockedWithAd = [new GameUnlockWithAd { gameId = "kept" }] };
            made.OverrideLocalSave();
            return made;
        });
        harness.Await(device.Start(() => AppPermissions.Instance.Load()), "the consent");
        device.Run(() =>
        {
            Assert.Equal(canSee, AdsRules.CanSeeDailyReward());
            // Recording does not check the limit or the consent: a count of 5 rises to 6 even
            // where seeing the ad was refused.
            AdsRules.SawDailyReward();
            Assert.Equal(countAfter, wallet.adsData.dailyAdsWatchedToday);
            Assert.Equal(device.Clock.UtcNow, wallet.adsData.lastDailyAdUsed);
            Assert.Equal("kept", Assert.Single(wallet.adsData.gamesUnlockedWithAd!).gameId);
        });
    }

    [Fact]
    public void A_game_without_ads_gets_no_before_match_ad_and_no_unlock()
    {
        using var harness = new DeviceHarness(Now);
        var device = harness.Add("phone");
        var shown = 0;
        var wallet = device.Run(() =>
        {
            PlayerPrefsService.Store = new MemoryPrefsStore();
            PlayerPrefsService.MarkDoneOnboarding();
            // Stands in for the real ad: it counts each showing and reports it as watched to the
            // end.
            AdsRules.ShowRewardedAd = () => { shown++; return Task.FromResult(true); };
            var made = Wallet.CreateNew("me");
            made.OverrideLocalSave();
            return made;
        });
        Assert.False(harness.Await(device.Start(() => AdsRules.ShowRewardedAdBeforeMatch("drovanic", true)), "a game without ads"));
        Assert.True(harness.Await(device.Start(() => AdsRules.ShowRewardedAdBeforeMatch("chess", true)), "a game with ads"));
        Assert.True(harness.Await(device.Start(() => AdsRules.ShowRewardedAdBeforeMatch("chess", true)), "the same game again"));
        // Both chess calls show an ad, and the game without ads shows none, or this would be 3.
        // The repeated unlock of chess is stored once.
        Assert.Equal(2, shown);
        Assert.Equal("chess", Assert.Single(wallet.adsData.gamesUnlockedWithAd!).gameId);
    }
}
