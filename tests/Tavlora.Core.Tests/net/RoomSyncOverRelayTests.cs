/*
 * Runs devices against a real relay and checks how lobby snapshots behave when versions differ,
 * when a device is in its first run, when a client removes a bot, and when a snapshot crosses a
 * pick. RoomHarness owns the devices and moves them forward: Run completes an action on one
 * device, Step advances, and StepUntil advances until a condition holds. Work started directly on
 * a device therefore shows its effect in the steps that follow. Snapshots are counted through
 * SyncRpcReceived, with handlers attached at the point from which the count should begin.
 */
using Tavlora.Core.Account;
using Tavlora.Testing;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Shared.Net;

namespace Tavlora.Core.Tests.Net;

/// <summary>Lobby snapshots between a host and a client over the real relay: app versions, bots a client removes, a pick that crosses a snapshot.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomSyncOverRelayTests : IsolatedTest
{
    /// <summary>
    /// Puts two devices in one room. The order matters: error handlers and version numbers are set
    /// before the room is created and joined, because joining already leads to snapshots that carry
    /// the version.
    /// </summary>
    private static (RoomDevice Host, RoomDevice Client) TwoInOneRoom(RoomHarness harness, int hostVersion = 2048, int clientVersion = 2048,
        Action<LocalizedString>? errorShown = null)
    {
        var host = harness.AddDevice("Ana");
        var client = harness.AddDevice("Bo");
        if (errorShown != null)
        {
            // The handler is attached inside Run for both devices, so a notice raised while either
            // of them is the current one is meant to reach it.
            host.Device.Run(() => AppNotifications.ErrorShown += errorShown);
            client.Device.Run(() => AppNotifications.ErrorShown += errorShown);
        }
        host.Room.sync.AppVersionNumber = () => hostVersion;
        client.Room.sync.AppVersionNumber = () => clientVersion;
        harness.Run(host, async () => { await host.Room.CreateRoom(); return true; });
        Assert.Equal((true, false), harness.Run(client, () => client.Connection.JoinRoom(host.Connection.RoomCode!)));
        return (host, client);
    }

    private static int Snapshots(List<SyncRPCType> seen)
    {
        // Locks the list itself, the same object the locking handlers hold while they add to it.
        lock (seen)
            return seen.Count(t => t == SyncRPCType.LobbySync);
    }

    [Fact]
    public async Task A_newer_client_makes_the_older_host_leave_with_the_update_notice_and_the_snapshots_stop()
    {
        await using var harness = RoomHarness.Start();
        var notices = new List<string>();
        void Shown(LocalizedString text)
        {
            lock (notices)
                notices.Add(text.key);
        }
        {
            // The client is one version ahead, 2049 against 2048, so it is the host that has to
            // give way.
            var (host, client) = TwoInOneRoom(harness, hostVersion: 2048, clientVersion: 2049, Shown);
            var seen = new List<SyncRPCType>();
            client.Room.SyncRpcReceived += (type, _) =>
            {
                lock (seen)
                    seen.Add(type);
            };

            harness.StepUntil(() => host.Connection.RoomCode == null, "the older host to leave its room");
            Assert.Contains("body_version", notices);
            // Once the host has left, the room passes to the client, which must happen before the
            // count is taken.
            harness.StepUntil(() => client.Connection.IsHost, "the newer client to hold the room");
            // The count is taken after the handover and compared after 30 more steps. Equal
            // numbers mean the two versions did not keep answering each other with snapshots.
            var settled = Snapshots(seen);
            for (var i = 0; i < 30; i++)
                harness.Step();
            Assert.Equal(settled, Snapshots(seen));
            Assert.Equal([client.Player.id], client.PlayerIds);
            // The lobby now carries the version of the device that holds the room.
            Assert.Equal(2049, client.Room.lobby.versionNumber);
        }
    }

    [Fact]
    public async Task A_device_still_in_its_first_run_sends_no_lobby_snapshot_until_it_has_finished_it()
    {
        await using var harness = RoomHarness.Start();
        var host = harness.AddDevice("Ana");
        var client = harness.AddDevice("Bo");
        // Both devices in their first run, as the application's start tells the room.
        foreach (var device in harness.Devices)
            device.Device.Run(() => AppRoom.FirstRunOver = PlayerPrefsService.IsDoneOnboarding);
        var seen = new List<SyncRPCType>();
        client.Room.SyncRpcReceived += (type, _) =>
        {
            lock (seen)
                seen.Add(type);
        };

        // Neither the host's snapshots (after the join, after a pick, asked for) nor a client's forced one go out.
        harness.Run(host, async () => { await host.Room.CreateRoom(); return true; });
        Assert.Equal((true, false), harness.Run(client, () => client.Connection.JoinRoom(host.Connection.RoomCode!)));
        // The pick is a lobby message, not a snapshot, and still goes out. Waiting for it on the
        // client shows that the relay delivers, so the zero count below is not due to silence on
        // the line.
        host.Device.Run(() => host.Connection.SendLobbyRPC(LobbyEventType.GameSelected, "dice"));
        harness.StepUntil(() => client.Room.gameSetup.gameId == "dice", "the pick on the client");
        host.Device.Run(() => host.Room.sync.SendSyncData(false));
        client.Device.Run(() => client.Room.sync.SendSyncData(true));
        // A missing message cannot be waited for, so 30 steps give a wrongly sent snapshot time to
        // arrive.
        for (var i = 0; i < 30; i++)
            harness.Step();
        Assert.Equal(0, Snapshots(seen));

        // FirstRunOver is a function and is asked again at sending time, so marking the host as
        // done is enough. The client is still in its first run and nevertheless receives.
        host.Device.Run(PlayerPrefsService.MarkDoneOnboarding);
        host.Device.Run(() => host.Room.sync.SendSyncData(false));
        harness.StepUntil(() => Snapshots(seen) > 0, "the host's snapshot once its first run is over");
    }

    [Fact]
    public async Task A_bot_a_client_removes_leaves_every_lobby_and_stays_out_after_the_hosts_next_snapshot()
    {
        await using var harness = RoomHarness.Start();
        var (host, client) = TwoInOneRoom(harness);
        // Both lobbies must be complete first; the check after the removal expects exactly these
        // two users again.
        harness.StepUntil(() => harness.Devices.All(d => d.Room.lobby.Users.Count == 2), "both players in both lobbies");
        var bot = PlayerData.CreateBot();

        client.Room.AddPlayer(bot, true);
        harness.StepUntil(() => harness.Devices.All(d => d.Room.lobby.Users.Any(u => u.id == bot.id)), "the bot in both lobbies");

        // The record is looked up in the client's own lobby by id, since the one held there need
        // not be the object created above.
        client.Room.RemovePlayer(client.Room.lobby.Users.Single(u => u.id == bot.id));
        harness.StepUntil(() => harness.Devices.All(d => d.Room.lobby.Users.Count == 2 && d.Room.lobby.Users.All(u => u.id != bot.id)),
            "the bot out of both lobbies");
        // Attached after the removal, so a snapshot sent earlier cannot satisfy the wait.
        var snapshots = new List<SyncRPCType>();
        client.Room.SyncRpcReceived += (type, _) => snapshots.Add(type);
        // The host builds this snapshot from its own lobby. Had it kept the bot, the client would
        // get it back here.
        host.Room.sync.SendSyncData(false);
        harness.StepUntil(() => Snapshots(snapshots) > 0, "the host's next snapshot");
        harness.Step();

        Assert.All(harness.Devices, d => Assert.DoesNotContain(d.Room.lobby.Users, u => u.id == bot.id));
        // The teams are checked as well, because an id left in a seat would keep the bot in the
        // game setup even with the user gone.
        Assert.All(harness.Devices, d => Assert.DoesNotContain(d.Room.gameSetup.Teams.SelectMany(t => t.playerIds), id => id == bot.id));
    }

    [Fact]
    public async Task A_snapshot_the_host_sent_before_its_pick_came_back_does_not_put_the_old_game_back_in_its_listed_room()
    {
        await using var harness = await RoomHarness.StartWithFunctions();
        var host = harness.AddDevice("Ana");
        harness.Run(host, async () => { await host.Room.CreateRoom(); return true; });
        // The queue must be empty too, otherwise messages from the host's own entry could be
        // counted among the snapshots below.
        harness.StepUntil(() => host.Room.lobby.Users.Count == 1 && host.Connection.QueuedMessages == 0, "the host in its lobby");
        // A listed room: the host refreshes its listing before it tells the room of the new game.
        var code = host.Connection.RoomCode!;
        host.Room.lobby.openRoomData = new OpenRoomData { roomId = code, sk = code, language = "en-us", difficulty = "casual" };

        // The pick leaves, and right behind it a snapshot of the room as the host still holds it (one its own
        // entry queued, say): the snapshot comes back after the pick.
        host.Device.Run(() =>
        {
            host.Connection.SendLobbyRPC(LobbyEventType.GameSelected, "dice");
            host.Room.sync.SendSyncData(false);
        });
        var snapshots = new List<string?>();
        // Notes the game the host holds whenever a snapshot reaches it. The handler is attached
        // before the stepping that brings the messages back.
        host.Room.SyncRpcReceived += (type, _) =>
        {
            if (type == SyncRPCType.LobbySync)
                snapshots.Add(host.Room.gameSetup.gameId);
        };
        // Two snapshots are expected: the stale one sent right behind the pick, and the one that
        // follows when the listing has been refreshed.
        harness.StepUntil(() => snapshots.Count >= 2, "the stale snapshot and the one after the listing refresh");
        harness.Frames.Step(10);

        Assert.Equal("dice", host.Room.gameSetup.gameId);
        // The host's next snapshot is checked as well as its setup, since an old game left there
        // would spread to the room with the following sync.
        Assert.Equal("dice", host.Room.sync.MakeLobbySnapshot().gameId);
    }
}
