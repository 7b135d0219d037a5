using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Broker;

/// <summary>
/// Feeds mosquitto's dynamic-security plugin with each user's login and topic role, over the plugin's control
/// topic, signed in as the plugin's administrator. A user U signs in with U as the user name and the identity token
/// last issued to U as the password. Every user belongs to the group "tavlora-users", whose role keeps each known
/// user's own topics ("users-U", "profiles-U", "userWallets-U") and the server's ("appConfig…") from the others, and
/// delivers each inbox ("users-U-friendIds", "friendInvite-U" and its askers' "friendInvite-U/+", "userInvite-U") and the wallet to nobody; U's own role,
/// checked first, gives U back its topics and its inboxes. Other topics (room chats) are open to every signed-in user:
/// room membership is checked by the embedded broker only. Mosquitto checks
/// topics only: anyone may leave a message in an inbox, and who it names is checked by the receiver.
/// </summary>
public sealed class MosquittoDynamicSecurity : IAsyncDisposable
{
    public const string ControlTopic = "$CONTROL/dynamic-security/v1";
    public const string UsersGroup = "tavlora-users";
    private const int OwnPriority = 10;

    private static readonly string[] ServerTopics = ["appConfig", "appConfig-prod", "appConfig-dev"];

    private readonly IMqttClient _client;
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);
    private TaskCompletionSource<JArray>? _answer;

    private MosquittoDynamicSecurity(IMqttClient client) => _client = client;

    /// <summary>Signs in to the broker as the plugin's administrator and sets up the shared group and role.</summary>
    public static async Task<MosquittoDynamicSecurity> StartAsync(string host, int port, string adminUser, string adminPassword, CancellationToken cancel = default)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        var feeder = new MosquittoDynamicSecurity(client);
        client.ApplicationMessageReceivedAsync += feeder.OnAnswer;
        var options = new MqttClientOptionsBuilder().WithTcpServer(host, port).WithCredentials(adminUser, adminPassword)
            .WithClientId("tavlora-dynsec-" + Guid.NewGuid().ToString("N")).WithCleanSession(true).Build();
        var result = await client.ConnectAsync(options, cancel);
        if (result.ResultCode != MqttClientConnectResultCode.Success)
            throw new InvalidOperationException("The broker refused the dynamic-security login: " + result.ResultCode);
        await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(ControlTopic + "/response", MqttQualityOfServiceLevel.AtLeastOnce).Build(), cancel);
        var shared = new JArray(ServerTopics.Select(t => Acl("publishClientSend", t, 0, false)));
        await feeder.Send(
        [
            new JObject
            {
                ["command"] = "setDefaultACLAccess",
                ["acls"] = new JArray(
                    new JObject { ["acltype"] = "publishClientSend", ["allow"] = true },
                    new JObject { ["acltype"] = "publishClientReceive", ["allow"] = true },
                    new JObject { ["acltype"] = "subscribe", ["allow"] = true },
                    new JObject { ["acltype"] = "unsubscribe", ["allow"] = true }),
            },
            new JObject { ["command"] = "createRole", ["rolename"] = UsersGroup, ["acls"] = shared },
            new JObject { ["command"] = "createGroup", ["groupname"] = UsersGroup, ["roles"] = new JArray(new JObject { ["rolename"] = UsersGroup }) },
        ], cancel);
        return feeder;
    }

    /// <summary>Lets <paramref name="userId"/> sign in with <paramref name="password"/> (the newest identity token) under its topic role.</summary>
    public async Task FeedAsync(string userId, string password, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentException.ThrowIfNullOrEmpty(password);
        if (userId.IndexOfAny(['#', '+', '/', '\0']) >= 0)
            throw new ArgumentException("A user id with topic characters cannot be a broker login.", nameof(userId));
        var own = "tavlora-user-" + userId;
        var wallet = BrokerTopicRules.WalletPrefix + userId;
        string[] owned = ["users-" + userId, "profiles-" + userId, wallet];
        string[] inboxes = ["users-" + userId + "-friendIds", "friendInvite-" + userId, BrokerTopicRules.FriendRequestsFilter(userId), "userInvite-" + userId, wallet];
        var commands = new List<JObject>();
        foreach (var topic in owned)
            commands.Add(AddAcl(UsersGroup, Acl("publishClientSend", topic, 0, false)));
        foreach (var topic in inboxes)
            commands.Add(AddAcl(UsersGroup, Acl("publishClientReceive", topic, 0, false)));
        commands.Add(new JObject
        {
            ["command"] = "createRole",
            ["rolename"] = own,
            ["acls"] = new JArray(owned.Select(t => Acl("publishClientSend", t, OwnPriority, true))
                .Concat(inboxes.Select(t => Acl("publishClientReceive", t, OwnPriority, true)))),
        });
        commands.Add(new JObject
        {
            ["command"] = "createClient",
            ["username"] = userId,
            ["password"] = password,
            ["roles"] = new JArray(new JObject { ["rolename"] = own, ["priority"] = OwnPriority }),
            ["groups"] = new JArray(new JObject { ["groupname"] = UsersGroup }),
        });
        var answers = await Send(commands, cancel);
        if (answers.LastOrDefault() is JObject { } created && created["error"] != null)
            await Send([new JObject { ["command"] = "setClientPassword", ["username"] = userId, ["password"] = password }], cancel, true);
    }

    private static JObject AddAcl(string role, JObject acl)
    {
        acl["command"] = "addRoleACL";
        acl["rolename"] = role;
        return acl;
    }

    private static JObject Acl(string type, string topic, int priority, bool allow) =>
        new() { ["acltype"] = type, ["topic"] = topic, ["priority"] = priority, ["allow"] = allow };

    /// <summary>Sends one batch of commands and waits for its answers; with <paramref name="strict"/>, an answer with an error fails.</summary>
    private async Task<JArray> Send(IReadOnlyList<JObject> commands, CancellationToken cancel, bool strict = false)
    {
        await _oneAtATime.WaitAsync(cancel);
        try
        {
            var answer = _answer = new TaskCompletionSource<JArray>(TaskCreationOptions.RunContinuationsAsynchronously);
            var payload = new JObject { ["commands"] = new JArray(commands) }.ToString(Formatting.None);
            await _client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(ControlTopic).WithPayload(Encoding.UTF8.GetBytes(payload))
                .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build(), cancel);
            var responses = await answer.Task.WaitAsync(TimeSpan.FromSeconds(30), cancel);
            if (strict && responses.OfType<JObject>().FirstOrDefault(r => r["error"] != null) is { } failed)
                throw new InvalidOperationException("The broker's dynamic security refused " + failed["command"] + ": " + failed["error"]);
            return responses;
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    private Task OnAnswer(MqttApplicationMessageReceivedEventArgs e)
    {
        try
        {
            var responses = JObject.Parse(e.ApplicationMessage.ConvertPayloadToString() ?? "{}")["responses"] as JArray ?? [];
            _answer?.TrySetResult(responses);
        }
        catch (JsonException)
        {
            _answer?.TrySetResult([]);
        }
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        if (_client.IsConnected)
            await _client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build(), CancellationToken.None);
        _client.Dispose();
        _oneAtATime.Dispose();
    }
}
