using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Tavlora.Server.Tests.Relay;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Shared;

/// <summary>
/// A stranger on the network holding the shared server's connections open from many addresses, against the server
/// in its process under low open-file limits: a player already signed in still gets through, the server starts only
/// with room for a few devices, and silent connections go soon.
/// </summary>
public sealed partial class StrangerConnectionsTests
{
    [NeedsAddedAddressesFact]
    public async Task A_stranger_filling_the_connections_from_many_addresses_does_not_lock_out_a_player_already_signed_in()
    {
        // The soft limit is low, the hard one a little higher: the server raises the one to the other. The stranger's
        // silent connections stay as long as the test needs them.
        await using var server = await SharedServerProcess.StartOnAsync("0.0.0.0", "ulimit -Sn 256; ulimit -Hn 1024",
            "--Limits:SilentConnection=00:03:00", "--Limits:MqttConnectWait=00:03:00", "--Relay:HandshakeTimeout=00:03:00");
        var taken = TakenConnections().Match(server.Output);
        Assert.True(taken.Success && taken.Groups[1].Value == "1024", "the open-file limit was not raised: " + server.Output);
        var total = int.Parse(taken.Groups[2].Value, CultureInfo.InvariantCulture);
        var forStrangers = total - (total / 4);

        // The player signs in and plays (broker and relay) before the stranger comes.
        var own = SharedServerProcess.OwnAddress;
        using var player = server.Http(own);
        var session = await server.SignInAnonymouslyAsync(player);
        using var chat = await MqttDevice.ConnectAsync(server, session, own);
        await using var playing = await RawRelayClient.ConnectAsync(server.RelayPort, address: server.Address, from: own);
        await playing.JoinAsync("HOLD1");

        using var addresses = AddedAddresses.Add(((total + 63) / 64) + 3);
        var strangers = addresses.Addresses.Take(addresses.Addresses.Count - 1).ToList();
        var newcomer = addresses.Addresses[^1];
        var sockets = (await Task.WhenAll(strangers.Select(a => StrangerSockets.OpenSilentAsync(a, server.Address, server.HttpPort, 64, HalfARequest)))).SelectMany(s => s).ToList();
        try
        {
            var connected = sockets.Count(s => s.Connected);
            var open = 0;
            var clock = Stopwatch.StartNew();
            foreach (var socket in sockets)
            {
                if (!await StrangerSockets.ClosedAsync(socket, clock, TimeSpan.FromSeconds(5)))
                    open++;
            }
            Assert.True(open >= forStrangers - 16 && open <= forStrangers,
                $"{open} of the stranger's {sockets.Count} connections stayed open ({connected} connected at all), not {forStrangers - 16} to {forStrangers}: " + server.Output);

            // The player gets through on fresh connections everywhere; a newcomer without a session does not.
            using (var again = server.Http(own))
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "auth/account");
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.Token);
                Assert.Equal(HttpStatusCode.OK, (await again.SendAsync(request)).StatusCode);
            }
            using (await MqttDevice.ConnectAsync(server, session, own))
            {
            }
            await using (var rejoining = await RawRelayClient.ConnectAsync(server.RelayPort, address: server.Address, from: own))
                await rejoining.JoinAsync("HOLD2");
            using (var shut = server.Http(newcomer))
                await Assert.ThrowsAnyAsync<HttpRequestException>(() => SharedServerProcess.PostAsync(shut, "auth/anonymous", new JObject()));
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }

        // Once the stranger lets go, its places are free again.
        var signedUp = false;
        for (var attempt = 0; attempt < 60 && !signedUp; attempt++)
        {
            using var late = server.Http(newcomer);
            try
            {
                signedUp = (await SharedServerProcess.PostAsync(late, "auth/anonymous", new JObject())).Status == HttpStatusCode.OK;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(500);
            }
        }
        Assert.True(signedUp, "the stranger's places were not given back: " + server.Output);
        Assert.False(server.HasExited, server.Output);
    }

    [Theory]
    [InlineData(128)]
    [InlineData(256)]
    public async Task Under_an_open_file_limit_too_low_for_a_household_the_server_refuses_to_start_naming_the_limit_at_which_one_fits(int limit)
    {
        var (code, output) = await SharedServerProcess.RunUntilExitAsync("ulimit -n " + limit.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(2, code);
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("Tavlora.Server: ", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        var named = Refusal().Match(line.TrimEnd('\r'));
        Assert.True(named.Success && named.Groups[1].Value == limit.ToString(CultureInfo.InvariantCulture), line);

        // At the limit the line names, the server starts, and a household's connections from one address are all taken.
        await using var server = await SharedServerProcess.StartOnAsync("0.0.0.0", "ulimit -n " + named.Groups[2].Value, "--Limits:SilentConnection=00:03:00");
        var sockets = await StrangerSockets.OpenSilentAsync(SharedServerProcess.OwnAddress, server.Address, server.HttpPort, ConnectionBudget.Household, HalfARequest);
        try
        {
            var clock = Stopwatch.StartNew();
            foreach (var socket in sockets)
                Assert.False(await StrangerSockets.ClosedAsync(socket, clock, TimeSpan.FromSeconds(2)), "a household's connection was refused: " + server.Output);
            Assert.DoesNotContain("A connection was refused", server.Output, StringComparison.Ordinal);
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }
    }

    [Fact]
    public async Task A_silent_HTTP_connection_closes_as_soon_as_a_silent_broker_connection_or_voice_socket()
    {
        await using var server = await SharedServerProcess.StartAsync();
        var own = SharedServerProcess.OwnAddress;
        // The voice socket is a signed-in stranger's own session, upgraded and then never answering the server.
        using var http = server.Http(own);
        var (_, token) = await server.SignInAnonymouslyAsync(http);
        var login = (string)(await SharedServerProcess.PostAsync(http, "voice/token", new JObject { ["action"] = "login", ["expiresIn"] = 60 }, token)).Body["token"]!;
        var session = (string)(await SharedServerProcess.PostAsync(http, "voice/login", new JObject { ["token"] = login }, token)).Body["session"]!;
        var upgrade = System.Text.Encoding.ASCII.GetBytes("GET /voice/audio?session=" + session + " HTTP/1.1\r\nHost: " + server.Address + "\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\nAuthorization: Bearer " + token + "\r\n\r\n");
        var silent = new[] { (server.HttpPort, HalfARequest), (server.BrokerPort, null), (server.HttpPort, upgrade) }.Select(port => StrangerSockets.OpenSilentAsync(own, server.Address, port.Item1, 1, port.Item2)).ToList();
        var clock = Stopwatch.StartNew();
        var sockets = (await Task.WhenAll(silent)).SelectMany(s => s).ToList();
        try
        {
            var closedAfter = new List<TimeSpan>();
            foreach (var socket in sockets)
            {
                Assert.True(await StrangerSockets.ClosedAsync(socket, clock, TimeSpan.FromSeconds(40)), "a silent connection stayed open");
                closedAfter.Add(clock.Elapsed);
            }
            Assert.All(closedAfter, after => Assert.InRange(after.TotalSeconds, 8, 30));
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }
    }

    [Fact]
    public async Task A_body_sent_too_slowly_before_any_token_is_refused_in_one_line_of_the_log_without_a_trace()
    {
        await using var server = await SharedServerProcess.StartAsync();
        string[] routes = ["/auth/signup", "/auth/signin", "/auth/token", "/auth/reset", "/records/get", "/records/query"];
        var answers = await Task.WhenAll(routes.Select(async route =>
        {
            // Headers promise a body that never comes past its first byte: Kestrel's least data rate ends it.
            var opening = System.Text.Encoding.ASCII.GetBytes("POST " + route + " HTTP/1.1\r\nHost: " + server.Address + "\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n\r\n{");
            using var socket = Assert.Single(await StrangerSockets.OpenSilentAsync(SharedServerProcess.OwnAddress, server.Address, server.HttpPort, 1, opening));
            var answer = new byte[512];
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var read = await socket.ReceiveAsync(answer, System.Net.Sockets.SocketFlags.None, patience.Token);
            return System.Text.Encoding.ASCII.GetString(answer, 0, read).Split("\r\n")[0];
        }));
        Assert.All(answers, status => Assert.StartsWith("HTTP/1.1 408", status, StringComparison.Ordinal));
        var clock = Stopwatch.StartNew();
        while (routes.Any(r => !server.Output.Contains("POST " + r + " answered 408", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50);
        var output = server.Output;
        foreach (var route in routes)
            Assert.Single(output.Split('\n'), line => line.Contains("POST " + route + " answered 408", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("xception", output, StringComparison.Ordinal);
    }

    [NeedsAddedAddressesFact(ipv6: true)]
    public async Task Bound_to_every_IPv6_address_the_server_takes_both_families_and_counts_an_IPv6_network_as_one_address()
    {
        // The networks' day of the server's clock holds every account this test makes.
        await SharedServerProcess.EarlyInAsync(TimeSpan.FromDays(1), TimeSpan.FromMinutes(3));
        await using var server = await SharedServerProcess.StartOnAsync("::", "ulimit -n " + SharedServerProcess.OpenFileLimit.ToString(CultureInfo.InvariantCulture),
            "--Limits:AnonymousAccountsPerAddress=2");
        var network = AddedAddresses.NetworkOf(SharedServerProcess.OwnIPv6Address!);
        using var sameNetwork = AddedAddresses.Add(1, network);
        using var otherNetwork = AddedAddresses.Add(1, AddedAddresses.NetworkOf(network, 1));
        foreach (var own in new[] { SharedServerProcess.OwnAddress, SharedServerProcess.OwnIPv6Address! })
        {
            // A device of each family reaches every part on the server's address of that family.
            using var http = server.Http(own, own);
            var session = await server.SignInAnonymouslyAsync(http);
            using var chat = await MqttDevice.ConnectAsync(server, session, own, own);
            await using var relay = await RawRelayClient.ConnectAsync(server.RelayPort, address: own, from: own);
            await relay.JoinAsync("FAMILY" + own.AddressFamily.ToString().Length.ToString(CultureInfo.InvariantCulture));
        }

        // Another address of the same /64 shares the network's accounts; another /64 has its own.
        var to = SharedServerProcess.OwnIPv6Address!;
        using (var neighbour = server.Http(sameNetwork[0], to))
            await server.SignInAnonymouslyAsync(neighbour);
        foreach (var address in new[] { sameNetwork[0], to })
        {
            using var held = server.Http(address, to);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await SharedServerProcess.PostAsync(held, "auth/anonymous", new JObject())).Status);
        }
        using var apart = server.Http(otherNetwork[0], to);
        await server.SignInAnonymouslyAsync(apart);
    }

    /// <summary>The start of an HTTP request whose headers never end.</summary>
    private static readonly byte[] HalfARequest = "POST /auth/anonymous HTTP/1.1\r\nHost: x\r\n"u8.ToArray();

    [GeneratedRegex(@"^Tavlora\.Server: the process may open (\d+) files and has \d+ open, which leaves room for \d+ connections, fewer than the 128 a few devices need: raise its open-file limit \(ulimit -n\) to (\d+) or more$")]
    private static partial Regex Refusal();

    [GeneratedRegex(@"\[SERVER\] The process may open (\d+) files: taking at most (\d+) connections")]
    private static partial Regex TakenConnections();
}
