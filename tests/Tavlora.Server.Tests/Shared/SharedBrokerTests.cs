namespace Tavlora.Server.Tests.Shared;

/// <summary>
/// The broker of a shared server whose retained bytes are full: retained messages past a bound of the account, of
/// its network address or of everyone still reach who listens now, and are only not kept for later subscribers.
/// </summary>
public sealed class SharedBrokerTests
{
    [Fact]
    public async Task Retained_messages_past_a_bound_are_still_delivered_and_bounded_per_address_as_well_as_per_account()
    {
        await using var server = await SharedServerProcess.StartAsync(
            "--Limits:MqttRetainedBytes=6000", "--Limits:MqttRetainedBytesPerAddress=10000", "--Limits:MqttRetainedTotal=100000");
        using var http = server.Http();
        var listenerUser = await server.SignInAnonymouslyAsync(http);
        using var listener = await MqttDevice.ConnectAsync(server, listenerUser);
        var large = new string('r', 4000);
        var publishers = new List<MqttDevice>();
        try
        {
            // Fresh accounts of one address: each within its own bound, the third past the address's.
            (string What, string Topic, string Payload, bool Kept)[] cases =
            [
                ("a first account's message", "notes-one", large, true),
                ("a second account's message", "notes-two", large, true),
                ("a third account's message past the address's bound", "notes-three", large, false),
                ("a small message that still fits", "notes-four", "small", true),
            ];
            foreach (var (_, topic, _, _) in cases)
                Assert.True(await listener.SubscribeAsync(topic));
            foreach (var (what, topic, payload, _) in cases)
            {
                var publisher = await MqttDevice.ConnectAsync(server, await server.SignInAnonymouslyAsync(http));
                publishers.Add(publisher);
                await publisher.PublishAsync(topic, payload);
                Assert.True(await listener.HearsAsync(m => m.Topic == topic && m.Payload == payload), what + " did not reach the listener");
            }

            // A late subscriber is handed only what was kept.
            using var late = await MqttDevice.ConnectAsync(server, await server.SignInAnonymouslyAsync(http));
            foreach (var (_, topic, _, _) in cases)
                Assert.True(await late.SubscribeAsync(topic));
            Assert.True(await late.HearsAsync(m => m.Topic == "notes-four"), "the kept messages did not come");
            Assert.True(await late.HearsAsync(m => m.Topic == "notes-two"), "the kept messages did not come");
            foreach (var (what, topic, _, kept) in cases)
                Assert.True(kept == late.Received.Any(m => m.Topic == topic), what + (kept ? " was not kept" : " was kept"));
        }
        finally
        {
            foreach (var publisher in publishers)
                publisher.Dispose();
        }
    }
}
