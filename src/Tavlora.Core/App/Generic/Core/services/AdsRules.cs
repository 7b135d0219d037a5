using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// When ads are shown around matches (current minimal form: no ad network; a rewarded ad is a placeholder that
/// completes at once, and the games unlocked by an ad are kept in memory).
/// </summary>
public static class AdsRules
{
    private static HashSet<string> UnlockedByAd => AdsStateOf.UnlockedByAd;

    /// <summary>Shows the rewarded before-match ad; by default a placeholder that completes at once.</summary>
    public static Func<Task> ShowRewardedAd
    {
        get => AdsStateOf.ShowRewardedAd;
        set => AdsStateOf.ShowRewardedAd = value;
    }

    /// <summary>Preloads the rewarded before-match ad when one will be wanted; nothing to preload here.</summary>
    public static void LoadBeforeMatchIfShould()
    {
    }

    /// <summary>Records the game as unlocked by an ad and shows the rewarded before-match ad.</summary>
    public static async Task ShowRewardedAdBeforeMatch(string? gameId, bool shouldShow)
    {
        if (!shouldShow)
            return;
        if (gameId != null)
            lock (UnlockedByAd)
                UnlockedByAd.Add(gameId);
        await ShowRewardedAd();
    }

    /// <summary>Forgets the ad unlock of the game.</summary>
    public static void ResetRewardedAdForGame(string? gameId)
    {
        if (gameId != null)
            lock (UnlockedByAd)
                UnlockedByAd.Remove(gameId);
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static AdsState AdsStateOf => AppDevice.Current.Scoped<AdsState>();

    private sealed class AdsState
    {
        public HashSet<string> UnlockedByAd = new(StringComparer.Ordinal);
        public Func<Task> ShowRewardedAd = () => Task.CompletedTask;
    }
}
