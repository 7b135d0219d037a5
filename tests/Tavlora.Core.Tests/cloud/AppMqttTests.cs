/*
 * Runs AppMqtt against a mosquitto process, with MqttPeer as a second client on the same broker.
 * The first two tests share AppMqtt.Instance, configured in InitializeAsync; the others create
 * their own AppMqtt to control when it loads and stops. Without mosquitto no broker is started,
 * and the test that runs regardless is the one for an unreachable broker. Messages arrive in the
 * background, so the tests poll with Eventually before they assert.
 */
using System.Diagnostics;
using MQTTnet.Protocol;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;

using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The MQTT connection against Debian's mosquitto, with a second client as the other device.</summary>
[Collection(ShellCollection.Name)]
public sealed class AppMqttTests : IAsyncLifetime
{
    private readonly LocalRecords _records = new();
    private ServiceProcess? _broker;

    public async Task InitializeAsync()
    {
        // Returning early leaves _broker null, which DisposeAsync allows for.
        if (ServiceProcess.MissingReason("mosquitto") != null)
            return;
        _broker = await Mosquitto.StartAsync();
        AppMqtt.Instance.ResetInstance();
        AppMqtt.Instance.Configure(new MqttSettings { Host = "127.0.0.1", Port = _broker.Port, UserName = "device", Password = "secret" });
    }

    public async Task DisposeAsync()
    {
        // The connection is stopped before the broker goes away, so that the link does not take
        // the shutdown for a drop and try to reconnect.
        await AppMqtt.Instance.Stop();
        AppMqtt.Instance.ResetInstance();
        _records.Dispose();
        if (_broker != null)
            await _broker.DisposeAsync();
    }

