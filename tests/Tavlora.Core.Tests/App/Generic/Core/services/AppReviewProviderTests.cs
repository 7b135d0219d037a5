/*
 * Drives the review request end to end on a simulated phone, with the provider and its store
 * object created inside the device's own run. One test awaits a request, steps the harness until
 * the rating notice arrives, then resets and requests again. The other replaces the review manager
 * with one that has no store page and watches the log instead of the notices.
 */
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Social;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The rating request through the store provider and the device's review library.</summary>
public sealed class AppReviewProviderTests
{
    [Fact]
    public void A_first_request_loads_the_provider_and_shows_the_rating_notice_and_a_reset_makes_a_new_manager()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        var notices = new List<ActionNotification>();
        var (reviews, store) = device.Run(() =>
        {
            AppNotifications.ActionShown += notices.Add;
            var play = new AppGooglePlay();
            return (new AppReviewProvider { provider = play }, play);
        });
        harness.Await(device.Start(reviews.RequestReview), "the request");
        harness.StepUntil(() => notices.Count == 1, "the rating notice");
        Assert.Equal("rate_us_text", notices[0].Text.key);
        // Kept from before the reset: the final check compares references, so a manager reused
        // after Reset would fail it.
        var first = store.ReviewManager;

        device.Run(reviews.Reset);
        harness.Await(device.Start(reviews.RequestReview), "a request after the reset");
        harness.StepUntil(() => notices.Count == 2, "the second notice");
        Assert.NotSame(first, store.ReviewManager);
    }

    [Fact]
    public void A_flow_that_cannot_be_requested_logs_one_error_and_launches_nothing()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        var notices = new List<ActionNotification>();
        var errors = new List<string>();
        using var sink = Log.AddSink(e =>
        {
            // Other errors are let through unrecorded, so the later comparison with a one-element
            // list counts only failures of the flow request.
            if (e.Level == LogLevel.Error && e.Message.StartsWith("Resquest flow operation error: ", StringComparison.Ordinal))
            {
                lock (errors)
                    errors.Add(e.Message);
            }
        });
        var reviews = device.Run(() =>
        {
            AppNotifications.ActionShown += notices.Add;
            // With StorePage null the flow request ends in PlayStoreNotFound, the text expected
            // after the prefix below.
            var play = new AppGooglePlay { CreateReviewManager = () => new LocalReviewManager { StorePage = null } };
            return new AppReviewProvider { provider = play };
        });
        harness.Await(device.Start(reviews.RequestReview), "the request");
        harness.StepUntil(() => { lock (errors) return errors.Count > 0; }, "the error");
        // Five further steps give a duplicate error or a late notice the chance to show up before
        // both lists are checked.
        harness.Step(5);
        lock (errors)
            Assert.Equal(["Resquest flow operation error: PlayStoreNotFound"], errors);
        Assert.Empty(notices);
    }
}
