using System.Collections.Concurrent;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>One ad load of a placement, type and phone orientation.</summary>
public sealed class LoadedAds
{
    public AdType type { get; init; }
    public AdPlacement placement { get; init; }
    public GameOrientation orientation { get; init; }
    public UniTracker<BaseAd?> loadingTask { get; set; } = UniTracker<BaseAd?>.Empty;

    /// <summary>The entry's ad was shown; the next load replaces it.</summary>
    public bool whatched { get; set; }
}

/// <summary>
/// Loads and shows full-screen ads, interstitial and rewarded, per placement: one entry per placement, type and
/// phone orientation, every wait bounded on the loop's frame time, and one load, one show and one provider request
/// at a time. Both operations answer false on every failure and never throw.
/// </summary>
public sealed class AppAds : AppBaseSystem<AppAds>
{
    public static readonly TimeSpan PROVIDER_LOAD_TIMEOUT = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan OVERALL_LOAD_TIMEOUT = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan SMALL_CHANCE_TO_LOAD_ON_SHOWCALL_TIMEOUT = TimeSpan.FromSeconds(2);

    /// <summary>The longest a shown ad may keep the show lock: past it the show answers false and the next may run.</summary>
    public TimeSpan ShowTimeout { get; set; } = TimeSpan.FromMinutes(3);

    private readonly ConcurrentQueue<LoadedAds> _loadingAdsLocker = new();

    /// <summary>The providers asked, in order.</summary>
    public List<BaseAdsProvider> adsProviders { get; } = [new AppGoogleAdMob()];

    /// <summary>When an ad was last shown; the minimum date before the first.</summary>
    public DateTime lastAdShown { get; private set; } = DateTime.MinValue;

    /// <summary>The entries made so far.</summary>
    public IReadOnlyCollection<LoadedAds> loadingAdsLocker => _loadingAdsLocker;

    /// <summary>The phone's orientation (replaceable for tests).</summary>
    public Func<GameOrientation> Orientation { get; set; } = static () => AppCore.Phone?.orientation ?? GameOrientation.Portrait;

    public bool CanShowRewardAds => AppPermissions.Instance.canRequestAds;

    public bool CanShowInterstitialAds => CanShowRewardAds && AppLocal.HasInstance && AppLocal.Instance.isLoaded;

    private static AdLocks Locks => AppDevice.Current.Scoped<AdLocks>();

    /// <inheritdoc />
    protected override async Task _Load(bool force)
    {
        await AppPermissions.Instance.WaitLoading();
        if (!AppPermissions.Instance.canTrackData)
            return;
        await Task.WhenAny(adsProviders.Select(p => p.Load(force)));
    }

    /// <summary>True when an ad of the placement and type is ready.</summary>
    public async Task<bool> LoadAd(AdPlacement placement, AdType type)
    {
        if (!Allowed(type))
            return false;
        var locks = Locks;
        await locks.Loading.WaitAsync();
        try
        {
            var orientation = Orientation();
            var entry = Find(placement, type, orientation);
            if (entry == null)
            {
                entry = new LoadedAds { placement = placement, type = type, orientation = orientation, loadingTask = new UniTracker<BaseAd?>(GetAdLoadingTask(placement, type)) };
                _loadingAdsLocker.Enqueue(entry);
            }
            else if (entry.whatched || entry.loadingTask.HasFailed() || (entry.loadingTask.HasSucceeded() && entry.loadingTask.result == null))
            {
                // A shown ad, a failed load and a load that brought no ad are all asked for again.
                entry.whatched = false;
                entry.loadingTask = new UniTracker<BaseAd?>(GetAdLoadingTask(placement, type));
            }
            return await Bounded(entry.loadingTask.Task, OVERALL_LOAD_TIMEOUT) != null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Loading the " + type + " ad of " + placement + " failed");
            return false;
        }
        finally
        {
            locks.Loading.Release();
        }
    }

