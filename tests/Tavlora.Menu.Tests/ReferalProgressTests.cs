using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Friends.Referals;
using Tavlora.Server.Records;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The referral rewards element of a started application, its profile on the local record store: the bar and the claim
/// button by the claims and referrals, a referral counted by the cloud showing the claim, and a claim moving the bar.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class ReferalProgressTests
{
    private static string ProfileRecord(int given, int claimed) =>
        $$"""{"pk":"user#{{MenuApp.UserId}}","sk":"profile","userId":"{{MenuApp.UserId}}","nickname":"Tester","nReferalsGiven":{{given}},"nReferalsRewardsClaimed":{{claimed}}}""";

    private static ReferalProgress Show(MenuApp app)
    {
        ReferalProgress? element = null;
        app.Loop.Run(() =>
        {
            element = new ReferalProgress();
            app.Main!.root.Add(element);
        });
        app.StepUntil(() => element!.hasUpdatedOnce && element.checking is { IsCompleted: true } && !element.IsDirty(), "the referral element");
        app.Frames(3);
        return element!;
    }

    [Fact]
    public async Task The_claim_shows_while_referrals_wait_for_rewards_and_a_claim_moves_the_bar()
    {
        await using var app = MenuApp.Start(new MenuSetup { Records = [ProfileRecord(given: 2, claimed: 2)] });
        var profile = AppLocal.Instance.LocalProfile!;
        Assert.Equal(2, profile.nReferalsGiven);

        // Two referrals, two claimed: the bar at two, no claim.
        var element = Show(app);
        Assert.Equal((5f, 2f), (element.progressBar!.MaxValue, element.progressBar.CurrentValue));
        Assert.False(element.reclaimReward!.Style.Display);

        // The cloud counts a third referral: the claim shows.
        app.Services.Records!.Put(SqliteRecordStore.SeedTable, ProfileRecord(given: 3, claimed: 2));
        app.Run(async () =>
        {
            await element.CheckIfHasNewReferralToCollect();
            return true;
        }, "the look for referrals");
        app.StepUntil(() => !element.IsDirty() && element.reclaimReward.Style.Display, "the claim button");
        Assert.Equal(3, profile.nReferalsGiven);

        // The claim delivers the cube: the bar moves one step and the button hides again.
        element.reclaimReward.ClickMethod();
        app.StepUntil(() => element.claiming!.IsCompleted || AppFeedbacks.mainScreenFeedback.isRunning, "the cube");
        for (var i = 0; i < 20 && !element.claiming!.IsCompleted; i++)
        {
            AppFeedbacks.StopAnyFeedbacks();
            app.Frames(10);
        }
        app.StepUntil(() => element.claiming!.IsCompleted && !element.IsDirty(), "the claim");
        Assert.True(element.claiming!.IsCompletedSuccessfully);
        Assert.Equal(3, profile.nReferalsRewardsClaimed);
        Assert.Equal(3f, element.progressBar.CurrentValue);
        Assert.False(element.reclaimReward.Style.Display);
    }

    [Fact]
    public async Task With_every_reward_claimed_the_bar_is_full_and_no_claim_shows()
    {
        await using var app = MenuApp.Start(new MenuSetup { Records = [ProfileRecord(given: 9, claimed: 5)] });
        var element = Show(app);
        Assert.Equal(5f, element.progressBar!.CurrentValue);
        Assert.False(element.reclaimReward!.Style.Display);
    }
}
