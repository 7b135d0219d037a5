/*
 * Wraps an MQTT client for tests that play a device against the shared server's broker.
 * ConnectAsync is the way to get one, as the constructor is private: it attaches the receive
 * handler, logs in and asserts success, so a caller holds a connected device. Incoming messages go
 * from the client's handler into a concurrent queue, which HearsAsync polls from the test's side.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using MQTTnet;
using MQTTnet.Protocol;

namespace Tavlora.Server.Tests.Shared;

/// <summary>A broker client of the shared server, logged in with a user's identity token, keeping what it receives.</summary>
public sealed class MqttDevice : IDisposable
{
    private MqttDevice(IMqttClient client) => Client = client;

    public IMqttClient Client { get; }

    /// <summary>
    /// Nothing here takes messages out, so a test can also check afterwards what did not arrive.
    /// </summary>
    public ConcurrentQueue<(string Topic, string Payload, bool Retained)> Received { get; } = new();

    /// <summary>Logs in to the server's broker (at <paramref name="to"/>, by default its address) as <paramref name="user"/>, from <paramref name="from"/> when given.</summary>
    public static async Task<MqttDevice> ConnectAsync(SharedServerProcess server, (string UserId, string Token) user, System.Net.IPAddress? from = null, System.Net.IPAddress? to = null)
    {
        var device = new MqttDevice(new MqttClientFactory().CreateMqttClient());
        // Attached before connecting, so that no message can arrive unrecorded. A message without
        // a payload is kept as an empty string, which spares the matchers a null check.
        device.Client.ApplicationMessageReceivedAsync += e =>
        {
            device.Received.Enqueue((e.ApplicationMessage.Topic, e.ApplicationMessage.ConvertPayloadToString() ?? "", e.ApplicationMessage.Retain));
            return Task.CompletedTask;
        };
        var options = new MqttClientOptionsBuilder().WithTcpServer((to ?? server.Address).ToString(), server.BrokerPort).WithCredentials(user.UserId, user.Token)
            .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V500).WithClientId(Guid.NewGuid().ToString("N")).WithTimeout(TimeSpan.FromSeconds(20)).Build();
        // Port 0 leaves the source port to the system; only the address is fixed, so the server
        // sees the connection come from it.
        if (from != null)
            ((MqttClientTcpOptions)options.ChannelOptions).LocalEndpoint = new System.Net.IPEndPoint(from, 0);
        // Longer than the client's own 20-second timeout, so it only steps in when that one does
        // not end the attempt.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        Assert.Equal(MqttClientConnectResultCode.Success, (await device.Client.ConnectAsync(options, timeout.Token)).ResultCode);
        return device;
    }

    /// <summary>
    /// At-least-once delivery means the call returns after the broker's acknowledgement. Messages
    /// are retained unless the caller says otherwise.
    /// </summary>
    public async Task PublishAsync(string topic, string payload, bool retain = true)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await Client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).WithRetainFlag(retain).Build(), timeout.Token);
    }

    /// <summary>Subscribes; false when the broker refuses the topic.</summary>
    public async Task<bool> SubscribeAsync(string topic)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var result = await Client.SubscribeAsync(new MqttClientFactory().CreateSubscribeOptionsBuilder()
            .WithTopicFilter(f => f.WithTopic(topic).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce)).Build(), timeout.Token);
        // In MQTT 5 the codes from 0x80 up are failures and the lower ones name the granted
        // quality of service: 0 gives true, 0x87 (not authorized) gives false. One filter was
        // sent, so one result is expected.
        return (int)result.Items.Single().ResultCode < 0x80;
    }

    /// <summary>Waits up to 20 s for a message that matches.</summary>
    public async Task<bool> HearsAsync(Func<(string Topic, string Payload, bool Retained), bool> match)
    {
        var clock = Stopwatch.StartNew();
        // Searches everything received since the connection, so a message that came before this
        // call counts, and an earlier match can satisfy a later call too.
        while (!Received.Any(match))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                return false;
            await Task.Delay(20);
        }
        return true;
    }

    public void Dispose() => Client.Dispose();
}
