using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using MQTTnet.Protocol;
using MQTTnet.Server;

namespace Tavlora.Server.Broker;

/// <summary>
/// The local MQTT broker on loopback: retained messages and quality of service up to 2. Devices sign in with their
/// user id as the user name and their identity token as the password, and are held to <see cref="BrokerTopicRules"/>;
/// the service login (one user name and password, made afresh for each start unless set, never logged) is the
/// server's own and may do anything.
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

    private const string UserItem = "tavlora.userId";

    /// <summary>
    /// Starts a broker on <paramref name="port"/> (0: a free one) that admits the service login (default "tavlora"
    /// with a random password) and, when <paramref name="validateToken"/> is given, every user whose identity token
    /// it finds valid for the user id given as the user name (it answers the token's user id, or null).
    /// </summary>
    public static async Task<LocalBroker> StartAsync(int port, string? user = null, string? secret = null, Func<string, Task<string?>>? validateToken = null)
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
            server.ValidatingConnectionAsync += async e =>
            {
                if (string.Equals(e.UserName, userName, StringComparison.Ordinal) && string.Equals(e.Password, password, StringComparison.Ordinal))
                {
                    e.SessionItems.Remove(UserItem);
                    return;
                }
                if (validateToken != null && !string.IsNullOrEmpty(e.UserName) && !string.IsNullOrEmpty(e.Password)
                    && await validateToken(e.Password) is { } tokenUser && string.Equals(tokenUser, e.UserName, StringComparison.Ordinal))
                {
                    e.SessionItems[UserItem] = tokenUser;
                    return;
                }
                e.ReasonCode = MqttConnectReasonCode.BadUserNameOrPassword;
            };
            server.InterceptingPublishAsync += e =>
            {
                if (e.SessionItems[UserItem] is string publisher
                    && !BrokerTopicRules.MayPublish(publisher, e.ApplicationMessage.Topic, e.ApplicationMessage.Payload.IsSingleSegment ? e.ApplicationMessage.Payload.FirstSpan : System.Buffers.BuffersExtensions.ToArray(e.ApplicationMessage.Payload)))
                    e.ProcessPublish = false;
                return Task.CompletedTask;
            };
            server.InterceptingSubscriptionAsync += e =>
            {
                if (e.SessionItems[UserItem] is string subscriber && !BrokerTopicRules.MaySubscribe(subscriber, e.TopicFilter.Topic))
                {
                    e.ProcessSubscription = false;
                    e.Response.ReasonCode = MqttSubscribeReasonCode.NotAuthorized;
                }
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
