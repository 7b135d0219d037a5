/*
 * Checks how the local user's connection status is worked out and how it reaches other devices as
 * a player's isOutOfGame flag. The room tests start a RoomHarness, let TwoInOneRoom seat a host
 * and a guest in the same lobby, change the guest's status and then step the harness until the
 * host's own player list shows the result. The last test uses one device without a room, where the
 * status is "online" instead of "onLobby". Code that touches a device's state goes through that
 * device's Run or the harness, and loading has to finish before LocalUser is read.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.Net;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

/// <summary>The local user's presence, and what the room learns of it, over a real relay.</summary>
[Collection(RoomCollection.Name)]
public sealed class PresenceTests : IsolatedTest
{
    /// <summary>
    /// The order matters: both devices finish loading first, the host then creates the room, and
    /// only after that is there a RoomCode for the guest to join with.
    /// </summary>
    private static async Task<(RoomDevice Host, RoomDevice Guest)> TwoInOneRoom(RoomHarness harness)
    {
        var host = harness.AddDevice("Ana");
        var guest = harness.AddDevice("Bo");
        foreach (var device in new[] { host, guest })
            harness.Run(device, async () => { await device.Local.WaitLoading(); return true; });
        harness.Run(host, async () => { await host.Room.CreateRoom(); return true; });
        Assert.True(harness.Run(guest, () => guest.Room.JoinRoom(host.Connection.RoomCode!)));
        // Each device keeps its own lobby, so the wait covers all of them; a test that acted
        // earlier could find a player missing on one side.
        harness.StepUntil(() => harness.Devices.All(d => d.Room.lobby.Users.Count == 2), "two users in every lobby");
        await Task.CompletedTask;
        // Presence messages name a user id while the setup lists players by player id, so the host
        // must already hold the guest's userId to match the two.
        Assert.NotNull(host.Device.Run(() => host.Room.gameSetup.Players.Single(p => p.id == guest.Player.id).userId));
        return (host, guest);
    }

    private static string? Status(RoomDevice device) => device.Device.Run(() => device.Local.LocalUser!.connectionStatus);

    /// <summary>
    /// Recomputes the status on the given device and blocks until that is done; the lambda returns
    /// true only to give Run a result.
    /// </summary>
    private static void Update(RoomHarness harness, RoomDevice device) =>
        harness.Run(device, async () => { await device.Local._updateUserOnlineStatus(); return true; });

    [Fact]
    public async Task Going_offline_and_coming_back_reaches_the_other_devices_by_user_id()
    {
        await using var harness = await RoomHarness.StartWithFunctions();
        var (host, guest) = await TwoInOneRoom(harness);
        var guestPlayer = guest.Player.id;
        // Reads the host's copy of the guest's player, so it changes only once the guest's message
        // has crossed the relay.
        bool OutOnHost() => host.Device.Run(() => host.Room.gameSetup.Players.Single(p => p.id == guestPlayer).isOutOfGame);

        Update(harness, guest);
        Assert.Equal("onLobby", Status(guest));
        // Counting starts after the first update has set "onLobby". The second update finds the
        // same status, so it must not raise User.Saved.
        var saves = 0;
        guest.Device.Run(() => User.Saved += _ => saves++);
        Update(harness, guest);
        Assert.Equal(0, saves);

        // The guest's own status changes at once, while the host hears of it over the relay and
        // therefore has to be polled.
        guest.Device.Run(() => guest.Local.SetUserAsOffline());
        Assert.Equal("offline", Status(guest));
        harness.StepUntil(OutOnHost, "the host hears the guest is offline");

        // The guest never left the lobby, so recomputing the status replaces "offline" with
        // "onLobby" and clears the flag on the host.
        Update(harness, guest);
        Assert.Equal("onLobby", Status(guest));
        harness.StepUntil(() => !OutOnHost(), "the host hears the guest is back");
    }

    [Fact]
    public async Task A_status_for_another_user_is_refused_by_the_host()
    {
        await using var harness = await RoomHarness.StartWithFunctions();
        var (host, guest) = await TwoInOneRoom(harness);
        var hostUser = host.Device.Run(() => host.Local.LocalUser!.id);
        var hostPlayer = host.Player.id;
        // The guest sends an "offline" that carries the host's user id. Its own status follows as
        // a marker, showing when the host has had time to handle messages from the guest.
        guest.Device.Run(() => guest.Connection.SendLobbyRPC(LobbyEventType.ChangePlayerStatus, hostUser, "offline"));
        // A message the host does pass on arrives within a few frames; this one must not.
        guest.Device.Run(() => guest.Local.SetUserAsOffline());
        harness.StepUntil(() => host.Device.Run(() => host.Room.gameSetup.Players.Single(p => p.id == guest.Player.id).isOutOfGame), "the guest's own status");
        Assert.False(host.Device.Run(() => host.Room.gameSetup.Players.Single(p => p.id == hostPlayer).isOutOfGame));
    }

    [Fact]
    public async Task Outside_a_room_the_player_is_online_and_a_started_match_is_recorded()
    {
        await using var harness = await RoomHarness.StartWithFunctions();
        var device = harness.AddDevice("Ana");
        harness.Run(device, async () => { await device.Local.WaitLoading(); return true; });
        Update(harness, device);
        Assert.Equal("online", Status(device));
        // Starting a match must raise the match count from 0 to 1, set the last result to
        // insideAMatch and put the game first in lastGamesPlayed.
        device.Device.Run(() => device.Local.UpdateUserStartedPlaying("chess"));
        var user = device.Device.Run(() => device.Local.LocalUser!);
        Assert.Equal((1, (int)Tavlora.Core.GameBox.Runtime.MatchResultEnum.insideAMatch, "chess"), (user.totalMatchesPlayed, user.lastMatchResult, user.lastGamesPlayed![0]));
    }
}
