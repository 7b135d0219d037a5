/*
 * Boots a device on a fresh set of local services and checks what the application's own start
 * leaves in memory and in the server's records. A test starts its own ShellDevices, adds one
 * device to it and steps frames until the asynchronous loading it depends on has finished. State
 * is then read through device.On, actions go through device.Harness.Run, and tasks are completed
 * with shell.Await. Where the cloud matters, the test reads the record store directly instead of
 * trusting the device's copy.
 */
using System.Text.RegularExpressions;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Economy;

namespace Tavlora.App.Tests;

/// <summary>What a fresh device gets from the local services on its first start, through the application's own boot.</summary>
[Collection(AppStartCollection.Name)]
public sealed class ServiceStartTests
{
    [Fact]
    public async Task A_first_start_makes_an_anonymous_profile_claims_its_tag_and_fills_the_wallet_from_the_server_configuration()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("new", () => ShellGame.Taps("taps", "Board#First"));
        // The wallet and the tag are awaited together because the checks below dereference both
        // without null tests; asserting earlier would race the boot.
        shell.StepUntil(() => device.On(() => Wallet.Local is { isLoaded: true } && AppLocal.Instance.LocalProfile?.UserTagCode != null), "the wallet and the name tag");

        var (user, profile, player) = device.On(() => (AppLocal.Instance.LocalUser!, AppLocal.Instance.LocalProfile!, AppLocal.Instance.LocalPlayer!));
        Assert.Matches(new Regex("^Player [0-9]{4}$"), profile.nickname);
        // The profile is the reference: its nickname and avatar must have reached the user and
        // player records unchanged.
        Assert.Equal((profile.nickname, profile.nickname), (user.nickname, player.nickname));
        Assert.Equal((profile.avatarString, profile.avatarString), (user.avatarImageName, player.avatarImageName));
        Assert.True(AvatarService.IsCorrectAvatarString(profile.avatarString), profile.avatarString);
        Assert.Equal(("title_newcomer", true), (profile.userTitle, profile.HasTitle("title_newcomer")));

        var tag = shell.Await(device, () => UserTag.GetByTag(profile.UserTagCode!));
        // Looking the tag up proves the claim was registered, not just set on the profile; a
        // missing tag gives null here and fails against the user's id.
        Assert.Equal(user.id, tag?.userId);

        var properties = device.On(() => AppAnalytics.UserProperties.ToDictionary());
        Assert.Equal((user.id, "0", "0"), (properties["UserId"], properties["MatchesStarted"], properties["MatchesEnded"]));

        var wallet = device.On(() => Wallet.Local!);
        Assert.Equal(50, wallet.premiumCredits);
        Assert.Equal(["ticket#match"], wallet.inventory.Select(e => e.itemId));
        // The cloud holds the same starting wallet, so the next start does not make another.
        shell.StepUntil(() => shell.Await(device, () => Wallet.GetByIdDynamo(user.id))?.premiumCredits == 50, "the wallet in the cloud", 30);

