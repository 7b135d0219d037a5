using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using MQTTnet.Protocol;
using MQTTnet.Server;

namespace Tavlora.Server.Broker;

/// <summary>
/// The local MQTT broker on loopback: retained messages, quality of service up to 2, and one user name and password
/// made afresh for each start (handed to the devices of this process, never logged).
/// </summary>
public sealed class LocalBroker : IAsyncDisposable
{
    private readonly MqttServer _server;

    private LocalBroker(MqttServer server, int port, string userName, string password)
    {
        _server = server;
        Port = port;
        UserName = userName;
        Password = password;
    }

    /// <summary>The loopback port the broker listens on.</summary>
    public int Port { get; }

    public string UserName { get; }

    public string Password { get; }

    /// <summary>Starts a broker on <paramref name="port"/> (0: a free one) that admits the given user (default "tavlora" with a random password).</summary>
    public static async Task<LocalBroker> StartAsync(int port, string? user = null, string? secret = null)
    {
        var userName = user ?? "tavlora";
        var password = secret ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        for (var attempt = 0; ; attempt++)
        {
            var chosen = port != 0 ? port : FreePort();
            var options = new MqttServerOptionsBuilder()
                .WithDefaultEndpoint()
                .WithDefaultEndpointBoundIPAddress(IPAddress.Loopback)
                .WithDefaultEndpointBoundIPV6Address(IPAddress.None)
                .WithDefaultEndpointPort(chosen)
                .Build();
            var server = new MqttServerFactory().CreateMqttServer(options);
            server.ValidatingConnectionAsync += e =>
            {
                if (!string.Equals(e.UserName, userName, StringComparison.Ordinal) || !string.Equals(e.Password, password, StringComparison.Ordinal))
                    e.ReasonCode = MqttConnectReasonCode.BadUserNameOrPassword;
                return Task.CompletedTask;
            };
            try
            {
                await server.StartAsync();
                return new LocalBroker(server, chosen, userName, password);
            }
            catch (SocketException) when (port == 0 && attempt < 4)
            {
                server.Dispose();
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        _server.Dispose();
    }
}
