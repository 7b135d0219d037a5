/*
 * Drives AppMqtt.Instance against an embedded broker over loopback, with the link's work on the
 * loop of a FramePump that the test steps by hand. Scenarios enter that loop through OnLoop, and
 * StepUntil keeps it turning while a test waits for something to happen. Server makes a second
 * MQTT client that publishes from the other side. The restart test replaces _broker, so the
 * helpers read the field when called and DisposeAsync closes the current one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Loop;
using Tavlora.Server.Broker;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>
/// The MQTT link of a device on the embedded broker over loopback: a token login, handlers on the main loop and
/// the subscriptions restored after the broker comes back.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class AppMqttLinkTests : IAsyncLifetime
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));
    private LocalRecords? _records;
    private LocalBroker? _broker;

    /// <summary>
    /// Accepts one token and answers null for the rest, which the broker treats as a refused login.
    /// </summary>
    private static Task<string?> Tokens(string token) => Task.FromResult(token == "token-alice" ? "alice" : null);

    public async Task InitializeAsync()
    {
        _broker = await LocalBroker.StartAsync(0, validateToken: Tokens);
        await _pump.Run(() =>
        {
            _records = new LocalRecords();
            AppMqtt.Instance.ResetInstance();
            AppMqtt.Instance.Configure(new MqttSettings
            {
                Host = "127.0.0.1",
                Port = _broker.Port,
                Login = () => Task.FromResult<MqttLogin?>(new MqttLogin("alice", "token-alice")),
            });
            return Task.CompletedTask;
        });
    }

    public async Task DisposeAsync()
    {
        // The link is stopped before the instance is reset, and the pump is disposed afterwards
        // because this step still needs it.
        await OnLoop(async () =>
        {
            await AppMqtt.Instance.Stop();
            AppMqtt.Instance.ResetInstance();
            _records?.Dispose();
        });
        _pump.Dispose();
        if (_broker != null)
            await _broker.DisposeAsync();
    }

    private async Task OnLoop(Func<Task> scenario)
    {
        Task? task = null;
        // The callback must run before Run returns, because the first check below already reads
        // the task. Run's own result is dropped; the await at the end rethrows whatever the
        // scenario threw.
        _ = _pump.Run(() => task = scenario());
        await StepUntil(() => task!.IsCompleted, "the scenario did not finish");
        await task!;
    }

    private async Task StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is real time, not loop time. Steps alternate with short delays so that
            // network threads can deliver work to the loop.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), what);
            _pump.Step();
            await Task.Delay(2);
        }
    }

    private async Task<MQTTnet.IMqttClient> Server()
    {
        var client = new MQTTnet.MqttClientFactory().CreateMqttClient();
        // Logs in with the broker's own name and password, not a token. The client id is new each
        // time, because a broker disconnects the earlier client when a second one uses the same
        // id.
        await client.ConnectAsync(new MQTTnet.MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", _broker!.Port)
            .WithCredentials(_broker.UserName, _broker.Password).WithClientId(Guid.NewGuid().ToString("N")).Build());
        return client;
    }

    private static Task Publish(MQTTnet.IMqttClient client, string topic, string payload) =>
        client.PublishAsync(new MQTTnet.MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload).WithRetainFlag(true).Build());

    [Fact]
    public async Task Messages_reach_payload_then_topic_callbacks_on_the_main_loop_and_survive_a_broker_restart()
    {
        var seen = new ConcurrentQueue<string>();
        var offLoop = 0;
        void Note(string entry)
        {
            // Counts the calls that arrive off the main thread. The total is checked at the end,
            // since a failed assertion inside a callback might not reach the test.
            if (!_pump.Loop.IsMainThread)
                Interlocked.Increment(ref offLoop);
            seen.Enqueue(entry);
        }
        await OnLoop(async () =>
        {
            await AppMqtt.Instance.SubscribeToTopic("friendInvite#alice", (topic, payload) =>
            {
                Note("t:" + topic + ":" + payload);
                return Task.CompletedTask;
            });
            await AppMqtt.Instance.SubscribeToTopic("friendInvite#alice", p => Note("p:" + p));
        });
        Assert.True(AppMqtt.Instance.IsConnected());

        var server = await Server();
        await Publish(server, "friendInvite-alice", "1");
        await StepUntil(() => seen.Count == 2, "the message did not arrive");
        // The payload callback comes first although it was registered second, and the topic
        // arrives with its hash turned into a dash.
        Assert.Equal(["p:1", "t:friendInvite-alice:1"], seen);
        server.Dispose();

        // The broker goes away and comes back on its port: the link reconnects and subscribes again by itself.
        var port = _broker!.Port;
        await _broker.DisposeAsync();
        // Cleared so that DisposeAsync does not dispose the old broker again if the restart fails.
        _broker = null;
        // The drop has to be seen first; otherwise the old connection could still count as
        // connected and end the wait for the reconnection too early.
        await StepUntil(() => !AppMqtt.Instance.IsConnected(), "the drop was not noticed");
        _broker = await LocalBroker.StartAsync(port, validateToken: Tokens);
        await StepUntil(() => AppMqtt.Instance.IsConnected(), "the link did not reconnect");
        server = await Server();
        var before = seen.Count;
        // The message is retained, so it arrives even if the link subscribes again slightly after
        // reporting itself connected.
        await Publish(server, "friendInvite-alice", "2");
        await StepUntil(() => seen.Count == before + 2, "the topic was not subscribed again");
        Assert.Equal(["p:2", "t:friendInvite-alice:2"], seen.Skip(before));
        Assert.Equal(0, offLoop);

        // The topic-and-payload callbacks leave; the payload callback keeps the topic.
        await OnLoop(() => AppMqtt.Instance.UnsubscribeFromTopic("friendInvite#alice"));
        await Publish(server, "friendInvite-alice", "3");
        // Two entries came from message 2 and one comes from message 3, because just the payload
        // callback is left.
        await StepUntil(() => seen.Count == before + 3, "the payload callback lost the topic");
        Assert.Equal("p:3", seen.Last());
        server.Dispose();
    }

    [Fact]
    public async Task A_login_the_broker_refuses_is_a_failed_attempt()
    {
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        await _pump.Run(() =>
        {
            AppMqtt.Instance.Configure(new MqttSettings
            {
                Host = "127.0.0.1",
                Port = _broker!.Port,
                Login = () => Task.FromResult<MqttLogin?>(new MqttLogin("alice", "token-bob")),
            });
            // Load is not awaited; the test watches the log for the refusal instead.
            AppMqtt.Instance.Load().LogAndForget();
            return Task.CompletedTask;
        });
        await StepUntil(() => log.Count("Failed to connect to MQTT broker: ") >= 1, "the refusal was not logged");
        Assert.False(AppMqtt.Instance.IsConnected());
        // The refused token must not appear in the log.
        Assert.Equal(0, log.Count("token-bob"));
    }
}
