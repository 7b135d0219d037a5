using System.Diagnostics;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>Notices of saved records over a real broker (mosquitto), seen by a second client.</summary>
[Collection(ShellCollection.Name)]
public sealed class ChangeNoticeTests : IAsyncLifetime
{
    // Opened before the set-up, so that it sees the lines of the broker link the set-up starts.
    private readonly LogCapture _log = Log.Capture();
    private readonly IPrefsStore _previousStore = PlayerPrefsService.Store;
    private LocalRecords? _records;
    private FramePump? _pump;
    private ServiceProcess? _broker;

    public async Task InitializeAsync()
    {
        PlayerPrefsService.Store = new MemoryPrefsStore();
        _pump = new FramePump();
        if (ServiceProcess.MissingReason("mosquitto") != null)
            return;
        _broker = await Mosquitto.StartAsync();
        // The systems belong to the pump's device: set them up as its loop code.
        await _pump.Run(() =>
        {
            _records = new LocalRecords();
            AppMqtt.Instance.ResetInstance();
            AppMqtt.Instance.Configure(new MqttSettings { Host = "127.0.0.1", Port = _broker.Port });
            return Task.CompletedTask;
        });
    }

    public async Task DisposeAsync()
    {
        if (_pump != null)
        {
            await OnLoop(async () =>
            {
                await AppMqtt.Instance.Stop();
                AppMqtt.Instance.ResetInstance();
                _records?.Dispose();
            });
            _pump.Dispose();
        }
        PlayerPrefsService.Store = _previousStore;
        _log.Dispose();
        if (_broker != null)
            await _broker.DisposeAsync();
    }

    /// <summary>Runs the scenario on the loop, stepping frames until it ends (20 s of real time at most).</summary>
    private async Task OnLoop(Func<Task> scenario)
    {
        Task? task = null;
        _ = _pump!.Run(() => task = scenario());
        await StepUntil(() => task!.IsCompleted, "the scenario did not finish");
        await task!;
    }

    private async Task StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what);
            _pump!.Step();
            await Task.Delay(2);
        }
    }

    [Fact]
    public void Topics_are_the_cleaned_path_and_an_empty_id_has_none()
    {
        Assert.Equal("players-abc", new TestPlayer { id = "a.b$c" }.TryGetSelfTopic());
        Assert.Equal("players-x+y", new TestPlayer { id = "x[+]y" }.TryGetSelfTopic());
        Assert.Equal("players-xy", new TestPlayer { id = "#x/[y]" }.TryGetSelfTopic());
        Assert.Null(new TestPlayer { id = "" }.TryGetSelfTopic());
        Assert.Null(new TestPlayer { id = ".#$" }.TryGetSelfTopic());
    }

    [NeedsServiceFact("mosquitto")]
    public async Task A_save_publishes_the_record_retained_on_its_topic()
    {
        await using var watching = await MqttPeer.ConnectAsync(_broker!.Port);
        await watching.Subscribe("players-p1");
        using (var log = Log.Capture())
            await OnLoop(async () => Assert.True(await new TestPlayer { id = "p1", name = "Ada" }.Save(), string.Join("\n", log.Entries.Select(e => e.Message))));
        await StepUntil(() => !watching.Received.IsEmpty, "no notice");
        Assert.Contains("\"name\":\"Ada\"", watching.Received.Single().Payload, StringComparison.Ordinal);

        // A device that subscribes later gets the notice as the topic's retained message.
        await using var later = await MqttPeer.ConnectAsync(_broker!.Port);
        await later.Subscribe("players-p1");
        await StepUntil(() => !later.Received.IsEmpty, "no retained notice");
        Assert.True(later.Received.Single().Retained);
    }

    [NeedsServiceFact("mosquitto")]
    public async Task Listeners_follow_notices_of_their_own_record_on_the_main_loop_and_ignore_others()
    {
        await using var peer = await MqttPeer.ConnectAsync(_broker!.Port);
        await peer.Publish("players-p2", new TestPlayer { id = "p2", name = "before", tags = ["t"] }.GetJson());
        var shown = new TestPlayer { id = "p2", name = "?", tags = ["old"] };
        var seen = new List<(string? Name, bool OnLoop)>();
        var loop = _pump!.Loop;
        await OnLoop(() => shown.AddListener(p => seen.Add((p.name, loop.CurrentPhase != null))));
        // The retained notice arrives at once.
        await StepUntil(() => seen.Count == 1, "the retained notice did not arrive");
        Assert.Equal(("before", true), seen[0]);

        var log = _log;
        await peer.Publish("players-p2", new TestPlayer { id = "intruder", name = "forged" }.GetJson());
        await peer.Publish("players-p2", "{\"pk\":\"player#p2\",\"sk\":\"player\",\"id\":\"p2\",\"name\":\"after\"}");
        await StepUntil(() => seen.Count == 2, "the second notice did not arrive");
        Assert.Equal(("after", true), seen[1]);
        Assert.Null(shown.tags);
        Assert.Equal("after", shown.name);
        Assert.True(log.Contains("HandleChange: a notice for another record was ignored on players-p2", LogLevel.Warning));

        // Two listeners share one subscription; removing both ends it.
        Action<TestPlayer> other = _ => { };
        await OnLoop(() => shown.AddListener(other));
        await OnLoop(() => shown.RemoveListener(other));
        await peer.Publish("players-p2", "{\"pk\":\"player#p2\",\"sk\":\"player\",\"id\":\"p2\",\"name\":\"third\"}");
        await StepUntil(() => seen.Count == 3, "the listener left stopped hearing notices");
    }
}
