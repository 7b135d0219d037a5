/*
 * Checks when a newcomer's arrival credits the room's host, using two devices on a loopback relay.
 * Entering by invitation makes the guest send a referral; the host counts it and sends it back
 * wrapped, which the tests see in the guest's lobby messages. Entering by the room's code must
 * cause none of this. To prove that something did not happen, each test sends a later marker
 * message and checks the counts once it has arrived.
 */
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.Net;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>Referrals between devices in one room over the real relay on loopback.</summary>
[Collection(RoomCollection.Name)]
public sealed class ReferralTests : IsolatedTest
{
    /// <summary>
    /// Adds a device that handles its room's friend events and copies its notices into the given
    /// list. Handler and test both lock that list.
    /// </summary>
    private static RoomDevice Add(RoomHarness harness, string nickname, List<ScreenNotificationData> notices)
    {
        var device = harness.AddDevice(nickname);
        device.Device.Run(() =>
        {
            AppFriends.ListenToRoom(device.Room);
            AppNotifications.OnNotificationEvent.subscribe += n =>
            {
                lock (notices)
                    notices.Add(n);
            };
        });
        return device;
    }

    /// <summary>
    /// Counts the host's wrapped referrals that reached this device. The wrapper carries the inner
    /// event type as its first field, so the length is checked before that field is read.
    /// </summary>
    private static int WrappedReferrals(RoomDevice device) =>
        device.Lobby.Count(m => m.Type == LobbyEventType.HostRPCWrapper && m.Fields.Length > 0 && m.Fields[0] is LobbyEventType.ReferalUser);

    [Fact]
    public async Task A_new_player_entering_by_invitation_credits_the_host_once_however_often_its_device_sends_the_referral()
    {
        await using var harness = await RoomHarness.StartWithFunctions();
        List<ScreenNotificationData> hostNotices = [], guestNotices = [];
        var host = Add(harness, "Ana", hostNotices);
        var guest = Add(harness, "Bo", guestNotices);
        harness.Run(host, async () => { await host.Room.CreateRoom(); return true; });
        // Creating a room sends no referral: its new host keeps its flag until it is credited.
        Assert.True(host.Player.isNewUser);

        // The second argument marks the entry as one by invitation; the other test leaves it out
        // and expects no credit.
        Assert.True(harness.Run(guest, () => guest.Room.JoinRoom(host.Connection.RoomCode!, true)));
        harness.StepUntil(() => host.Player.nReferral == 1 && WrappedReferrals(guest) == 1, "the host credited for its guest");
        Assert.False(guest.Player.isNewUser);
        // The credit also ends the host's own time as a new user, a flag that creating the room
        // had left set.
        Assert.False(host.Player.isNewUser);
        Assert.Equal(0, guest.Player.nReferral);
        lock (hostNotices)
            Assert.Equal(["referal_added"], hostNotices.Select(n => n.text?.key));

        // A device that sends the referral again, by itself, is counted no more; neither is a later snapshot.
        guest.Device.Run(() => guest.Connection.SendLobbyRPC(LobbyEventType.ReferalUser));
        guest.Device.Run(() => guest.Connection.SendLobbyRPC(LobbyEventType.ReferalUser));
        // Three is the guest's automatic referral plus the two repeats, so the host has received
        // them all before its count is checked.
        harness.StepUntil(() => host.Lobby.Count(m => m.Type == LobbyEventType.ReferalUser) == 3, "the repeats at the host");
        // This marker leaves the host after the repeats came in. Once the guest has it, a second
        // wrapped referral would have arrived as well.
        host.Device.Run(() => host.Connection.SendLobbyRPC(LobbyEventType.Notification, "after"));
        harness.StepUntil(() => guest.Lobby.Any(m => m.Fields.Length > 0 && m.Fields[0] is LobbyEventType.Notification), "the host's later message");
        Assert.Equal(1, host.Player.nReferral);
        Assert.Equal(1, WrappedReferrals(guest));
        lock (guestNotices)
            Assert.DoesNotContain(guestNotices, n => n.text?.key == "referal_added");
    }

    [Fact]
    public async Task A_new_player_entering_by_the_rooms_code_credits_nobody_and_the_host_is_not_told_of_an_invitation()
    {
        await using var harness = await RoomHarness.StartWithFunctions();
        List<ScreenNotificationData> hostNotices = [], guestNotices = [];
        var host = Add(harness, "Ana", hostNotices);
        var guest = Add(harness, "Bo", guestNotices);
        harness.Run(host, async () => { await host.Room.CreateRoom(); return true; });

        Assert.True(harness.Run(guest, () => guest.Room.JoinRoom(host.Connection.RoomCode!)));
        // The host's later message comes after anything the guest sent on entering.
        harness.StepUntil(() => host.Room.lobby.Users.Count == 2 && guest.Room.lobby.Users.Count == 2, "both in the lobby");
        guest.Device.Run(() => guest.Connection.SendLobbyRPC(LobbyEventType.Notification, "after"));
        harness.StepUntil(() => host.Lobby.Any(m => m.Type == LobbyEventType.Notification), "the guest's later message at the host");
        // Both ends are checked: the host counted nothing, and it sent no wrapped referral back to
        // the guest.
        Assert.Equal(0, host.Player.nReferral);
        Assert.Equal(0, WrappedReferrals(guest));
        // The guest stays new: a later invitation may still credit its host.
        Assert.True(guest.Player.isNewUser);
        lock (hostNotices)
            Assert.DoesNotContain(hostNotices, n => n.text?.key == "referal_added");
    }
}
