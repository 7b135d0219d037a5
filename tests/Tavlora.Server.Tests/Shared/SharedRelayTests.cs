using System.Diagnostics;
using System.Net;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Relay;
using Tavlora.Server.Tests.Relay;

namespace Tavlora.Server.Tests.Shared;

/// <summary>
/// The relay as a stranger on the network meets it: listening on every address, reached on this machine's own
/// network address. Its lookups are paced per address across connections, and one address holds only a few slots.
/// </summary>
public sealed class SharedRelayTests : IAsyncLifetime
{
    private readonly RelayFixture _relays = new();
    private readonly List<RawRelayClient> _clients = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
            await client.DisposeAsync();
        await _relays.DisposeAsync();
    }

    /// <summary>The system clock, moved on by hand to stand for a quiet spell.</summary>
    private sealed class JumpingTime : TimeProvider
    {
        private long _offset;

        public void Jump(TimeSpan span) => Interlocked.Add(ref _offset, (long)(span.TotalSeconds * TimestampFrequency));

        public override long GetTimestamp() => base.GetTimestamp() + Interlocked.Read(ref _offset);
    }

    private async Task<RawRelayClient> Stranger(RelayServer relay)
    {
        var client = await RawRelayClient.ConnectAsync(relay.Port, address: SharedServerProcess.OwnAddress);
        _clients.Add(client);
        return client;
    }

    /// <summary>One room query, answered; how long the answer took.</summary>
    private static async Task<TimeSpan> Query(RawRelayClient client, string code = "NOPE")
    {
        var clock = Stopwatch.StartNew();
        await client.SendAsync(new ToServer_QueryRoom(code));
        await client.ExpectAsync<ToClient_RoomInfo>();
        return clock.Elapsed;
    }

    private RelayServer Start(int rate, int burst, JumpingTime? time = null) =>
        _relays.Start(s => (s.Address, s.LookupsPerSecond, s.LookupBurst) = ("0.0.0.0", rate, burst), time: time);

    [Fact]
    public async Task A_rate_of_zero_lifts_the_bound_for_every_connection_of_an_address()
    {
        Assert.NotEqual(IPAddress.Loopback, SharedServerProcess.OwnAddress);
        var relay = Start(0, 2);
        var clock = Stopwatch.StartNew();
        for (var connection = 0; connection < 4; connection++)
        {
            var client = await Stranger(relay);
            for (var i = 0; i < 50; i++)
                await Query(client);
        }
        // 200 lookups at once, none held: far below what any pacing would take, and every connection still open.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "200 unpaced lookups took " + clock.Elapsed);
        Assert.Equal(4, relay.ConnectionCount);
    }

    [Fact]
    public async Task Fresh_connections_of_an_address_share_its_bucket()
    {
        var relay = Start(1, 2);
        var first = await Stranger(relay);
        await Query(first);
        await Query(first);
        // A second connection buys no burst of its own: its first lookup waits for the address's next token.
        var fresh = await Stranger(relay);
        Assert.True(await Query(fresh) >= TimeSpan.FromSeconds(0.8), "a fresh connection's lookup was not held");
        // A loopback device (this machine's own) is paced on its own.
        var own = await RawRelayClient.ConnectAsync(relay.Port);
        _clients.Add(own);
        Assert.True(await Query(own) < TimeSpan.FromSeconds(0.8), "a loopback lookup was held by the stranger's bucket");
    }

    /// <summary>
    /// A drained bucket after a quiet spell holds the next lookups only for what it lacks: 0.4 s at one a second
    /// leaves 0.6 s to wait; 1 s at two a second refills two lookups that pass at once, and the third waits half a second.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0.4, 0, 0.6)]
    [InlineData(2, 4, 1.0, 2, 0.5)]
    public async Task A_partly_refilled_bucket_holds_the_next_lookup_only_for_what_it_lacks(int rate, int burst, double quiet, int passing, double held)
    {
        var time = new JumpingTime();
        var relay = Start(rate, burst, time);
        var client = await Stranger(relay);
        for (var i = 0; i < burst; i++)
            await Query(client);
        time.Jump(TimeSpan.FromSeconds(quiet));

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < passing; i++)
            await Query(client);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(0.45), $"{passing} refilled lookups took {clock.Elapsed.TotalSeconds:F2} s");
        var wait = await Query(client);
        Assert.True(wait >= TimeSpan.FromSeconds(held * 0.8), $"the held lookup passed after {wait.TotalSeconds:F2} s, the rate asks {held:F2} s");
        Assert.True(wait < TimeSpan.FromSeconds(held * 1.6), $"the held lookup passed after {wait.TotalSeconds:F2} s, the bucket lacked only {held:F2} s");
    }

    [Fact]
    public async Task One_address_holds_only_its_share_of_the_relay_and_a_real_device_still_joins()
    {
        var relay = _relays.Start(s => (s.Address, s.MaxConnectionsPerAddress, s.MaxConnections) = ("0.0.0.0", 3, 200));
        var strangers = new List<RawRelayClient>();
        for (var i = 0; i < 6; i++)
            strangers.Add(await Stranger(relay));
        for (var i = 0; i < 3; i++)
            await strangers[i].JoinAsync("HOLD" + (i + 1));
        var closed = 0;
        foreach (var stranger in strangers.Skip(3))
        {
            if (await stranger.IsClosedByRelayAsync())
                closed++;
        }
        Assert.Equal(3, closed);
        var device = await RawRelayClient.ConnectAsync(relay.Port);
        _clients.Add(device);
        await device.JoinAsync("REAL1");
    }
}
