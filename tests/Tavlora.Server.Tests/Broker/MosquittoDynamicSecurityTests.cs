/*
 * Runs the same kind of access checks against a real mosquitto process whose logins are supplied
 * while it runs. Issuing a session raises SessionIssued, and the handler starts a feed that passes
 * the user id and token to the broker. SignIn waits for those feeds, so a client connects only
 * after its login is known. The tests then compare what a user and the administrator receive.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using Tavlora.Server.Broker;
using Tavlora.Server.Identity;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Broker;

/// <summary>Debian's mosquitto with its dynamic-security plugin, fed each user's login and topic role by the identity service.</summary>
public sealed class MosquittoDynamicSecurityTests : IAsyncLifetime
{
    private const string Admin = "tavlora-admin";
    /// <summary>
    /// A fresh administrator password for each test instance, shared by the broker, the feeder and
    /// the administrator's client.
    /// </summary>
    private readonly string _admin = Guid.NewGuid().ToString("N");
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-dynsec-").FullName;
    private readonly List<IMqttClient> _clients = [];
    /// <summary>
    /// Feeds started by the SessionIssued handler. Every access locks the list, because the handler
    /// adds to it while a test may be copying it.
    /// </summary>
    private readonly List<Task> _feeds = [];
    private ServiceProcess? _broker;
    private MosquittoDynamicSecurity? _security;
    private IdentityService? _identity;

    private static bool Installed => ServiceProcess.MissingReason("mosquitto", "mosquitto_ctrl") == null && Mosquitto.DynamicSecurityPlugin != null;

    /// <summary>
    /// Without the programs or the plugin this returns early and leaves the broker, feeder and
    /// identity service null, which DisposeAsync allows for.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (!Installed)
            return;
        _broker = await Mosquitto.StartWithDynamicSecurityAsync(Admin, _admin);
        _security = await MosquittoDynamicSecurity.StartAsync("127.0.0.1", _broker.Port, Admin, _admin);
        _identity = IdentityService.Open(Path.Combine(_folder, "identity.db"));
        // Subscribed before any sign-in, so that no session is issued without its login being fed
        // to the broker.
        _identity.SessionIssued += session =>
        {
            lock (_feeds)
                _feeds.Add(_security.FeedAsync(session.Account.UserId, session.IdToken));
        };
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
            client.Dispose();
        // The feeder goes before the broker it is connected to.
        if (_security != null)
            await _security.DisposeAsync();
        if (_broker != null)
            await _broker.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    private async Task<IdentitySession> SignIn()
    {
        var session = _identity!.SignInAnonymously();
        Task[] feeds;
        // The list is copied under the lock and awaited outside it, since C# forbids await inside
        // a lock. Waiting also surfaces a failed feed here instead of as a puzzling refused login.
        lock (_feeds)
            feeds = [.. _feeds];
        await Task.WhenAll(feeds);
        return session;
    }

    private async Task<(MqttClientConnectResultCode Code, IMqttClient Client, ConcurrentQueue<(string Topic, string Payload)> Received)> Connect(string? user, string? password)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        _clients.Add(client);
        var received = new ConcurrentQueue<(string, string)>();
        client.ApplicationMessageReceivedAsync += e =>
        {
            received.Enqueue((e.ApplicationMessage.Topic, e.ApplicationMessage.ConvertPayloadToString() ?? ""));
            return Task.CompletedTask;
        };
        var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", _broker!.Port).WithCredentials(user, password)
            .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V311).WithClientId(Guid.NewGuid().ToString("N")).Build();
        try
        {
            var result = await client.ConnectAsync(options);
            return (result.ResultCode, client, received);
        }
        catch (MQTTnet.Adapter.MqttConnectingFailedException e)
        {
            // Every refusal becomes NotAuthorized whatever the broker's reason, so tests should
            // only compare the code with Success.
            _ = e;
            return (MqttClientConnectResultCode.NotAuthorized, client, received);
        }
    }

    private static Task Publish(IMqttClient client, string topic, string payload) =>
        client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(Encoding.UTF8.GetBytes(payload))
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce).WithRetainFlag(true).Build());

    /// <summary>
    /// Sends all filters in one request and doesn't look at the individual answers; the test judges
    /// by which messages arrive.
    /// </summary>
    private static Task Subscribe(IMqttClient client, params string[] topics)
    {
        var builder = new MqttClientSubscribeOptionsBuilder();
        foreach (var topic in topics)
            builder.WithTopicFilter(topic, MqttQualityOfServiceLevel.AtMostOnce);
        return client.SubscribeAsync(builder.Build());
    }

    [NeedsServiceFact("mosquitto", "mosquitto_ctrl")]
    public async Task Only_users_with_their_newest_token_sign_in()
    {
        var first = await SignIn();
        Assert.Equal(MqttClientConnectResultCode.Success, (await Connect(first.Account.UserId, first.IdToken)).Code);
        Assert.NotEqual(MqttClientConnectResultCode.Success, (await Connect(null, null)).Code);
        Assert.NotEqual(MqttClientConnectResultCode.Success, (await Connect(first.Account.UserId, first.IdToken + "x")).Code);
        Assert.NotEqual(MqttClientConnectResultCode.Success, (await Connect("someone", first.IdToken)).Code);

        // A renewal makes the new token the login.
        var renewed = _identity!.Refresh(first.RefreshToken);
        // The renewed token works only once its feed is done, so the wait from SignIn is repeated
        // here.
        Task[] feeds;
        lock (_feeds)
            feeds = [.. _feeds];
        await Task.WhenAll(feeds);
        Assert.Equal(MqttClientConnectResultCode.Success, (await Connect(renewed.Account.UserId, renewed.IdToken)).Code);
    }

    [NeedsServiceFact("mosquitto", "mosquitto_ctrl")]
    public async Task A_user_writes_only_its_own_records_and_reads_only_its_own_inboxes()
    {
        var a = await SignIn();
        var b = await SignIn();
        var (_, alice, _) = await Connect(a.Account.UserId, a.IdToken);
        var (_, bob, bobGot) = await Connect(b.Account.UserId, b.IdToken);
        var (_, admin, adminGot) = await Connect(Admin, _admin);
        string A = a.Account.UserId, B = b.Account.UserId;
        // Bob also asks for two of Alice's inboxes. Nothing from them may reach him, even though
        // Alice's own writes there are let through.
        await Subscribe(bob, "users-" + A, "users-" + B, "friendInvite-" + B, "friendInvite-" + A, "userInvite-" + A, "ABCD", "appConfig-prod");
        await Subscribe(admin, "#");

        await Publish(alice, "users-" + B, "forged by A");
        await Publish(alice, "appConfig-prod", "forged config");
        await Publish(alice, "users-" + A, "A's own record");
        await Publish(alice, "friendInvite-" + B, "{\"senderId\":\"" + A + "\"}");
        await Publish(alice, "friendInvite-" + A, "for A only");
        await Publish(alice, "userInvite-" + A, "for A only");
        await Publish(alice, "ABCD", "room chat");

        var clock = Stopwatch.StartNew();
        // Running out of time doesn't fail here; the loop just ends and the assertions below
        // report what is missing.
        while (bobGot.Count < 3 && clock.Elapsed < TimeSpan.FromSeconds(20))
            await Task.Delay(20);
        // The administrator hears everything that was let through; by then Bob's share has arrived too.
        while (!adminGot.Any(m => m.Topic == "ABCD") && clock.Elapsed < TimeSpan.FromSeconds(20))
            await Task.Delay(20);
        // Leaves time for a message that should have been withheld to turn up before the exact
        // comparison.
        await Task.Delay(200);
        // Both sides are sorted, so arrival order doesn't matter. Of seven publishes Bob gets
        // three: the room chat, his own invite and Alice's record.
        Assert.Equal(new[] { "ABCD", "friendInvite-" + B, "users-" + A }.Order(StringComparer.Ordinal), bobGot.Select(m => m.Topic).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(adminGot, m => m.Payload.StartsWith("forged", StringComparison.Ordinal));
        // Shows that Alice's write to her own inbox was accepted, so Bob's missing copy is due to
        // the read rule and not to a refused write.
        Assert.Contains(adminGot, m => m.Topic == "friendInvite-" + A);
    }
}
