using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>A source of ads.</summary>
public abstract class BaseAdsProvider : AppBaseSystem
{
    /// <summary>Its load finished and the ad network is ready.</summary>
    public bool isLoadedSuccessfully { get; protected set; }

    /// <summary>An interstitial for the placement, or none.</summary>
    public abstract Task<BaseAd?> LoadInterstitial(AdPlacement placement);

    /// <summary>A rewarded ad for the placement, or none.</summary>
    public abstract Task<BaseAd?> LoadRewarded(AdPlacement placement);
}

/// <summary>An ad ready to show, reporting its events to analytics.</summary>
public abstract class BaseAd
{
    /// <summary>The ad-unit id of the loaded ad.</summary>
    public string addId { get; protected init; } = "";

    /// <summary>The placement's name.</summary>
    public string placement { get; protected init; } = "";

    public abstract string ProviderId { get; }

    public abstract bool CanShow();

    /// <summary>Shows the ad; true when it was shown and closed (a rewarded one: with its reward earned).</summary>
    public abstract Task<bool> Show();

    public abstract void Destroy();

    public void LogAdPaid(long amount, string currency) => AppAnalytics.AdPaid(ProviderId, placement, addId, amount, currency);
    public void LogAdImpression() => AppAnalytics.AdImpression(ProviderId, placement, addId);
    public void LogAdClicked() => AppAnalytics.AdClicked(ProviderId, placement, addId);
    public void LogAdClosed() => AppAnalytics.AdClosed(ProviderId, placement, addId);
    public void LogAdFailed(string reason) => AppAnalytics.AdFailed(ProviderId, placement, addId, reason);
}

/// <summary>The ads provider over an ad network's client (this device's local network by default).</summary>
public sealed class AppGoogleAdMob : BaseAdsProvider
{
    private TaskCompletionSource<bool> _loadTaskCompletionSource = Awaitables.CompletionSource<bool>();

    /// <summary>The network's client.</summary>
    public IAdNetwork Network { get; set; } = new LocalAdNetwork();

    public string _beforeMatchId { get; set; } = "local/before-match";
    public string _beforeMatchRewardedId { get; set; } = "local/before-match-rewarded";
    public string _afterMatchId { get; set; } = "local/after-match";
    public string _rewardedUnlockId { get; set; } = "local/rewarded-unlock";
    public string _rewardedDailyId { get; set; } = "local/rewarded-daily";

    /// <summary>How long a delivered ad may take to report that it can be shown.</summary>
    public static readonly TimeSpan CanShowWait = TimeSpan.FromMilliseconds(500);

    /// <inheritdoc />
    protected override async Task _Load(bool force)
    {
        _loadTaskCompletionSource = Awaitables.CompletionSource<bool>();
        Network.Initialize(OnInitialized);
        try
        {
            await _loadTaskCompletionSource.Task;
            isLoadedSuccessfully = true;
        }
        catch (Exception e)
        {
            isLoadedSuccessfully = false;
            AppAnalytics.LogException(e).LogAndForget();
            RetryLater().LogAndForget();
        }
    }

    private async Task RetryLater()
    {
        await Awaitables.Delay(1f, true);
        await ResetLoading();
    }

    /// <summary>The network's initialisation answer: ready when any adapter is.</summary>
    public void OnInitialized(bool anyAdapterReady)
    {
        if (anyAdapterReady)
            _loadTaskCompletionSource.TrySetResult(true);
        else
            _loadTaskCompletionSource.TrySetException(new InvalidOperationException("Google AdMob failed to initialize"));
    }

    /// <inheritdoc />
    public override Task<BaseAd?> LoadInterstitial(AdPlacement placement) => LoadAd(placement, false);

    /// <inheritdoc />
    public override Task<BaseAd?> LoadRewarded(AdPlacement placement) => LoadAd(placement, true);

    private async Task<BaseAd?> LoadAd(AdPlacement placement, bool rewarded)
    {
        if (!isLoaded)
            return null;
        var extras = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!AppPermissions.Instance.canTrackData)
            extras["npa"] = "1";
        var token = Awaitables.CompletionSource<BaseAd?>();
        var loop = MainLoop.Current;
        Network.Load(GetAdId(placement, rewarded), rewarded, extras, (ad, _) =>
        {
            if (ad == null)
            {
                token.TrySetResult(null);
                return;
            }
            Deliver(ad).LogAndForget();
        });
        return await token.Task;

        async Task Deliver(INetworkAd ad)
        {
            try
            {
                token.TrySetResult(await WaitUntilShowable(ad, loop) ? new AdMobAd(ad, placement, rewarded) : null);
            }
            finally
            {
                token.TrySetResult(null);
            }
        }
    }

    private static async Task<bool> WaitUntilShowable(INetworkAd ad, MainLoop? loop)
    {
        if (ad.CanShow || loop == null)
            return ad.CanShow;
        var waited = Awaitables.WaitUntil(() => ad.CanShow, default, loop);
        await Task.WhenAny(waited, Awaitables.Delay(CanShowWait, true, default, loop));
        return ad.CanShow;
    }

    /// <summary>The ad-unit id of a placement.</summary>
    public string GetAdId(AdPlacement placement, bool rewarded) => placement switch
    {
        AdPlacement.BeforeMatch => rewarded ? _beforeMatchRewardedId : _beforeMatchId,
        AdPlacement.AfterMatch => _afterMatchId,
        AdPlacement.RechargeEnergy => _rewardedUnlockId,
        AdPlacement.DailyReward => _rewardedDailyId,
        _ => "unexpected_ad",
    };

    /// <summary>An interstitial or rewarded ad of the network.</summary>
    private sealed class AdMobAd : BaseAd
    {
        private readonly INetworkAd _ad;
        private readonly bool _rewarded;

        public AdMobAd(INetworkAd ad, AdPlacement placement, bool rewarded)
        {
            _ad = ad;
            _rewarded = rewarded;
            addId = ad.AdUnitId;
            this.placement = placement.ToString();
        }

        public override string ProviderId => "AdMob";

        public override bool CanShow() => _ad.CanShow;

        public override void Destroy() => _ad.Destroy();

        public override async Task<bool> Show()
        {
            var answer = Awaitables.CompletionSource<bool>();
            var earned = false;
            void Earned() => earned = true;
            void Closed()
            {
                LogAdClosed();
                answer.TrySetResult(!_rewarded || earned);
            }
            void Failed(string error)
            {
                if (_rewarded)
                    Log.Error("Rewarded ad failed to open full screen content with error : " + error);
                else
                    LogAdFailed(error);
                answer.TrySetResult(false);
            }
            // Every handler is in place before the show, so no event of a quick ad is lost, and each show removes its
            // own, so an ad offered again reports each event once.
            _ad.Paid += LogAdPaid;
            _ad.ImpressionRecorded += LogAdImpression;
            _ad.Clicked += LogAdClicked;
            _ad.RewardEarned += Earned;
            _ad.FullScreenContentClosed += Closed;
            _ad.FullScreenContentFailed += Failed;
            try
            {
                _ad.Show();
                return await answer.Task;
            }
            finally
            {
                _ad.Paid -= LogAdPaid;
                _ad.ImpressionRecorded -= LogAdImpression;
                _ad.Clicked -= LogAdClicked;
                _ad.RewardEarned -= Earned;
                _ad.FullScreenContentClosed -= Closed;
                _ad.FullScreenContentFailed -= Failed;
            }
        }
    }
}
