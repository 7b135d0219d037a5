/*
 * Tests the topic rules twice: as direct calls to BrokerTopicRules, and through a broker running
 * on loopback TCP. The direct tests pass a small room table built by Rooms() and need no network.
 * The broker tests sign users in over HTTP, then use the returned user id and token as MQTT user
 * name and password. InitializeAsync has to finish before SignIn or Connect, because both read
 * their address from the started services. Connect records each client for disposal and returns a
 * queue that fills as messages arrive.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using Newtonsoft.Json.Linq;
using Tavlora.Server.Broker;

namespace Tavlora.Server.Tests.Broker;

/// <summary>Who may write and read which topic.</summary>
public sealed class BrokerTopicRulesTests
{
    /// <summary>
    /// Rows are best read in pairs that differ in one part. The same kind of Chat message passes
    /// for u1, who hosts ABCD, and fails for u3, who is outside it. An empty payload clears a
    /// retained MQTT message, so those rows ask who may clear: u2 may empty friendInvite-u2/u1,
    /// while its sender u1 may not. A malformed body, an array or a numeric userId must come out as
    /// a refusal, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("u1", "users-u1", "", true)]
    [InlineData("u1", "users-u2", "{}", false)]
    [InlineData("u1", "profiles-u1", "{}", true)]
    [InlineData("u1", "profiles-u2", "{\"userId\":\"u1\"}", false)]
    [InlineData("u1", "users-u2-stats", "{}", false)]
    [InlineData("u1", "appConfig-main", "{}", false)]
    [InlineData("u1", "rooms-ABCD", "{}", true)]
    [InlineData("u1", "friendInvite-u1", "", true)]
    [InlineData("u1", "friendInvite-u2", "{\"senderId\":\"u1\"}", true)]
    [InlineData("u1", "friendInvite-u2", "{\"senderId\":\"u3\"}", false)]
    [InlineData("u1", "friendInvite-u2", "{\"senderId\":\"u3\",\"userId\":\"u1\"}", false)]
    [InlineData("u1", "friendInvite-u2/u1", "{\"senderId\":\"u1\"}", true)]
    [InlineData("u1", "friendInvite-u2/u3", "{\"senderId\":\"u1\"}", false)]
    [InlineData("u1", "friendInvite-u2/u1", "", false)]
    [InlineData("u2", "friendInvite-u2/u1", "", true)]
    [InlineData("u1", "friendInvite-/u1", "{\"senderId\":\"u1\"}", false)]
    [InlineData("u1", "userInvite-u2", "{\"userId\":\"u1\"}", true)]
    [InlineData("u1", "userInvite-u2", "{\"userId\":1}", false)]
    [InlineData("u1", "userInvite-u2", "", false)]
    [InlineData("u1", "userInvite-u2", "[\"u1\"]", false)]
    [InlineData("u1", "userInvite-u2", "{\"userId\":\"u1\"", false)]
    [InlineData("u1", "users-u2-friendIds", "{\"userId\":\"u1\"}", true)]
    [InlineData("u1", "users-u2-friendIds", "", false)]
    [InlineData("u2", "users-u2-friendIds", "", true)]
    [InlineData("u1", "ABCD", "{\"MessageType\":\"Chat\",\"SenderId\":\"u1\"}", true)]
    [InlineData("u1", "ABCD", "{\"MessageType\":\"Chat\",\"SenderId\":\"u2\"}", false)]
    [InlineData("u1", "ABCD", "{\"MessageType\":\"JoinLobby\"}", false)]
    [InlineData("u1", "ABCD", "{\"MessageType\":\"Chat\",\"SenderId\":\"u1\",\"SenderId\":\"u2\"}", true)]
    [InlineData("u1", "ABCD", "{\"Message\":\"no kind\"}", true)]
    [InlineData("u3", "ABCD", "{\"MessageType\":\"Chat\",\"SenderId\":\"u3\"}", false)]
    [InlineData("u1", "WXYZ", "{\"MessageType\":\"Chat\",\"SenderId\":\"u1\"}", false)]
    [InlineData("u1", "userWallets-u1", "{}", true)]
    [InlineData("u1", "userWallets-u2", "{}", false)]
    [InlineData("u3", "roomMembers-ABCD", "{\"userIds\":[\"u3\"]}", false)]
    [InlineData("u1", "roomMembers-ABCD", "{\"userIds\":[1]}", false)]
    [InlineData("u1", "roomMembers-ABCD", "{\"userIds\":[\"u1\",\"u2\"]}", true)]
    [InlineData("u3", "roomMembers-WXYZ", "{\"userIds\":[\"u3\"]}", true)]
    public void Publishing(string user, string topic, string payload, bool allowed) =>
        Assert.Equal(allowed, BrokerTopicRules.MayPublish(user, topic, Encoding.UTF8.GetBytes(payload), Rooms()));

    /// <summary>Room "ABCD" hosted by u1 (connected) with u2 in it.</summary>
    private static BrokerRooms Rooms()
    {
        // The callback reports u1 alone as connected. That keeps ABCD held by its host, so u3 is
        // refused on roomMembers-ABCD but may name the unused WXYZ.
        var rooms = new BrokerRooms(user => user == "u1");
        // Asserted because a room that failed to register would let several refusal rows pass for
        // the wrong reason.
        Assert.True(rooms.TryName("u1", "ABCD", Encoding.UTF8.GetBytes("{\"userIds\":[\"u2\"]}"), out _));
        return rooms;
    }

    /// <summary>
    /// Filters may hold wildcards, so a harmless-looking one can reach other users' topics: "#" and
    /// "+" would match inboxes too. Only the single-level form under the user's own inbox,
    /// friendInvite-u1/+, is expected to pass. Reading is wider than writing for plain records: u1
    /// may read users-u2 but not users-u2-friendIds.
    /// </summary>
    [Theory]
    [InlineData("u1", "friendInvite-u1", true)]
    [InlineData("u1", "friendInvite-u2", false)]
    [InlineData("u1", "friendInvite-u1/+", true)]
    [InlineData("u1", "friendInvite-u2/+", false)]
    [InlineData("u1", "friendInvite-u2/u1", false)]
    [InlineData("u1", "friendInvite-u1/#", false)]
    [InlineData("u1", "userInvite-u2", false)]
    [InlineData("u1", "users-u2-friendIds", false)]
    [InlineData("u1", "users-u1-friendIds", true)]
    [InlineData("u1", "users-u2", true)]
    [InlineData("u1", "#", false)]
    [InlineData("u1", "+", false)]
    [InlineData("u1", "a/+", false)]
    [InlineData("u2", "ABCD", true)]
    [InlineData("u3", "ABCD", false)]
    [InlineData("u3", "ROOM-chat", true)]
    [InlineData("u1", "userWallets-u1", true)]
    [InlineData("u1", "userWallets-u2", false)]
    public void Subscribing(string user, string filter, bool allowed) =>
        Assert.Equal(allowed, BrokerTopicRules.MaySubscribe(user, filter, Rooms()));
}

/// <summary>The embedded broker over loopback TCP, signing devices in with identity tokens of the local services.</summary>
public sealed class LocalBrokerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own folder and an
    /// empty identity database.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-broker-").FullName;
    /// <summary>
    /// Holds refused clients as well as connected ones, since Connect adds them before it tries to
    /// sign in.
    /// </summary>
    private readonly List<IMqttClient> _clients = [];
    /// <summary>
    /// Stays null until InitializeAsync completes, which xUnit awaits before it runs the test body.
    /// </summary>
    private LocalServices _services = null!;

    /// <summary>
    /// Port 0 lets the system pick free ports for HTTP and for the broker, so parallel runs don't
    /// collide. The chosen ones are read back from FunctionsAddress and Broker.Port.
    /// </summary>
    public async Task InitializeAsync() =>
        _services = await ServerHost.StartAsync(new ServerSettings
        {
            RunRelay = false,
            HttpUrls = "http://127.0.0.1:0",
            IdentityPath = Path.Combine(_folder, "identity.db"),
            RunBroker = true,
            BrokerPort = 0,
        });

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
            client.Dispose();
        await _services.StopAsync();
        // Pooled SQLite connections keep the database file open after they are closed, and Windows
        // won't delete an open file. The pools are therefore emptied after the services stop and
        // before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    private async Task<(string UserId, string Token)> SignIn()
    {
        using var http = new HttpClient { BaseAddress = new Uri(_services.FunctionsAddress!) };
        using var response = await http.PostAsync("auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
        var body = JObject.Parse(await response.Content.ReadAsStringAsync());
        return ((string)body["userId"]!, (string)body["idToken"]!);
    }

    private async Task<(IMqttClient Client, MqttClientConnectResultCode Result, ConcurrentQueue<(string Topic, string Payload)> Received)> Connect(string? user, string? password)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        _clients.Add(client);
        var received = new ConcurrentQueue<(string, string)>();
        // Attached before connecting so that no early message is missed. The handler runs outside
        // the test's own flow, hence the concurrent queue.
        client.ApplicationMessageReceivedAsync += e =>
        {
            received.Enqueue((e.ApplicationMessage.Topic, e.ApplicationMessage.ConvertPayloadToString() ?? ""));
            return Task.CompletedTask;
        };
        // MQTT 3.1.1 is fixed here because the subscription checks rely on its failure code. The
        // random client id matters when one user connects twice: a broker drops the older
        // connection if an id is reused.
        var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", _services.Broker!.Port).WithCredentials(user, password)
            .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V311).WithClientId(Guid.NewGuid().ToString("N")).Build();
        try
        {
            var result = await client.ConnectAsync(options);
            return (client, result.ResultCode, received);
        }
        catch (MQTTnet.Adapter.MqttConnectingFailedException e) when (e.Message.Contains("BadUserNameOrPassword", StringComparison.Ordinal))
        {
            // A refused login arrives as an exception and is turned into a plain result that tests
            // can compare. Other connection failures don't match the filter and still fail the
            // test.
            return (client, MqttClientConnectResultCode.BadUserNameOrPassword, received);
        }
    }

    /// <summary>
    /// With ExactlyOnce the awaited call returns after the broker has answered, so successive
    /// publishes are handled in order. The retain flag makes an empty payload a request to clear
    /// the stored message.
    /// </summary>
    private static Task Publish(IMqttClient client, string topic, string payload) =>
        client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce).WithRetainFlag(true).Build());

    private static async Task<MqttClientSubscribeResultCode> Subscribe(IMqttClient client, string topic)
    {
        var result = await client.SubscribeAsync(new MqttClientFactory().CreateSubscribeOptionsBuilder()
            .WithTopicFilter(f => f.WithTopic(topic).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce)).Build());
        return result.Items.Single().ResultCode;
    }

    /// <summary>
    /// Tests the condition before the clock, so one that holds at once never waits. After 20
    /// seconds the assertion fails with the given text.
    /// </summary>
    private static async Task Eventually(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task Only_a_user_id_with_its_own_valid_token_signs_in()
    {
        var (alice, aliceToken) = await SignIn();
        var (_, bobToken) = await SignIn();
        Assert.Equal(MqttClientConnectResultCode.Success, (await Connect(alice, aliceToken)).Result);
        // Bob's token is valid in itself, so this refusal shows that the token must belong to the
        // user id given.
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, (await Connect(alice, bobToken)).Result);
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, (await Connect(alice, aliceToken[..^2] + "xx")).Result);
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, (await Connect(null, null)).Result);
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, (await Connect("tavlora", "")).Result);
        // The broker's own user name and password are accepted without an identity token.
        Assert.Equal(MqttClientConnectResultCode.Success, (await Connect(_services.Broker!.UserName, _services.Broker.Password)).Result);
    }

    [Fact]
    public async Task Inboxes_are_read_by_their_owner_and_written_by_senders_who_name_themselves()
    {
        var (alice, aliceToken) = await SignIn();
        var (bob, bobToken) = await SignIn();
        var a = await Connect(alice, aliceToken);
        var b = await Connect(bob, bobToken);
        var server = await Connect(_services.Broker!.UserName, _services.Broker.Password);

        // MQTT 3.1.1 answers a refused subscription with its one failure code.
        Assert.True((int)await Subscribe(b.Client, "friendInvite-" + alice) >= 0x80);
        Assert.True((int)await Subscribe(b.Client, "#") >= 0x80);
        Assert.Equal(MqttClientSubscribeResultCode.GrantedQoS0, await Subscribe(a.Client, "friendInvite-" + alice));
        Assert.Equal(MqttClientSubscribeResultCode.GrantedQoS0, await Subscribe(server.Client, "#"));

        // Refused: a forged sender, a clear of another's inbox, another's own record.
        await Publish(b.Client, "friendInvite-" + alice, "{\"senderId\":\"" + alice + "\",\"n\":1}");
        // Bob may send to this inbox, but an empty payload names no sender and would wipe what
        // Alice has stored.
        await Publish(b.Client, "friendInvite-" + alice, "");
        await Publish(b.Client, "users-" + alice, "{\"id\":\"" + alice + "\"}");
        await Publish(b.Client, "appConfig-main", "{}");
        // Let through: a request naming its sender, and each user's own record.
        await Publish(b.Client, "friendInvite-" + alice, "{\"senderId\":\"" + bob + "\",\"n\":2}");
        await Publish(b.Client, "users-" + bob, "{\"id\":\"" + bob + "\"}");
        await Publish(server.Client, "appConfig-main", "{\"v\":1}");

        await Eventually(() => server.Received.Count >= 3, "the allowed messages did not arrive");
        await Eventually(() => a.Received.Count >= 1, "the owner did not get the request");
        // Gives a wrongly admitted message time to show up; without the pause the exact
        // comparisons below could pass too early.
        await Task.Delay(200);
        Assert.Equal([("friendInvite-" + alice, "{\"senderId\":\"" + bob + "\",\"n\":2}")], a.Received);
        // Of the seven publishes four are refused, leaving three topics in the order they were
        // sent.
        Assert.Equal(
            ["friendInvite-" + alice, "users-" + bob, "appConfig-main"],
            server.Received.Select(m => m.Topic));
        // Bob's refused attempt carried "{}", so this payload shows that the stored configuration
        // came from the server login.
        Assert.Equal("{\"v\":1}", server.Received.Last().Payload);
    }
}