    internal static async Task Eventually(Func<bool> condition, string what)
    {
        // Checks first and waits afterwards, so a condition that already holds costs no delay. It
        // is called repeatedly and must have no side effects.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what);
            await Task.Delay(10);
        }
    }

    [NeedsServiceFact("mosquitto")]
    public async Task Messages_are_retained_at_quality_two_and_topics_lose_only_their_hashes()
    {
        var mqtt = AppMqtt.Instance;
        await mqtt.PublishMessage("users#u1", "{\"a\":1}");
        await mqtt.PublishMessage("a/b.c", "plain");
        // The peer joins after both messages were published, so it can receive them just because
        // the broker retained them.
        await using var peer = await MqttPeer.ConnectAsync(_broker!.Port);
        await peer.Subscribe("users-u1");
        await peer.Subscribe("a/b.c");
        await Eventually(() => peer.Received.Count == 2, "the retained messages did not arrive");
        // The hash in users#u1 became a dash, while the slash and the dot in a/b.c stay as they
        // are.
        Assert.Contains(("users-u1", "{\"a\":1}", true, MqttQualityOfServiceLevel.ExactlyOnce), peer.Received);
        Assert.Contains(peer.Received, m => m.Topic == "a/b.c" && m.Payload == "plain" && m.Retained);

        // An empty or null topic is ignored without an exception, for publishing and subscribing
        // alike.
        await mqtt.PublishMessage("", "nothing");
        await mqtt.PublishMessage(null, "nothing");
        await mqtt.SubscribeToTopic("", _ => Assert.Fail("no callback for an empty topic"));
        Assert.Null(AppMqtt.CleanTopic(null));
    }

    [NeedsServiceFact("mosquitto")]
    public async Task Callbacks_of_a_topic_run_in_order_and_the_topic_ends_with_its_last_callback()
    {
        var mqtt = AppMqtt.Instance;
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Action<string> first = p => seen.Enqueue("1:" + p);
        Action<string> second = p => seen.Enqueue("2:" + p);
        await using var peer = await MqttPeer.ConnectAsync(_broker!.Port);
        await mqtt.SubscribeToTopic("room#r", first);
        await peer.Publish("room-r", "x");
        await Eventually(() => seen.Count == 1, "the first callback got nothing");
        // Adding a callback subscribes again, so the retained message reaches both.
        await mqtt.SubscribeToTopic("room#r", second);
        // One entry from the first delivery plus one for each of the two callbacks makes three.
        await Eventually(() => seen.Count == 3, "the retained message was not delivered again");
        Assert.Equal(["1:x", "1:x", "2:x"], seen);

        // The remaining callback still hears the topic.
        await mqtt.UnsubscribeFromTopic("room#r", first);
        await peer.Publish("room-r", "y");
        // "y" adds a single entry, for the second callback; the first would have made it five.
        await Eventually(() => seen.Count == 4, "the remaining callback got nothing");
        Assert.Equal("2:y", seen.Last());

        await mqtt.UnsubscribeFromTopic("room#r", second);
        await peer.Publish("room-r", "z");
        // Silence cannot be waited for, so another message is sent after "z" and a short pause
        // gives a wrong delivery time to show up before the count is checked.
        await mqtt.PublishMessage("room#other", "flush");
        await Task.Delay(300);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public async Task An_unreachable_broker_is_logged_and_retried_after_a_doubling_wait()
    {
        using var pump = new FramePump();
        using var log = Log.Capture();
        var mqtt = new AppMqtt();
        // Nothing listens on a free port, so each attempt fails.
        mqtt.Configure(new MqttSettings { Host = "127.0.0.1", Port = ServiceProcess.FreePort() });
        // Load keeps trying while the broker is away, so its task is kept but not awaited.
        Task? connecting = null;
        _ = pump.Run(() => connecting = mqtt.Load());
        var clock = Stopwatch.StartNew();
        while (log.Count("Failed to connect to MQTT broker: ") < 3 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Moves the loop on by 250 ms for about 5 ms of real time, so the growing waits
            // between attempts pass quickly.
            pump.Step(TimeSpan.FromMilliseconds(250));
            await Task.Delay(5);
        }
        Assert.True(log.Count("Failed to connect to MQTT broker: ") >= 3);
        // The comparison is "at least" because a further failure may already have doubled the wait
        // again.
        Assert.True(mqtt.timeOutToRetry >= 4000, "the wait doubles: " + mqtt.timeOutToRetry);
        Assert.False(mqtt.IsConnected());
        await mqtt.Stop();
        _ = connecting;
    }

    [NeedsServiceFact("mosquitto")]
    public async Task Resumes_that_come_while_the_first_connection_is_under_way_wait_for_it_and_log_no_failure()
    {
        using var log = Log.Capture();
        var mqtt = new AppMqtt();
        mqtt.Configure(new MqttSettings { Host = "127.0.0.1", Port = _broker!.Port, UserName = "device", Password = "secret" });
        // The window's focus comes back several times while the boot's own connection is still being made.
        var attempts = new List<Task> { mqtt.Load() };
        // Task.Run puts the resumes on pool threads, so they can overlap the first connection and
        // one another.
        for (var i = 0; i < 4; i++)
            attempts.Add(Task.Run(mqtt.ResumeApplication));
        attempts.Add(mqtt.ResetLoading());
        // The time limit turns callers that wait for each other forever into a failure instead of
        // a hanging test run.
        await Task.WhenAll(attempts).WaitAsync(TimeSpan.FromSeconds(30));
        await Eventually(mqtt.IsConnected, "the connection was not made");
        // A caller that tried to connect a second time, instead of waiting for the first attempt,
        // would show up here as a logged failure.
        Assert.Equal(0, log.Count("Failed to connect to MQTT broker: "));
        await mqtt.Stop();
    }
    [NeedsServiceFact("mosquitto")]
    public async Task Publishes_and_subscriptions_that_race_the_closing_of_the_connection_end_without_a_failure()
    {
        // Closing starts the disconnect without waiting, while the user's last records are still being published.
        for (var round = 0; round < 20; round++)
        {
            var mqtt = new AppMqtt();
            mqtt.Configure(new MqttSettings { Host = "127.0.0.1", Port = _broker!.Port, UserName = "device", Password = "secret" });
            await mqtt.Load();
            Assert.True(mqtt.IsConnected());
            // Even numbers publish and odd ones subscribe, four of each, all started without
            // waiting so that Stop lands among them.
            var calls = Enumerable.Range(0, 8).Select(i => Task.Run(() => i % 2 == 0
                ? mqtt.PublishMessage("users-u" + i, "{}")
                : mqtt.SubscribeToTopic("users-u" + i, _ => { }))).ToList();
            calls.Add(Task.Run(mqtt.Stop));
            // WhenAll rethrows a failure from any call, so a publish or subscription cut off by
            // the closing must end quietly.
            await Task.WhenAll(calls).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.False(mqtt.IsConnected());
            // A publish normally needs a connection, but after Stop it must return without opening
            // a new one.
            await mqtt.PublishMessage("users-after", "{}");
            Assert.False(mqtt.IsConnected(), "a publish after the close connected again");
        }
    }
}
