using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;

namespace Tavlora.App.Tests;

/// <summary>What goes on after the application restarts in place: here an account change, which restarts it on the new account.</summary>
[Collection(AppStartCollection.Name)]
public sealed class RestartTests
{
    [Fact]
    public async Task After_an_account_change_restarts_the_app_referrals_are_counted_and_friend_requests_reach_the_new_account()
    {
        await using var shell = await ShellDevices.Start(s =>
        {
            s.RunBroker = true;
            s.BrokerPort = 0;
        });
        var host = shell.Add("host", () => ShellGame.Taps("taps", "Board#First"));
        var guest = shell.Add("guest", () => ShellGame.Taps("taps", "Board#First"));
        var (core, oldUser, marker) = host.On(() => (AppCore.Core, AppLocal.Instance.LocalUser!.id, AppSyncer.instance));
        Assert.NotNull(marker);

        // Signing out gives the device a new anonymous account and restarts the application on it.
        host.Harness.Run(() => AppAuth.Instance.SignOut().LogAndForget());
        shell.StepUntil(() => host.On(() => !ReferenceEquals(AppCore.Core, core) && AppCore.State is { StateType: StateType.App, IsLoaded: true }
            && AppLocal.Instance.LocalUser is { } user && user.id != oldUser), "the restarted host on its new account", 90);
        var hostUser = host.On(() => AppLocal.Instance.LocalUser!.id);
        // The reloaded start scene has its own playing marker.
        Assert.True(host.On(() => AppSyncer.isAppPlaying && !ReferenceEquals(AppSyncer.instance, marker)));
        Assert.Equal(hostUser, host.On(() => AppAuth.UserId));

        // The new account's profile reaches the cloud with its first scheduled save.
        shell.StepUntil(() => shell.Services.Records!.Get(Tavlora.Server.Records.SqliteRecordStore.SeedTable, User.kPkPrefix + hostUser, "profile") != null, "the new profile in the cloud");
        var joined = 0;
        var notices = new List<string>();
        host.Harness.Run(() =>
        {
            AppAnalytics.EventSent += (name, _, _) => joined += name == "ConnectedToRoom" ? 1 : 0;
            AppNotifications.NotificationShown += text => notices.Add(text.key);
        });
        // A new player entering the room by invitation credits the host.
        shell.MeetInRoom(host, guest, byInvitation: true);
        shell.StepUntil(() => joined > 0, "the host's joined-room event");
        // The host is told, with a notice, that the guest came in.
        shell.StepUntil(() => notices.Exists(k => k.StartsWith("player_connected_fun", StringComparison.Ordinal)), "the entered notice on the host");
        shell.StepUntil(() => host.On(() => AppLocal.Instance.LocalPlayer!.nReferral) == 1, "the referral on the host");
        // Joining recorded the room's master as the guest's referrer; the host's reward cube opens into its wallet.
        Assert.Equal(hostUser, guest.On(() => AppLocal.Instance.LocalProfile!.referalId));
        Assert.True(shell.Await(host, () => AppLocal.Instance.LocalProfile!.CheckIfNewReferalToRetrieve()));
        shell.StepUntil(() => host.On(() => Wallet.Local is { isLoaded: true }), "the host's wallet");
        var before = host.On(() => (Wallet.Local!.premiumCredits, Wallet.Local.inventory.Length));
        host.Harness.Run(() => AppLocal.Instance.LocalProfile!.ClaimReferalReward().LogAndForget());
        shell.StepUntil(() => host.On(() => (Wallet.Local!.premiumCredits, Wallet.Local.inventory.Length)) != before, "the referral reward");

        var guestUser = guest.On(() => AppLocal.Instance.LocalUser!.id);
        shell.Await(guest, async () =>
        {
            await AppFriends.SendFriendRequest(hostUser);
            return true;
        });
        shell.StepUntil(() => host.On(() => AppLocal.Instance.LocalUser!.friendInvites.ContainsKey(guestUser)), "the friend request on the host's new account");
    }
}
