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
}

/// <summary>
/// The device's one connection to the MQTT broker: every message is published retained with quality of service 2,
/// subscriptions ask for quality of service 0, and callbacks are kept per topic.
/// </summary>
/// <remarks>
/// Its load connects (after <see cref="AppAws"/> has loaded); a failed attempt is logged and retried after a wait
/// that doubles from 1 s up to 60 s. A dropped connection is restored on demand, before the next operation. Callbacks
/// run on the client's receiving thread.
/// </remarks>
public sealed class AppMqtt : AppBaseSystem<AppMqtt>
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<Action<string>>> mqttSubscribersWithAction = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim connectionLock = new(1, 1);
    private MqttSettings _settings = new();
    private IMqttClient? mqttClient;
    private bool _stopped;

    /// <summary>The wait after a failed connection attempt, in milliseconds.</summary>
    public int timeOutToRetry { get; private set; } = 1000;

    /// <summary>Sets the broker; takes effect at the next connection.</summary>
    public void Configure(MqttSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = new MqttSettings { Host = settings.Host, Port = settings.Port, UserName = settings.UserName, Password = settings.Password };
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

    private bool IsRunning => !_stopped && !string.IsNullOrEmpty(_settings.Host);

    protected override async Task _Load(bool force)
    {
        await AppAws.Instance.WaitLoading();
        if (!IsRunning)
            return;
        IMqttClient client;
        lock (_gate)
            client = mqttClient ??= new MqttClientFactory().CreateMqttClient();
        try
        {
            var options = new MqttClientOptionsBuilder()
                .WithTcpServer(_settings.Host, _settings.Port)
                .WithCredentials(_settings.UserName, _settings.Password)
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
            client.ApplicationMessageReceivedAsync -= GenericMqttCallback;
            client.ApplicationMessageReceivedAsync += GenericMqttCallback;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to connect to MQTT broker: {0}", e.Message));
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

    /// <summary>Publishes <paramref name="message"/> on the topic, retained, with quality of service 2.</summary>
    public async Task PublishMessage(string? topic, string message)
    {
        if (string.IsNullOrEmpty(topic))
            return;
        await WaitToConnected();
        if (!IsRunning || mqttClient is not { } client)
            return;
        var payload = new MqttApplicationMessageBuilder()
            .WithTopic(CleanTopic(topic))
            .WithPayload(Encoding.UTF8.GetBytes(message ?? ""))
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce)
            .WithRetainFlag(true)
            .Build();
        var result = await client.PublishAsync(payload, CancellationToken.None);
        if (!result.IsSuccess)
        {
            Log.Error("Failed to publish message to MQTT broker.");
            Log.Error("Reason code: " + result.ReasonCode);
        }
    }

    /// <summary>Adds the payload callback of the topic (also when it is there already) and subscribes the topic.</summary>
    public async Task SubscribeToTopic(string? topic, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(topic))
            return;
        await WaitToConnected();
        if (!IsRunning)
            return;
        var clean = CleanTopic(topic)!;
        lock (_gate)
        {
            if (!mqttSubscribersWithAction.TryGetValue(clean, out var list))
                mqttSubscribersWithAction[clean] = list = [];
            list.Add(callback);
        }
        var client = mqttClient ?? throw new InvalidOperationException("The MQTT connection was closed.");
        var options = new MqttClientFactory().CreateSubscribeOptionsBuilder()
            .WithTopicFilter(f => f.WithTopic(clean).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce))
            .Build();
        await client.SubscribeAsync(options, CancellationToken.None);
    }

    /// <summary>Unsubscribes the topic at the broker and then removes one payload callback.</summary>
    public async Task UnsubscribeFromTopic(string? topic, Action<string> callback)
    {
        if (string.IsNullOrEmpty(topic))
            return;
        await WaitToConnected();
        if (!IsRunning)
            return;
        var clean = CleanTopic(topic)!;
        await Unsubscribe(mqttClient ?? throw new InvalidOperationException("The MQTT connection was closed."), clean);
        lock (_gate)
        {
            if (mqttSubscribersWithAction.TryGetValue(clean, out var list))
                list.Remove(callback);
        }
    }

    /// <summary>Unsubscribes every topic that has payload callbacks.</summary>
    public async Task LeaveAllTopics()
    {
        await this.WaitLoading();
        if (!IsRunning)
            return;
        List<string> topics;
        lock (_gate)
            topics = [.. mqttSubscribersWithAction.Keys];
        var client = mqttClient;
        if (client == null)
            return;
        await Task.WhenAll(topics.Select(t => Unsubscribe(client, t)));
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
            if (mqttClient is { } client)
            {
                client.ApplicationMessageReceivedAsync -= GenericMqttCallback;
                if (client.IsConnected)
                {
                    await LeaveAllTopics();
                    await client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), CancellationToken.None);
                }
                client.Dispose();
                mqttClient = null;
                lock (_gate)
                    mqttSubscribersWithAction.Clear();
            }
        }
        finally
        {
            connectionLock.Release();
        }
    }

    /// <summary>Stops the connection for good (the application is closing): every later operation sends nothing.</summary>
    public async Task Stop()
    {
        await Disconnect();
        _stopped = true;
    }

    /// <summary>Hands a received message to the topic's payload callbacks, in order, on the receiving thread.</summary>
    public Task GenericMqttCallback(MqttApplicationMessageReceivedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var topic = args.ApplicationMessage.Topic;
        Action<string>[] callbacks;
        lock (_gate)
            callbacks = mqttSubscribersWithAction.TryGetValue(topic, out var list) ? [.. list] : [];
        if (callbacks.Length == 0)
            return Task.CompletedTask;
        var payload = args.ApplicationMessage.ConvertPayloadToString() ?? "";
        foreach (var callback in callbacks)
            callback(payload);
        return Task.CompletedTask;
    }
}
