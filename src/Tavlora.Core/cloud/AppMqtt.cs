using System.Globalization;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using Tavlora.Core.App.Generic.Core.App;

using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>Where the MQTT broker is; the host, user name and password are deployment settings, never logged.</summary>
public sealed class MqttSettings
{
    /// <summary>The broker's host name; none: no broker, and nothing is sent.</summary>
    public string? Host { get; set; }

    public int Port { get; set; } = 1883;

    public string? UserName { get; set; }

    public string? Password { get; set; }

    /// <summary>
    /// When set, what each connection attempt signs in with instead of <see cref="UserName"/> and
    /// <see cref="Password"/>: the signed-in user's id and identity token (none: not signed in, the attempt fails).
    /// </summary>
    public Func<Task<MqttLogin?>>? Login { get; set; }
}

/// <summary>A broker login: the user id as the user name and the identity token as the password.</summary>
public sealed record MqttLogin(string UserName, string Password)
{
    public override string ToString() => "MqttLogin { UserName = " + UserName + " }";
}

/// <summary>
/// The device's one connection to the MQTT broker: every message is published retained with quality of service 2,
/// subscriptions ask for quality of service 0, and callbacks are kept per topic.
/// </summary>
/// <remarks>
/// Its load connects (after <see cref="AppAws"/> has loaded); a failed attempt is logged and retried after a wait
/// that doubles from 1 s up to 60 s. A drop the client reports starts a new attempt, as does the next operation;
/// each connection subscribes again every topic that has callbacks. The broker subscription of a topic ends with
/// its last callback. One dispatcher per client hands messages to the callbacks on the device's main loop (the
/// loop that loaded the system; without one, on the receiving thread). Closing the connection waits for the calls
/// to the broker already under way; a call that comes while it closes is not made.
/// </remarks>
public sealed class AppMqtt : AppBaseSystem<AppMqtt>
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<Action<string>>> mqttSubscribersWithAction = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Func<string, string, Task>>> mqttSubscribersWithFunc = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim connectionLock = new(1, 1);
    private MqttSettings _settings = new();
    private IMqttClient? mqttClient;
    private MainLoop? _loop;
    private bool _stopped;
    private bool _closing;
    private int _calls;
    private TaskCompletionSource? _callsEnded;

    /// <summary>The wait after a failed connection attempt, in milliseconds.</summary>
    public int timeOutToRetry { get; private set; } = 1000;

    /// <summary>Sets the broker; takes effect at the next connection.</summary>
    public void Configure(MqttSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = new MqttSettings { Host = settings.Host, Port = settings.Port, UserName = settings.UserName, Password = settings.Password, Login = settings.Login };
    }

    protected override void KeepSetUp(AppMqtt previous) => Configure(previous._settings);

    /// <summary>Closes this instance's connection (its topics are the previous user's) and forgets its load.</summary>
    public override void Reset()
    {
        Disconnect().LogAndForget();
        base.Reset();
    }

    /// <summary>True when a client exists and reports itself connected.</summary>
    public bool IsConnected() => mqttClient is { IsConnected: true };

    /// <summary>The topic with every "#" replaced by "-"; nothing else changes.</summary>
    public static string? CleanTopic(string? topic) => topic?.Replace('#', '-');

    /// <summary>Waits for the load; when the connection is down, makes one new attempt and waits for it.</summary>
    public async Task WaitToConnected()
    {
        await this.WaitLoading();
        if (!IsConnected() && IsRunning)
            await ResetLoading();
    }

    /// <summary>The application is back in the foreground: restores the connection when it dropped.</summary>
    public Task ResumeApplication() => WaitToConnected();

    private bool IsRunning => !_stopped && !string.IsNullOrEmpty(_settings.Host);

    protected override async Task _Load(bool force)
    {
        await AppAws.Instance.WaitLoading();
        if (!IsRunning)
            return;
        _loop ??= CloudThreads.CallingLoop();
        // One attempt at a time: a resume or a retry that starts while another attempt (or a disconnect) is under
        // way waits for it, and finds the client connected or makes its own attempt after it.
        Exception? failure = null;
        await connectionLock.WaitAsync();
        try
        {
            IMqttClient client;
            lock (_gate)
            {
                if (mqttClient == null)
                {
                    mqttClient = new MqttClientFactory().CreateMqttClient();
                    mqttClient.ApplicationMessageReceivedAsync += GenericMqttCallback;
                    mqttClient.DisconnectedAsync += OnDisconnected;
                }
                client = mqttClient;
            }
            if (client.IsConnected || !IsRunning)
                return;
            var login = _settings.Login is { } makeLogin
                ? await makeLogin() ?? throw new InvalidOperationException("No signed-in user to log in with.")
                : new MqttLogin(_settings.UserName ?? "", _settings.Password ?? "");
            var options = new MqttClientOptionsBuilder()
                .WithTcpServer(_settings.Host, _settings.Port)
                .WithCredentials(login.UserName.Length == 0 ? null : login.UserName, login.Password.Length == 0 ? null : login.Password)
                .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V311)
                .WithClientId(Guid.NewGuid().ToString("N"))
                .WithCleanSession(true)
                .WithKeepAlivePeriod(TimeSpan.FromSeconds(15))
                .WithTimeout(TimeSpan.FromSeconds(100))
                .WithTlsOptions(o => o.UseTls(false))
                .Build();
            var result = await client.ConnectAsync(options, CancellationToken.None);
            if (result.ResultCode != MqttClientConnectResultCode.Success)
                throw new InvalidOperationException("The broker refused the connection: " + result.ResultCode);
            if (!IsRunning)
                return;
            await SubscribeAgain(client);
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            connectionLock.Release();
        }
        if (failure != null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to connect to MQTT broker: {0}", failure.Message));
            var wait = timeOutToRetry;
            if (CloudThreads.CallingLoop() is { } loop)
                await Awaitables.Delay(wait / 1000f, true, default, loop);
            else
                await Task.Delay(wait);
            timeOutToRetry = MyMath.Clamp(timeOutToRetry * 2, 1000, 60000);
            if (IsRunning)
                ResetLoading().LogAndForget();
        }
    }

    /// <summary>A new connection starts clean: every topic that has callbacks is subscribed again.</summary>
    private async Task SubscribeAgain(IMqttClient client)
    {
        string[] topics;
        lock (_gate)
            topics = [.. SubscribedTopics()];
        if (topics.Length == 0)
            return;
        var builder = new MqttClientFactory().CreateSubscribeOptionsBuilder();
        foreach (var topic in topics)
            builder.WithTopicFilter(f => f.WithTopic(topic).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce));
        await client.SubscribeAsync(builder.Build(), CancellationToken.None);
    }

    private IEnumerable<string> SubscribedTopics() =>
        mqttSubscribersWithAction.Where(p => p.Value.Count > 0).Select(p => p.Key)
            .Concat(mqttSubscribersWithFunc.Where(p => p.Value.Count > 0).Select(p => p.Key))
            .Distinct(StringComparer.Ordinal);

    private bool HasCallbacks(string topic) =>
        (mqttSubscribersWithAction.TryGetValue(topic, out var actions) && actions.Count > 0)
        || (mqttSubscribersWithFunc.TryGetValue(topic, out var funcs) && funcs.Count > 0);

    /// <summary>The client reported a drop of its connection: a new attempt starts on the main loop.</summary>
    private Task OnDisconnected(MqttClientDisconnectedEventArgs args)
    {
        if (!args.ClientWasConnected || !IsRunning)
            return Task.CompletedTask;
        Log.Warning("The MQTT connection dropped; connecting again");
        RunOnLoop(() =>
        {
            if (IsRunning && !IsConnected() && mqttClient != null)
                ResetLoading().LogAndForget();
        });
        return Task.CompletedTask;
    }

    private void RunOnLoop(Action action)
    {
        if (_loop is { } loop)
            loop.Post(action);
        else
            action();
    }

    /// <summary>Publishes <paramref name="message"/> on the topic, retained, with quality of service 2.</summary>
    public async Task PublishMessage(string? topic, string message)
    {
        if (string.IsNullOrEmpty(topic))
            return;
        await WaitToConnected();
        var payload = new MqttApplicationMessageBuilder()
            .WithTopic(CleanTopic(topic))
            .WithPayload(Encoding.UTF8.GetBytes(message ?? ""))
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce)
            .WithRetainFlag(true)
            .Build();
        await OnClient(async client =>
        {
            var result = await client.PublishAsync(payload, CancellationToken.None);
            if (!result.IsSuccess)
            {
                Log.Error("Failed to publish message to MQTT broker.");
                Log.Error("Reason code: " + result.ReasonCode);
            }
        });
    }

    /// <summary>Adds the payload callback of the topic (also when it is there already) and subscribes the topic.</summary>
    public Task SubscribeToTopic(string? topic, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Subscribe(topic, mqttSubscribersWithAction, callback);
    }

    /// <summary>Adds the topic-and-payload callback of the topic and subscribes the topic; its task is started, not awaited.</summary>
    public Task SubscribeToTopic(string? topic, Func<string, string, Task> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Subscribe(topic, mqttSubscribersWithFunc, callback);
    }

    private async Task Subscribe<T>(string? topic, Dictionary<string, List<T>> map, T callback)
    {
        if (string.IsNullOrEmpty(topic))
            return;
        await WaitToConnected();
        if (!IsRunning)
            return;
        var clean = CleanTopic(topic)!;
        lock (_gate)
        {
            if (!map.TryGetValue(clean, out var list))
                map[clean] = list = [];
            list.Add(callback);
        }
        if (mqttClient == null)
            throw new InvalidOperationException("The MQTT connection was closed.");
        var options = new MqttClientFactory().CreateSubscribeOptionsBuilder()
            .WithTopicFilter(f => f.WithTopic(clean).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce))
            .Build();
        await OnClient(client => client.SubscribeAsync(options, CancellationToken.None));
    }

    /// <summary>Asks the broker once more for a topic that has callbacks, which it may have refused before and allow now.</summary>
    public async Task Resubscribe(string? topic)
    {
        if (string.IsNullOrEmpty(topic))
            return;
        await WaitToConnected();
        var clean = CleanTopic(topic)!;
        bool wanted;
        lock (_gate)
            wanted = HasCallbacks(clean);
        if (!wanted)
            return;
        var options = new MqttClientFactory().CreateSubscribeOptionsBuilder()
            .WithTopicFilter(f => f.WithTopic(clean).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce))
            .Build();
        await OnClient(client => client.SubscribeAsync(options, CancellationToken.None));
    }

    /// <summary>Removes one payload callback; the topic is unsubscribed at the broker with its last callback.</summary>
    public async Task UnsubscribeFromTopic(string? topic, Action<string> callback)
    {
        if (string.IsNullOrEmpty(topic))
            return;
        await WaitToConnected();
        if (!IsRunning)
            return;
        var clean = CleanTopic(topic)!;
        bool last;
        lock (_gate)
        {
            if (mqttSubscribersWithAction.TryGetValue(clean, out var list))
                list.Remove(callback);
            last = !HasCallbacks(clean);
        }
        if (!last)
            return;
        if (mqttClient == null)
            throw new InvalidOperationException("The MQTT connection was closed.");
        await OnClient(client => Unsubscribe(client, clean));
    }

    /// <summary>Removes every topic-and-payload callback of the topic; the topic is unsubscribed when no callback is left.</summary>
    public async Task UnsubscribeFromTopic(string? topic)
    {
        if (string.IsNullOrEmpty(topic))
            return;
        await WaitToConnected();
        if (!IsRunning)
            return;
        var clean = CleanTopic(topic)!;
        bool last;
        lock (_gate)
        {
            mqttSubscribersWithFunc.Remove(clean);
            last = !HasCallbacks(clean);
        }
        if (!last)
            return;
        if (mqttClient == null)
            throw new InvalidOperationException("The MQTT connection was closed.");
        await OnClient(client => Unsubscribe(client, clean));
    }

    /// <summary>Unsubscribes every topic that has callbacks.</summary>
    public async Task LeaveAllTopics()
    {
        await this.WaitLoading();
        if (!IsRunning)
            return;
        await OnClient(LeaveTopics);
    }

    private Task LeaveTopics(IMqttClient client)
    {
        List<string> topics;
        lock (_gate)
            topics = [.. SubscribedTopics()];
        return Task.WhenAll(topics.Select(t => Unsubscribe(client, t)));
    }

    /// <summary>
    /// Makes one call on the connected client, unless there is none or the connection is closing; the close waits for
    /// the calls under way, so that none of them finds the client disconnected under it.
    /// </summary>
    private async Task OnClient(Func<IMqttClient, Task> call)
    {
        IMqttClient client;
        lock (_gate)
        {
            if (_closing || !IsRunning || mqttClient is not { } current)
                return;
            client = current;
            _calls++;
        }
        try
        {
            await call(client);
        }
        finally
        {
            lock (_gate)
            {
                if (--_calls == 0 && _callsEnded is { } ended)
                {
                    _callsEnded = null;
                    ended.TrySetResult();
                }
            }
        }
    }

    // Stops new calls and gives the task that ends with the last call under way.
    private Task CloseToCalls()
    {
        lock (_gate)
        {
            _closing = true;
            if (_calls == 0)
                return Task.CompletedTask;
            return (_callsEnded ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    private static Task Unsubscribe(IMqttClient client, string topic) =>
        client.UnsubscribeAsync(new MqttClientUnsubscribeOptionsBuilder().WithTopicFilter(topic).Build(), CancellationToken.None);

    /// <summary>Leaves the topics and closes the connection; operations after it connect anew.</summary>
    public async Task Disconnect()
    {
        if (mqttClient == null)
            return;
        await connectionLock.WaitAsync();
        try
        {
            await CloseToCalls();
            if (mqttClient is { } client)
            {
                client.ApplicationMessageReceivedAsync -= GenericMqttCallback;
                client.DisconnectedAsync -= OnDisconnected;
                if (client.IsConnected)
                {
                    await LeaveTopics(client);
                    await client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), CancellationToken.None);
                }
                client.Dispose();
                mqttClient = null;
                lock (_gate)
                {
                    mqttSubscribersWithAction.Clear();
                    mqttSubscribersWithFunc.Clear();
                }
            }
        }
        finally
        {
            lock (_gate)
                _closing = false;
            connectionLock.Release();
        }
    }

    /// <summary>Stops the connection for good (the application is closing): every later operation sends nothing.</summary>
    public async Task Stop()
    {
        _stopped = true;
        await Disconnect();
    }

    /// <summary>
    /// The dispatcher: hands a received message to the topic's payload callbacks and then its topic-and-payload
    /// callbacks, in order, on the main loop; never makes the client wait.
    /// </summary>
    public Task GenericMqttCallback(MqttApplicationMessageReceivedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var topic = args.ApplicationMessage.Topic;
        var payload = args.ApplicationMessage.ConvertPayloadToString() ?? "";
        RunOnLoop(() => Dispatch(topic, payload));
        return Task.CompletedTask;
    }

    /// <summary>
    /// True when <paramref name="topic"/> is what the subscribed <paramref name="filter"/> names: the same text, or
    /// the same levels ("/") where the filter may have "+" for any one level. ("#" never reaches a filter: topics
    /// are cleaned of it.)
    /// </summary>
    public static bool TopicMatches(string filter, string topic)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(topic);
        if (string.Equals(filter, topic, StringComparison.Ordinal))
            return true;
        if (!filter.Contains('+', StringComparison.Ordinal))
            return false;
        var wanted = filter.Split('/');
        var levels = topic.Split('/');
        return wanted.Length == levels.Length
            && wanted.Zip(levels).All(p => p.First == "+" || string.Equals(p.First, p.Second, StringComparison.Ordinal));
    }

    private void Dispatch(string topic, string payload)
    {
        Action<string>[] actions;
        Func<string, string, Task>[] funcs;
        lock (_gate)
        {
            actions = [.. mqttSubscribersWithAction.Where(p => TopicMatches(p.Key, topic)).SelectMany(p => p.Value)];
            funcs = [.. mqttSubscribersWithFunc.Where(p => TopicMatches(p.Key, topic)).SelectMany(p => p.Value)];
        }
        try
        {
            foreach (var callback in actions)
                callback(payload);
            foreach (var callback in funcs)
                callback(topic, payload).LogAndForget();
        }
        catch (Exception e)
        {
            // A failing receiver stops this message's dispatch, as it would stop the client's own handler.
            Log.Error("An MQTT message handler failed on " + topic + ": " + e.Message);
        }
    }
}
