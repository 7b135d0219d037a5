using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Relay;

namespace Tavlora.Server.Tests.Relay;

/// <summary>Instances that share rooms through a real Redis server on loopback.</summary>
public sealed class RelayRedirectTests : IAsyncLifetime
{
    private readonly RelayFixture _relays = new();
    private LoopbackProcess _redis = null!;

    public async Task InitializeAsync() => _redis = await LoopbackProcess.StartRedisAsync();

    public async Task DisposeAsync()
    {
        await _relays.DisposeAsync();
        _redis.Dispose();
    }

    private RelayServer Start(Action<RelaySettings>? configure = null) => _relays.Start(s =>
    {
        s.Redis = _redis.EndPoint;
        configure?.Invoke(s);
    });

    [Fact]
    public async Task A_device_joining_at_the_wrong_instance_is_sent_to_the_room_s_instance()
    {
        var first = Start(s => s.PublicAddress = "localhost");
        var second = Start();
        await using var owner = await RawRelayClient.ConnectAsync(first.Port);
        Assert.Equal((1, 1), await owner.JoinAsync("SPAN"));

        await using var stray = await RawRelayClient.ConnectAsync(second.Port);
        await stray.SendAsync(new ToServer_JoinRoom("SPAN"));

        // The address is the one the room's instance advertises, whatever the device's packets said.
        var redirect = await stray.ExpectAsync<ToClient_RedirectServer>();
        Assert.Equal(("localhost", first.Port), (redirect.address, redirect.port));
        Assert.Equal(0, second.RoomCount);

        await using var moved = await RawRelayClient.ConnectAsync(redirect.port);
        Assert.Equal((2, 1), await moved.JoinAsync("SPAN"));

        await using var asker = await RawRelayClient.ConnectAsync(second.Port);
        await asker.SendAsync(new ToServer_QueryRoom("SPAN"));
        Assert.True((await asker.ExpectAsync<ToClient_RoomInfo>()).Exists);
    }

    [Fact]
    public async Task A_room_that_empties_is_released_for_any_instance()
    {
        var first = Start();
        var second = Start();
        await using (var device = await RawRelayClient.ConnectAsync(first.Port))
        {
            await device.JoinAsync("FREE");
            await device.SendAsync(new ToServer_LeaveRoom());
            await device.ExpectAsync<ToClient_Ack>(skipAcks: false);
            await device.ExpectAsync<ToClient_Ack>(skipAcks: false);
        }

        // The release goes to Redis after the leave: ask until it has landed.
        RawRelayClient? other = null;
        for (var i = 0; i < 100 && other == null; i++)
        {
            var candidate = await RawRelayClient.ConnectAsync(second.Port);
            await candidate.SendAsync(new ToServer_JoinRoom("FREE"));
            if (await candidate.ReceiveAsync() is ToClient_Stablished joined)
            {
                Assert.Equal((1, 1), (joined.clientId, joined.hostId));
                other = candidate;
                break;
            }
            await candidate.DisposeAsync();
            await Task.Delay(20);
        }
        Assert.NotNull(other);
        Assert.Equal(1, second.RoomCount);
        await other.DisposeAsync();
    }

    [Fact]
    public async Task A_room_whose_instance_stops_renewing_goes_to_a_live_one_once_the_lease_runs_out()
    {
        var lease = TimeSpan.FromSeconds(3);
        var settings = new RelaySettings { Redis = _redis.EndPoint, LeaseTime = lease };
        await using var dead = RedisRoomDirectory.Connect(settings);
        await using var live = RedisRoomDirectory.Connect(settings);
        await dead.StartAsync("10.0.0.1:3000");
        await live.StartAsync("10.0.0.2:3000");

        Assert.Equal("10.0.0.1:3000", await dead.ClaimAsync("LOST"));
        Assert.Equal("10.0.0.1:3000", await live.ClaimAsync("LOST"));
        Assert.Equal("10.0.0.1:3000", await live.OwnerAsync("LOST"));

        // The live instance renews; the dead one no longer does.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (await live.OwnerAsync("LOST") != null)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the dead instance's lease never ran out");
            await live.RenewAsync([]);
            await Task.Delay(100);
        }
        Assert.True(waited.Elapsed >= lease / 2);
        Assert.Equal("10.0.0.2:3000", await live.ClaimAsync("LOST"));

        // The one that held it before learns that it lost it; the holder keeps it.
        Assert.Equal(["LOST"], await dead.RenewAsync(["LOST"]));
        Assert.Empty(await live.RenewAsync(["LOST"]));
        await dead.ReleaseAsync("LOST");
        Assert.Equal("10.0.0.2:3000", await dead.ClaimAsync("LOST"));
    }

    [Fact]
    public async Task A_room_ends_here_when_another_instance_holds_it_or_the_directory_is_out_of_reach()
    {
        var lease = TimeSpan.FromMilliseconds(900);
        var relay = Start(s => s.LeaseTime = lease);
        await using var moved = await RawRelayClient.ConnectAsync(relay.Port);
        await using var stranded = await RawRelayClient.ConnectAsync(relay.Port);
        await moved.JoinAsync("MOVE");
        await stranded.JoinAsync("KEEP");

        // Another instance took the room over (as after a pause longer than the lease).
        await using (var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(_redis.EndPoint))
        {
            var other = "10.0.0.9:3000";
            await redis.GetDatabase().StringSetAsync("tavlora:relay:instance:" + other, other);
            await redis.GetDatabase().StringSetAsync("tavlora:relay:room:MOVE", other);
        }
        Assert.True(await moved.IsClosedByRelayAsync());
        Assert.Equal(1, relay.RoomCount);

        // Without the directory the lease cannot be kept: the room ends before another instance could take it.
        _redis.Kill();
        Assert.True(await stranded.IsClosedByRelayAsync());
        Assert.Equal(0, relay.RoomCount);
    }
}
