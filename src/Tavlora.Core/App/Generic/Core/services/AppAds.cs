using Tavlora.Core.Economy;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>Ads of the application (current minimal form: the economy's local rewarded placeholder).</summary>
public static class AppAds
{
    /// <summary>True when the consent allows ad requests.</summary>
    public static bool CanShowRewardAds => RewardedAds.CanShowRewardAds;

    /// <summary>Shows an ad of the placement and type; true when it was shown to its end.</summary>
    public static Task<bool> ShowAd(AdPlacement placement, AdType type) => RewardedAds.Instance.Show(placement, type);
}