        // Going offline is written at once: well within the three seconds of a scheduled write.
        string? CloudStatus() => shell.Services.Records!.Get(Tavlora.Server.Records.SqliteRecordStore.SeedTable, User.kPkPrefix + user.id, User.kSk) is { } json
            ? (string?)Newtonsoft.Json.Linq.JObject.Parse(json)["connectionStatus"] : null;
        device.Harness.Run(() => AppLocal.Instance.SetUserAsOffline());
        // Counting starts after the call returns, so only the frames needed for the write to
        // arrive are measured. At 60 frames a second the limit of 120 is two seconds, which a
        // write delayed by three seconds (180 frames) would miss.
        var frames = shell.Frames.Frame;
        shell.StepUntil(() => CloudStatus() == "offline", "the offline status in the cloud", 10);
        Assert.True(shell.Frames.Frame - frames < 120, "offline was written " + (shell.Frames.Frame - frames) + " frames later");
    }

    [Fact]
    public async Task The_seeded_settings_load_the_days_missions_open_a_cube_and_the_ad_item_and_the_social_services_ask_for_consent()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("new", () => ShellGame.Taps("taps", "Board#First"));
        shell.StepUntil(() => device.On(() => Wallet.Local is { isLoaded: true } && AppMetagame.Instance.isLoaded && AppCore.Monetization.isLoaded), "the metagame and the store");
        Assert.Equal((3, 1), device.On(() => (AppMetagame.Instance.metaConfig!.missionsPerDay, AppMetagame.Instance.metaConfig.missionRerollsPerDay)));
        Assert.NotNull(device.On(() => AppMetagame.Instance.dailyMissionsData));

        // The cube of the referral reward: coins or a ticket arrive in the wallet.
        var before = device.On(() => (Wallet.Local!.premiumCredits, Wallet.Local.inventory.Length));
        // The delivery is not awaited, so the snapshot has to be taken first and the wallet polled
        // afterwards. The pair differs as soon as either the credits or the number of inventory
        // entries changes, which covers both kinds of prize.
        device.Harness.Run(() => AppMetagame.Instance.DeliverLootBox(Profile.kReferalRewardLoot).LogAndForget());
        shell.StepUntil(() => device.On(() => (Wallet.Local!.premiumCredits, Wallet.Local.inventory.Length)) != before, "the cube's prize");

        bool AdAllowed() => device.On(() => AppCore.Monetization.GetItem("coin-ad")!.CanPurchase());
        shell.StepUntil(() => device.On(() => AppPermissions.Instance.isLoaded), "the consent");
        // Establishes that the item can be bought before the refusal, so the later false result
        // comes from the changed consent.
        Assert.True(AdAllowed());
        // The user refuses ads in the consent service: the store's own setting still allows them, the service does not.
        device.Harness.Run(() =>
        {
            // These two values only store the refusal; the permission system takes it up when it
            // loads again below.
            PlayerPrefsService.Store.SetInt(LocalConsentLibrary.RequiredKey, 1);
            PlayerPrefsService.Store.SetInt(LocalConsentLibrary.AnswerKey, 0);
        });
        shell.Await(device, async () =>
        {
            await AppPermissions.Instance.ResetLoading();
            return true;
        });
        Assert.False(AdAllowed());
        Assert.Equal("purchaseError_notAvailable", device.On(() => AppCore.Monetization.GetItem("coin-ad")!.GetLastErrorMessage().key));

        // The social services took the permission system's consent at start; a return to the foreground takes it anew.
        shell.StepUntil(() => device.On(() => AppSocialSdk.Instance.isLoaded), "the social services");
        // Still true although the refusal is already stored and the permissions reloaded:
        // reloading them does not by itself change what the social services took.
        Assert.True(device.On(() => AppSocialSdk.Instance.TrackingEnabled));
        device.Harness.Run(() =>
        {
            // Leaving and resuming run as a pair, in this order, to produce the return to the
            // foreground; the effect is then polled for.
            AppCore.Core!.LeaveApplication(false);
            AppCore.Core.ResumeApplication();
        });
        shell.StepUntil(() => device.On(() => !AppSocialSdk.Instance.TrackingEnabled), "tracking off after the refusal");
    }

    [Fact]
    public async Task Deleting_the_account_removes_its_user_profile_wallet_and_device_records_from_the_cloud()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("new", () => ShellGame.Taps("taps", "Board#First"));
        shell.StepUntil(() => device.On(() => Wallet.Local is { isLoaded: true } && UserDevice.Local != null), "the wallet and the device record");
        // The keys are copied out before the deletion, so the checks afterwards do not depend on
        // the local objects still existing. The order matters too: the last asserts pick the user
        // as index 0 and the wallet as index 2.
        var keys = device.On(() => new List<(string Pk, string Sk)>
        {
            (User.Local!.pk!, User.Local.sk!), (Profile.Local!.pk!, Profile.Local.sk!), (Wallet.Local!.pk!, Wallet.Local.sk!), (UserDevice.Local!.pk!, UserDevice.Local.sk!),
        });
        string? Stored((string Pk, string Sk) key) => shell.Services.Records!.Get(Tavlora.Server.Records.SqliteRecordStore.SeedTable, key.Pk, key.Sk);
        // Without first seeing all four records stored, the null checks after the deletion could
        // pass for records that were never written.
        shell.StepUntil(() => keys.All(k => Stored(k) != null), "every record in the cloud", 30);

        shell.Await(device, async () =>
        {
            await AppLocal.Instance.CleanData();
            return true;
        });
        // No stepping in between: the records must be gone by the time CleanData's task has
        // completed.
        Assert.All(keys, k => Assert.Null(Stored(k)));
        // Nothing scheduled before the deletion writes a record back afterwards.
        shell.Frames.Step(400);
        // The 400 frames are over six seconds at 60 a second, longer than the three-second delay
        // of a scheduled write, so a leftover one would have shown up by now.
        Assert.Null(Stored(keys[0]));
        Assert.Null(Stored(keys[2]));
    }

    [Fact]
    public async Task A_link_that_opens_the_application_is_announced_on_the_phone_once_its_notices_can_show()
    {
        await using var shell = await ShellDevices.Start();
        var shown = new List<string>();
        // Adds the text keys of the notices visible at this moment and never removes any, so a
        // notice that has since disappeared still counts. Repeated looks add duplicates, which is
        // harmless because only Contains is asked. Before the phone or its notice host exists, a
        // look adds nothing.
        void Look()
        {
            if (AppCore.Phone?.OverlayPanel?.Root.Q<Tavlora.Core.App.Generic.Core.Widgets.Notification.ScreenNotification>() is { } host)
                shown.AddRange(host.Shown.Values.OfType<Tavlora.Core.App.Generic.Core.Widgets.Notification.NotificationElement>().Select(c => c.data!.text.key));
        }
        // Look is handed over with the link as well as being called in the polling below, and both
        // fill the same list.
        var device = shell.Add("linked", () => ShellGame.Taps("taps", "Board#First"), false, "https://tavlora.app/join?roomcode=ABCD", Look);
        shell.StepUntil(() =>
        {
            device.Harness.Run(Look);
            return shown.Contains("reading_link");
        }, "the reading notice on the phone", 30);
    }
}
