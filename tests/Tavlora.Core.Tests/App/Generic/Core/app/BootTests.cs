/*
 * Checks what a boot does: it loads the essential systems, loads failed ones again, connects, and
 * may offer a return to the cached room. Each test builds a ShellWorld and sets the stored
 * preferences first, because the boot acts on them while the world is stepped towards the App
 * state. The first two tests replace BootState.EssentialSystems with a list holding a ProbeSystem,
 * whose load they can fail or let finish at once. The others save a RoomCache and look at the
 * notices that are open afterwards.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ShellCollection.Name)]
public sealed class BootTests
{
    [Fact]
    public void A_failed_essential_load_keeps_the_application_unbooted_and_the_next_boot_loads_it_again()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        // ProbeSystem is reached through a shared instance, so it is replaced first. Otherwise the
        // load count and state of an earlier test would carry over.
        ProbeSystem.Instance.ResetInstance();
        var probe = ProbeSystem.Instance;
        BootState.EssentialSystems = core => [core?.connection, AppLocal.Instance, probe];
        // The probe's load stays pending until the test settles it, so this waits until the boot
        // has asked for it.
        world.Pump.StepUntil(() => probe.Pending.Count == 1);
        probe.Pending[0].SetException(new IOException("catalogue unreachable"));
        // A failed load still lets the queued state change come to its end; it does not leave the
        // queue waiting.
        world.Pump.WaitFor(() => world.Core.ChangeStateQueue.HasCompleted());
        Assert.False(world.Core.allSystemsBooted);
        Assert.False(probe.isLoaded);
        // The connection loaded without trouble, so a single failed system is enough to keep
        // allSystemsBooted false.
        Assert.True(world.Core.connection!.isLoaded);
        Assert.Empty(ProbeState.Log);

        probe.Immediate = true;
        world.Run(() => world.Core.ChangeToCorrectState(false));
        // The count of 2 is the failed load plus the one from this boot.
        Assert.Equal(2, probe.Loads);
        Assert.True(world.Core.allSystemsBooted);
        Assert.True(AppCore.IsOnAppState());
    }

    [Fact]
    public void A_later_boot_loads_nothing_again_and_connects()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        ProbeSystem.Instance.ResetInstance();
        var probe = ProbeSystem.Instance;
        probe.Immediate = true;
        BootState.EssentialSystems = core => [core?.connection, probe];
        world.StepUntilIn(StateType.App);
        // The connection is dropped by hand while its system stays loaded. The second boot must
        // therefore connect again although it has no load to run, and the probe's count stays at
        // 1.
        world.Core.connection!.connectionState = ConnectionState.Disconnected;
        world.Run(() => world.Core.ChangeToCorrectState(false));
        Assert.Equal(1, probe.Loads);
        Assert.True(world.Core.connection.IsConnected);
    }

    /// <summary>
    /// The columns follow the parameters of the test below. An age of 11.99 hours is accepted and
    /// 12.0 is already too old. Either isPlaying or hasMorePlayers is enough for an offer, while
    /// missing onboarding or being in a room rules it out even when both are true.
    /// </summary>
    public static TheoryData<double, bool, bool, bool, bool, bool> OfferCases => new()
    {
        { 11.99, true, false, true, false, true },
        { 12.0, true, false, true, false, false },
        { 1, false, true, true, false, true },
        { 1, false, false, true, false, false },
        { 1, true, true, false, false, false },
        { 1, true, true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(OfferCases))]
    public void The_boot_offers_a_recent_busy_room_only_after_onboarding_and_outside_a_room(
        double hoursAgo, bool isPlaying, bool hasMorePlayers, bool doneOnboarding, bool inRoom, bool offered)
    {
        using var world = new ShellWorld();
        if (doneOnboarding)
            PlayerPrefsService.MarkDoneOnboarding();
        if (inRoom)
            world.Core.connection!.RoomCode = "HERE";
        // The relay has to hold the room in every case, or the offer would be missing for that
        // reason and the negative cases would prove nothing.
        world.HoldRoom("QK7D");
        PlayerPrefsService.SaveRoomCache(new RoomCache
        {
            roomCode = "QK7D",
            isPlaying = isPlaying,
            hasMorePlayers = hasMorePlayers,
            lastConnection = world.Now - TimeSpan.FromHours(hoursAgo),
        });
        world.StepUntilIn(StateType.App);
        // The offer waits for the local user's load, which may finish on a worker thread.
        if (offered)
            world.Pump.WaitFor(() => AppNotifications.OpenNotices.Any(n => n.Text.key == "reconnect_confirmation"));
        else
            world.Pump.Step(5);
        var notices = AppNotifications.OpenNotices.Where(n => n.Text.key == "reconnect_confirmation").ToList();
        Assert.Equal(offered, notices.Count == 1);
        if (offered)
            Assert.Equal(("QK7D", "btn_accept", "cta_deny"), (notices[0].Text.objs[0], notices[0].YesText, notices[0].NoText));
    }

    [Fact]
    public async Task The_offer_to_return_shows_the_players_own_avatar()
    {
        using var world = new ShellWorld();
        var pictures = new List<string?>();
        var avatar = new Tavlora.Engine.Graphics.Sprite(Tavlora.Engine.Graphics.Texture.White, name: "avatar");
        AvatarPictures.Source = text =>
        {
            pictures.Add(text);
            return Task.FromResult<Tavlora.Engine.Graphics.Sprite?>(avatar);
        };
        ScreenNotificationData? shown = null;
        // The picture is part of the notification data and not of the notice checked in the test
        // above, so the test subscribes to the event before the boot starts.
        AppNotifications.OnNotificationEvent.subscribe += data =>
        {
            if (data.text.key == "reconnect_confirmation")
                shown = data;
        };
        PlayerPrefsService.MarkDoneOnboarding();
        world.HoldRoom("QK7D");
        PlayerPrefsService.SaveRoomCache(new RoomCache { roomCode = "QK7D", isPlaying = true, lastConnection = world.Now });
        world.StepUntilIn(StateType.App);
        world.Pump.WaitFor(() => shown != null);
        Assert.Same(avatar, await shown!.image);
        // The list has one entry, so the picture was asked for once, under the local user's own
        // image name.
        Assert.Equal([AppLocal.Instance.LocalUser!.avatarImageName], pictures);
    }

    [Fact]
    public void The_boot_offers_nothing_for_a_room_the_relay_no_longer_has()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        // This cache would earn an offer by its age and isPlaying. What differs is that HoldRoom
        // is not called, so the relay does not know the room.
        PlayerPrefsService.SaveRoomCache(new RoomCache { roomCode = "GONE", isPlaying = true, lastConnection = world.Now });
        world.StepUntilIn(StateType.App);
        world.Pump.Step(30);
        Assert.Empty(AppNotifications.OpenNotices);
    }

    [Fact]
    public void Declining_the_offer_forgets_the_room_and_entering_a_room_withdraws_it()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        world.HoldRoom("QK7D");
        var cache = new RoomCache { roomCode = "QK7D", isPlaying = true, lastConnection = world.Now };
        PlayerPrefsService.SaveRoomCache(cache);
        PlayerPrefsService.SNAPSHOT_RAWFILE = false;
        PlayerPrefsService.Store.SetString("RestoreSnapshot", "x");
        world.StepUntilIn(StateType.App);
        world.Pump.WaitFor(() => AppNotifications.OpenNotices.Count > 0);
        var offer = Assert.Single(AppNotifications.OpenNotices);
        // Refusing the offer also removes the stored room, so the next boot finds nothing to
        // offer.
        offer.Refuse();
        world.Pump.Step(3);
        Assert.Null(PlayerPrefsService.RetrieveRoomCache());

        world.Run(() => world.Core.ChangeState(StateType.Boot, true));
        Assert.Empty(AppNotifications.OpenNotices);

        PlayerPrefsService.SaveRoomCache(cache);
        world.Run(() => world.Core.ChangeState(StateType.Boot, true));
        world.Pump.WaitFor(() => AppNotifications.OpenNotices.Count > 0);
        var second = Assert.Single(AppNotifications.OpenNotices);
        // Entering a room cancels the open notice but keeps the stored room, whereas refusing it
        // above erased the room.
        AppRoom.OnChangeRoom.Trigger();
        world.Pump.Step(3);
        Assert.True(second.IsCancelled);
        Assert.NotNull(PlayerPrefsService.RetrieveRoomCache());
        // The offer is already withdrawn here, so this second trigger passes as long as nothing
        // throws.
        AppRoom.OnChangeRoom.Trigger();
    }
}
