using System.Diagnostics;
using System.Net;
using System.Text;
using MQTTnet;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Tests.Relay;

namespace Tavlora.Server.Tests.Shared;

/// <summary>
/// One client on the network with no account floods the shared server's ports with connections it never finishes,
/// under a low open-file limit: the server refuses what is past its budget as it accepts, stays up, and a real
/// device still signs in, logs in to the broker and joins a relay room.
/// </summary>
public sealed class ConnectionFloodTests
{
    private const int Flood = 290;

    public static TheoryData<string> Ports => new() { "http", "broker", "relay" };

    [Theory]
    [MemberData(nameof(Ports))]
    public async Task A_flood_of_unfinished_connections_leaves_the_server_up_and_a_real_device_gets_in(string port)
    {
        Assert.NotEqual(IPAddress.Loopback, SharedServerProcess.OwnAddress);
        // The broker waits long for a CONNECT here: only the budget closes the stranger's sockets in time.
        await using var server = await SharedServerProcess.StartAsync("--Limits:MqttConnectWait=00:02:00");
        var target = port switch { "http" => server.HttpPort, "broker" => server.BrokerPort, _ => server.RelayPort };
        // Half a request to the HTTP port: the headers never end.
        var opening = port == "http" ? "POST /auth/anonymous HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n"u8.ToArray() : null;
        var stranger = await StrangerSockets.OpenSilentAsync(null, server.Address, target, Flood, opening);
        try
        {
            // Past its share the stranger's connections are closed at once.
            var closed = 0;
            var clock = Stopwatch.StartNew();
            foreach (var socket in stranger)
            {
                if (socket.Connected && await StrangerSockets.ClosedAsync(socket, clock, TimeSpan.FromSeconds(20), leastMilliseconds: 50))
                    closed++;
            }
            Assert.True(closed >= Flood / 2, closed + " of the stranger's connections were closed");

            // A real device (another address: this machine's own loopback) still gets in everywhere.
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.HttpPort}/"), Timeout = TimeSpan.FromSeconds(30) };
            var (userId, token) = await server.SignInAnonymouslyAsync(http);
            using var mqtt = new MqttClientFactory().CreateMqttClient();
            var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", server.BrokerPort).WithCredentials(userId, token)
                .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V500).WithClientId(Guid.NewGuid().ToString("N")).WithTimeout(TimeSpan.FromSeconds(20)).Build();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
                Assert.Equal(MqttClientConnectResultCode.Success, (await mqtt.ConnectAsync(options, timeout.Token)).ResultCode);
            await using var device = await RawRelayClient.ConnectAsync(server.RelayPort);
            await device.JoinAsync("FLOOD1");
            Assert.False(server.HasExited, server.Output);
            Assert.DoesNotContain("Out of memory", server.Output, StringComparison.Ordinal);
        }
        finally
        {
            foreach (var socket in stranger)
                socket.Dispose();
        }
    }
}
