/*
 * Drives AppAds on a harness device against an ad network that replays queued words, so a test
 * decides how a load and a show end. Fixture puts that network into the first ads provider, then
 * loads the consent and the ads; tests queue words in Loads and Shows, call Show and step the
 * harness until the answer is there. ScriptedNetwork hands out ScriptedAd objects, which take
 * their behaviour from the network's Shows queue, so words must be queued before the call that
 * consumes them. Results are read from the returned bool, the analytics names in Events and the
 * request count.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Economy;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The ads system over a scripted ad network: what a show answers, the one-at-a-time locks and the consent gate.</summary>
public sealed class AppAdsTests
{
    /// <summary>How the network answers each load, and how each delivered ad behaves when shown.</summary>
    private sealed class ScriptedNetwork : IAdNetwork
    {
        /// <summary>
        /// Consumed oldest first. An empty queue counts as "fill", so a test queues only the loads
        /// that should go differently.
        /// </summary>
        public Queue<string> Loads { get; } = new();
        public Queue<string> Shows { get; } = new();
        /// <summary>
        /// Counted on entry, before the answer is chosen, so a no-fill or an unanswered load counts
        /// as a request too.
        /// </summary>
        public int Requests { get; private set; }
        /// <summary>
        /// Set only by a "slow" load: the caller's callback, held back until Deliver runs.
        /// </summary>
        public Action<INetworkAd?, string?>? Pending { get; private set; }
        public ScriptedAd? LastShown { get; set; }

        public void Initialize(Action<bool> initialized) => initialized(true);

        public void Load(string adUnitId, bool rewarded, IReadOnlyDictionary<string, string> extras, Action<INetworkAd?, string?> loaded)
        {
            Requests++;
            switch (Loads.Count > 0 ? Loads.Dequeue() : "fill")
            {
                case "nofill":
                    loaded(null, "No fill");
                    break;
                case "slow":
                    // The caller gets no answer here, which leaves its load open until the test
                    // delivers the ad.
                    Pending = (ad, error) => loaded(ad, error);
                    break;
                default:
                    loaded(new ScriptedAd(this, adUnitId), null);
                    break;
            }
        }

        /// <summary>
        /// Needs an earlier "slow" load, because Pending is null until then and the call would
        /// throw.
        /// </summary>
        public void Deliver() => Pending!(new ScriptedAd(this, "late"), null);
    }

    private sealed class ScriptedAd(ScriptedNetwork network, string unit) : INetworkAd
    {
        public string AdUnitId => unit;
        public bool CanShow => true;
        public event Action<long, string>? Paid;
        public event Action? ImpressionRecorded;
        public event Action? Clicked;
        public event Action? FullScreenContentClosed;
        public event Action<string>? FullScreenContentFailed;
        public event Action? RewardEarned;

        public void Show()
        {
            network.LastShown = this;
            // The word is taken when the ad is shown, not when it was loaded, so a late or
            // re-offered ad follows the queue as it stands at that moment.
            switch (network.Shows.Count > 0 ? network.Shows.Dequeue() : "end")
            {
                // Neither an impression nor a close follows; the failure is the only signal the
                // caller gets.
                case "fail":
                    FullScreenContentFailed?.Invoke("cannot open");
                    break;
                // The close comes without a reward, which a rewarded show must answer with false
                // and an interstitial with true.
                case "early":
                    ImpressionRecorded?.Invoke();
                    FullScreenContentClosed?.Invoke();
                    break;
                // The ad opens and stays open, so only the show's own timeout can end it.
                case "never":
                    ImpressionRecorded?.Invoke();
                    break;
                // The reward is raised before the close, so a listener that decides on closing
                // already knows of it.
                default:
                    ImpressionRecorded?.Invoke();
                    RewardEarned?.Invoke();
                    FullScreenContentClosed?.Invoke();
                    break;
            }
            // Paid and Clicked are not raised by this script; the discard reads them so that they
            // count as used.
            _ = (Paid, Clicked);
        }

        public void Destroy()
        {
        }
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture(bool consent = true)
        {
            Device = Harness.Add("phone");
            Ads = Device.Run(() =>
            {
                // The store and the refused answer must be in place before AppPermissions loads
                // below. With the consent required and 0 stored as the answer, no notice has to be
                // answered.
                PlayerPrefsService.Store = new MemoryPrefsStore();
                if (!consent)
                {
                    PlayerPrefsService.Store.SetInt(LocalConsentLibrary.RequiredKey, 1);
                    PlayerPrefsService.Store.SetInt(LocalConsentLibrary.AnswerKey, 0);
                }
                AppAnalytics.EventSent += (name, _, _) => Events.Add(name);
                // The network is replaced before Ads.Load runs, so no load reaches another one.
                // The cast relies on the first provider being an AppGoogleAdMob.
                var ads = new AppAds();
                ((AppGoogleAdMob)ads.adsProviders[0]).Network = Network;
                return ads;
            });
            // The consent comes first because it decides whether the ads may be requested at all.
            Harness.Await(Device.Start(() => AppPermissions.Instance.Load()), "the consent");
            Harness.Await(Device.Start(() => Ads.Load()), "the ads' load");
        }

        /// <summary>
        /// With 100 ms a frame, a timeout of five seconds passes in about 50 steps. The
        /// initializers run before the constructor body, which already uses Harness, Network and
        /// Events.
        /// </summary>
        public DeviceHarness Harness { get; } = new(frameTime: TimeSpan.FromMilliseconds(100));
        public HarnessDevice Device { get; }
        public AppAds Ads { get; }
        public ScriptedNetwork Network { get; } = new();
        public List<string> Events { get; } = [];

        public Task<bool> Show(AdType type = AdType.Rewarded) => Device.Start(() => Ads.ShowAd(AdPlacement.DailyReward, type));

        public bool Await(Task<bool> task) => Harness.Await(task, "the ad", TimeSpan.FromMinutes(2));

        public void Dispose() => Harness.Dispose();
    }

    /// <summary>
    /// Columns: load words, show words, ad type, one expected answer per show, and the events of
    /// all shows together. In the fourth row the first show takes "fail" and answers false with
    /// AdFailed, the second takes "end" and answers true with AdImpression and AdClosed.
    /// </summary>
    public static TheoryData<string[], string[], AdType, bool[], string[]> Answers => new()
    {
        // Rewarded: only an ad watched to its end answers true; closing it early earns nothing.
        { [], ["end"], AdType.Rewarded, [true], ["AdImpression", "AdClosed"] },
        { [], ["early"], AdType.Rewarded, [false], ["AdImpression", "AdClosed"] },
        { [], ["early"], AdType.Interstitial, [true], ["AdImpression", "AdClosed"] },
        // An ad that failed to open is offered again by the next show.
        { [], ["fail", "end"], AdType.Interstitial, [false, true], ["AdFailed", "AdImpression", "AdClosed"] },
        // No fill is asked again at the next load.
        { ["nofill"], ["end"], AdType.Rewarded, [false, true], ["AdImpression", "AdClosed"] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_show_answers_whether_the_ad_was_seen_and_reports_only_what_happened(string[] loads, string[] shows, AdType type, bool[] answers, string[] events)
    {
        using var fixture = new Fixture();
        foreach (var load in loads)
            fixture.Network.Loads.Enqueue(load);
        foreach (var show in shows)
            fixture.Network.Shows.Enqueue(show);
        fixture.Device.Run(() => AppLocal.Instance.Load());
        fixture.Harness.StepUntil(() => fixture.Device.Run(() => AppLocal.Instance.isLoaded), "the local user");
        // Drops the names sent during set-up and the user's load, so that only those of the shows
        // are compared.
        fixture.Events.Clear();
        // Each show is awaited before the next starts, so the answers follow the order of the
        // queued words.
        foreach (var expected in answers)
            Assert.Equal(expected, fixture.Await(fixture.Show(type)));
        // Other analytics names are filtered out, but the order of the ad events still counts.
        Assert.Equal(events, fixture.Events.Where(e => e.StartsWith("Ad", StringComparison.Ordinal)));
        // lastAdShown leaves MinValue only for an ad that counted as seen. Comparing with the last
        // answer is enough because no row has a true followed by a false.
        Assert.Equal(answers[^1], fixture.Device.Run(() => fixture.Ads.lastAdShown) > DateTime.MinValue);
    }

    [Fact]
    public void Without_consent_nothing_is_asked_and_every_load_and_show_is_false_at_once()
    {
        using var fixture = new Fixture(consent: false);
        Assert.False(fixture.Device.Run(() => AppPermissions.Instance.canRequestAds));
        var load = fixture.Device.Start(() => fixture.Ads.LoadAd(AdPlacement.DailyReward, AdType.Rewarded));
        // Checked before the harness is asked to wait, so the load must have answered by itself at
        // once.
        Assert.True(load.IsCompleted);
        Assert.False(fixture.Await(load));
        Assert.False(fixture.Await(fixture.Show()));
        // The fixture's own Ads.Load has run as well, so zero covers that call too.
        Assert.Equal(0, fixture.Network.Requests);
    }

    [Fact]
    public void A_load_slower_than_the_show_wait_answers_false_and_the_next_show_plays_what_it_brought()
    {
        using var fixture = new Fixture();
        fixture.Network.Loads.Enqueue("slow");
        // Nothing delivers the ad during this wait; the show gives up on its own and answers
        // false.
        Assert.False(fixture.Await(fixture.Show()));
        fixture.Device.Run(fixture.Network.Deliver);
        fixture.Harness.StepUntil(() => fixture.Device.Run(() => fixture.Ads.IsRewardedLoaded(AdPlacement.DailyReward)), "the late ad");
        Assert.True(fixture.Await(fixture.Show()));
        // Still one: the late ad was kept and played without a new request, and the fixture's own
        // load had asked for nothing.
        Assert.Equal(1, fixture.Network.Requests);

        // After a shown ad the next load asks for a new one; two loads of one entry make one request.
        var first = fixture.Device.Start(() => fixture.Ads.LoadAd(AdPlacement.DailyReward, AdType.Rewarded));
        var second = fixture.Device.Start(() => fixture.Ads.LoadAd(AdPlacement.DailyReward, AdType.Rewarded));
        Assert.True(fixture.Await(first) && fixture.Await(second));
        Assert.Equal(2, fixture.Network.Requests);
    }

    [Fact]
    public void An_ad_that_never_closes_frees_the_show_for_the_next_one()
    {
        using var fixture = new Fixture();
        fixture.Network.Shows.Enqueue("never");
        // Shortens the time a show may stay open, so that the stuck ad is given up well within the
        // two minutes of Await.
        fixture.Device.Run(() => fixture.Ads.ShowTimeout = TimeSpan.FromSeconds(5));
        var stuck = fixture.Show();
        // Started while the first show is still open. It must wait for that one to time out; the
        // Shows queue is empty by then, so its ad plays to the end.
        var next = fixture.Show();
        Assert.False(fixture.Await(stuck));
        Assert.True(fixture.Await(next));
    }

    [Fact]
    public void Every_placement_has_its_unit_and_others_are_unexpected()
    {
        var provider = new AppGoogleAdMob();
        Assert.Equal(provider._beforeMatchRewardedId, provider.GetAdId(AdPlacement.BeforeMatch, true));
        Assert.Equal(provider._beforeMatchId, provider.GetAdId(AdPlacement.BeforeMatch, false));
        Assert.Equal(provider._rewardedDailyId, provider.GetAdId(AdPlacement.DailyReward, true));
        // 99 is no defined placement; the lookup answers with a marker text and does not throw.
        Assert.Equal("unexpected_ad", provider.GetAdId((AdPlacement)99, false));
    }
}
