using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Social;

namespace Tavlora.Core.Tests.Net;

/// <summary>Lobby snapshots between a host and a client over the real relay: app versions, and bots a client removes.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomSyncOverRelayTests
{
    private static (RoomDevice Host, RoomDevice Client) TwoInOneRoom(RoomHarness harness, int hostVersion = 2048, int clientVersion = 2048,
        Action<LocalizedString>? errorShown = null)
    {
        var host = harness.AddDevice("Ana");
        var client = harness.AddDevice("Bo");
        if (errorShown != null)
        {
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
            var (host, client) = TwoInOneRoom(harness, hostVersion: 2048, clientVersion: 2049, Shown);
            var seen = new List<SyncRPCType>();
            client.Room.SyncRpcReceived += (type, _) =>
            {
                lock (seen)
                    seen.Add(type);
            };

            harness.StepUntil(() => host.Connection.RoomCode == null, "the older host to leave its room");
            Assert.Contains("body_version", notices);
            harness.StepUntil(() => client.Connection.IsHost, "the newer client to hold the room");
            var settled = Snapshots(seen);
            for (var i = 0; i < 30; i++)
                harness.Step();
            Assert.Equal(settled, Snapshots(seen));
            Assert.Equal([client.Player.id], client.PlayerIds);
            Assert.Equal(2049, client.Room.lobby.versionNumber);
        }
    }

    [Fact]
    public async Task A_bot_a_client_removes_leaves_every_lobby_and_stays_out_after_the_hosts_next_snapshot()
    {
        await using var harness = RoomHarness.Start();
        var (host, client) = TwoInOneRoom(harness);
        harness.StepUntil(() => harness.Devices.All(d => d.Room.lobby.Users.Count == 2), "both players in both lobbies");
        var bot = PlayerData.CreateBot();

        client.Room.AddPlayer(bot, true);
        harness.StepUntil(() => harness.Devices.All(d => d.Room.lobby.Users.Any(u => u.id == bot.id)), "the bot in both lobbies");

        client.Room.RemovePlayer(client.Room.lobby.Users.Single(u => u.id == bot.id));
        harness.StepUntil(() => harness.Devices.All(d => d.Room.lobby.Users.Count == 2 && d.Room.lobby.Users.All(u => u.id != bot.id)),
            "the bot out of both lobbies");
        var snapshots = new List<SyncRPCType>();
        client.Room.SyncRpcReceived += (type, _) => snapshots.Add(type);
        host.Room.sync.SendSyncData(false);
        harness.StepUntil(() => Snapshots(snapshots) > 0, "the host's next snapshot");
        harness.Step();

        Assert.All(harness.Devices, d => Assert.DoesNotContain(d.Room.lobby.Users, u => u.id == bot.id));
        Assert.All(harness.Devices, d => Assert.DoesNotContain(d.Room.gameSetup.Teams.SelectMany(t => t.playerIds), id => id == bot.id));
    }
}
