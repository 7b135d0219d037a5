using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Economy;

/// <summary>Where an ad is shown.</summary>
public enum AdPlacement
{
    BeforeMatch = 0,
    AfterMatch = 1,
    RechargeEnergy = 2,
    DailyReward = 3,
}

/// <summary>The kind of an ad.</summary>
public enum AdType
{
    Interstitial = 0,
    Rewarded = 1,
}

/// <summary>
/// The rewarded ads the economy pays with: the ad network of <see cref="AdNetwork"/> plays the ad, or, with none, a
/// placeholder drawn over the phone display (<see cref="AdPlaceholder"/>) plays for <see cref="RewardedSecondsKey"/>
/// seconds of the device's frame time; consent is the device setting <see cref="ConsentKey"/>.
/// </summary>
public sealed class RewardedAds : AppBaseSystem<RewardedAds>
{
    /// <summary>The device setting that allows ad requests (1, the default) or not (0).</summary>
    public const string ConsentKey = "ads.consent";

    /// <summary>The device setting with the placeholder ad's length in seconds (default 5).</summary>
    public const string RewardedSecondsKey = "ads.rewardedSeconds";

    /// <summary>When the last ad was shown to its end; none before the first.</summary>
    public DateTime? LastAdTime { get; private set; }

    /// <summary>True while an ad plays.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Raised when an ad starts (placement, type), for whatever draws the placeholder.</summary>
    public event Action<AdPlacement, AdType>? Started;

    /// <summary>
    /// The ad network that plays the ad (true when it was watched to its end); the app services fill it.
    /// </summary>
    public Func<AdPlacement, AdType, Task<bool>>? AdNetwork { get; set; }

    /// <summary>The consent service's answer to whether ads may be requested now; the app services fill it.</summary>
    public Func<bool>? ConsentService { get; set; }

    /// <summary>Whether ads may be requested: the consent service allows it (when there is one) and so does the consent setting.</summary>
    public static bool CanShowRewardAds =>
        (Instance.ConsentService?.Invoke() ?? true) && PlayerPrefsService.Store.GetInt(ConsentKey, 1) != 0;

    /// <summary>Shows an ad; true only when it played to its end (no consent, another ad playing or no loop: false).</summary>
    public async Task<bool> Show(AdPlacement placement, AdType type)
    {
        if (!CanShowRewardAds || IsShowing || MainLoop.Current is not { } loop)
            return false;
        IsShowing = true;
        AdPlaceholder? placeholder = null;
        try
        {
            // An ad network draws its own ad; the placeholder stands in only when there is none.
            if (AdNetwork == null)
                placeholder = AdPlaceholder.ShowOnPhone();
            Started?.Invoke(placement, type);
            if (AdNetwork is { } network)
            {
                if (!await network(placement, type))
                    return false;
            }
            else
            {
                var seconds = Math.Max(0, PlayerPrefsService.Store.GetInt(RewardedSecondsKey, 5));
                await Awaitables.Delay(seconds, true, default, loop);
            }
            if (loop.QuitRequested)
                return false;
            LastAdTime = ServerClock.Now;
            return true;
        }
        finally
        {
            placeholder?.Hide();
            IsShowing = false;
        }
    }
}