    /// <summary>True when an ad was shown and closed (a rewarded one with its reward earned).</summary>
    public async Task<bool> ShowAd(AdPlacement placement, AdType type)
    {
        if (!Allowed(type))
            return false;
        var locks = Locks;
        await locks.Show.WaitAsync();
        try
        {
            var orientation = Orientation();
            var entry = Find(placement, type, orientation);
            if (entry == null || entry.loadingTask.HasFailed() || entry.whatched || (entry.loadingTask.HasSucceeded() && entry.loadingTask.result == null))
            {
                if (!await Bounded(LoadAd(placement, type), SMALL_CHANCE_TO_LOAD_ON_SHOWCALL_TIMEOUT))
                    return false;
            }
            entry = Find(placement, type, orientation);
            if (entry == null)
            {
                Log.Error("Ad not found even after loading. Some logic error happened");
                return false;
            }
            var ad = entry.loadingTask.HasCompleted() ? await entry.loadingTask.Task : await Bounded(entry.loadingTask.Task, SMALL_CHANCE_TO_LOAD_ON_SHOWCALL_TIMEOUT);
            if (ad == null)
                return false;
            var shown = await Bounded(ad.Show(), ShowTimeout);
            entry.whatched = shown;
            if (!shown)
                return false;
            lastAdShown = AppTime.Now;
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Showing the " + type + " ad of " + placement + " failed");
            return false;
        }
        finally
        {
            locks.Show.Release();
        }
    }

    /// <summary>True when the rewarded ad of the placement for the current orientation has loaded an ad.</summary>
    public bool IsRewardedLoaded(AdPlacement placement) =>
        Find(placement, AdType.Rewarded, Orientation()) is { } entry && entry.loadingTask.HasSucceeded() && entry.loadingTask.result != null;

    private bool Allowed(AdType type) => type == AdType.Interstitial ? CanShowInterstitialAds : CanShowRewardAds;

    private LoadedAds? Find(AdPlacement placement, AdType type, GameOrientation orientation) =>
        _loadingAdsLocker.FirstOrDefault(e => e.placement == placement && e.type == type && e.orientation == orientation);

    private Task<BaseAd?> GetAdLoadingTask(AdPlacement placement, AdType type) =>
        type == AdType.Rewarded
            ? Bounded(InternalLoad(placement, true), OVERALL_LOAD_TIMEOUT)
            : InternalLoad(placement, false);

    private async Task<BaseAd?> InternalLoad(AdPlacement placement, bool rewarded)
    {
        var locks = Locks;
        await locks.InternalLoading.WaitAsync();
        try
        {
            await Bounded(this.WaitLoading(), OVERALL_LOAD_TIMEOUT);
            foreach (var provider in adsProviders)
            {
                if (!provider.isLoaded || !provider.isLoadedSuccessfully)
                    continue;
                try
                {
                    var ad = await Bounded(rewarded ? provider.LoadRewarded(placement) : provider.LoadInterstitial(placement), PROVIDER_LOAD_TIMEOUT);
                    if (ad != null)
                        return ad;
                }
                catch (TimeoutException)
                {
                    Log.Warning((rewarded ? "Timeout loading rewarded ad from " : "Timeout loading interstitial from ") + provider.GetType().Name);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Loading an ad from " + provider.GetType().Name + " failed");
                }
            }
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Loading an ad failed");
            return null;
        }
        finally
        {
            locks.InternalLoading.Release();
        }
    }

    /// <summary>The task's result, or a <see cref="TimeoutException"/> once the bound has passed in frame time (the task runs on).</summary>
    private static async Task<T> Bounded<T>(Task<T> task, TimeSpan bound)
    {
        await Bounded((Task)task, bound);
        return await task;
    }

    private static async Task Bounded(Task task, TimeSpan bound)
    {
        using var stop = new CancellationTokenSource();
        var delay = Awaitables.Delay(bound, true, stop.Token);
        if (await Task.WhenAny(task, delay) != task)
        {
            _ = task.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            throw new TimeoutException("Waited " + bound + " in vain");
        }
        stop.Cancel();
        _ = delay.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        await task;
    }

    /// <summary>The device's one-at-a-time locks, kept across restarts of the application.</summary>
    private sealed class AdLocks
    {
        public readonly SemaphoreSlim Show = new(1, 1);
        public readonly SemaphoreSlim Loading = new(1, 1);
        public readonly SemaphoreSlim InternalLoading = new(1, 1);
    }
}
