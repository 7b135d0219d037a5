/*
 * Gives broker tests a second party that is independent of the game's own client. ConnectAsync is
 * the way to get a working peer; after that Subscribe decides what arrives in Received and Publish
 * leaves retained messages on the broker. Disposing ends the connection.
 */
using System.Collections.Concurrent;
using MQTTnet;
using MQTTnet.Protocol;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>A second device on the broker: a plain MQTT client that records what it receives and publishes retained messages.</summary>
internal sealed class MqttPeer : IAsyncDisposable
{
    private readonly IMqttClient _client = new MqttClientFactory().CreateMqttClient();

    /// <summary>
    /// Filled from the client's receiving callback while the test reads it, hence a concurrent
    /// queue. Retained tells a message the broker had stored before the subscription from one
    /// delivered live.
    /// </summary>
    public ConcurrentQueue<(string Topic, string Payload, bool Retained, MqttQualityOfServiceLevel Qos)> Received { get; } = new();

    public static async Task<MqttPeer> ConnectAsync(int port, string? user = null, string? password = null)
    {
        var peer = new MqttPeer();
        // Attached before connecting, so no message can arrive without a handler.
        peer._client.ApplicationMessageReceivedAsync += e =>
        {
            peer.Received.Enqueue((e.ApplicationMessage.Topic, e.ApplicationMessage.ConvertPayloadToString() ?? "", e.ApplicationMessage.Retain, e.ApplicationMessage.QualityOfServiceLevel));
            return Task.CompletedTask;
        };
        // The client id is random because a broker closes an existing connection when another
        // client connects with the same id.
        await peer._client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithCredentials(user, password)
            .WithClientId(Guid.NewGuid().ToString("N")).Build());
        return peer;
    }

    /// <summary>
    /// Asks for the highest quality of service: a broker delivers at the lower of the publisher's
    /// and the subscriber's level, so the level recorded is the publisher's.
    /// </summary>
    public Task Subscribe(string topic) =>
        _client.SubscribeAsync(new MqttClientFactory().CreateSubscribeOptionsBuilder()
            .WithTopicFilter(f => f.WithTopic(topic).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce)).Build());

    /// <summary>
    /// The broker keeps the last retained message of a topic for later subscribers; by the MQTT
    /// standard an empty payload clears it.
    /// </summary>
    public Task Publish(string topic, string payload) =>
        _client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce).WithRetainFlag(true).Build());

    public async ValueTask DisposeAsync()
    {
        if (_client.IsConnected)
            await _client.DisconnectAsync();
        _client.Dispose();
    }
}
