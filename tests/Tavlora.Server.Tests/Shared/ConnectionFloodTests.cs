using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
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
        var stranger = new List<Socket>();
        try
        {
            for (var i = 0; i < Flood; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                stranger.Add(socket);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(server.Address, target), timeout.Token);
                    // Half a request: the headers never end.
                    if (port == "http")
                        await socket.SendAsync("POST /auth/anonymous HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n"u8.ToArray());
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    // Refused or not taken: the stranger goes on.
                }
            }
            // Past its share the stranger's connections are closed at once.
            var closed = 0;
            var clock = Stopwatch.StartNew();
            foreach (var socket in stranger)
            {
                if (socket.Connected && await ClosedAsync(socket, clock))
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

    /// <summary>Whether the server closed the connection, waiting at most a few seconds in all.</summary>
    private static async Task<bool> ClosedAsync(Socket socket, Stopwatch clock)
    {
        var wait = TimeSpan.FromSeconds(20) - clock.Elapsed;
        if (wait < TimeSpan.FromMilliseconds(50))
            wait = TimeSpan.FromMilliseconds(50);
        using var timeout = new CancellationTokenSource(wait);
        var buffer = new byte[256];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
