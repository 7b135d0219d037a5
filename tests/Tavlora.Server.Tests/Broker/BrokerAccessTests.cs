/*
 * Starts the whole server for each test and drives its broker through real MQTT clients signed in
 * as anonymous users. SignIn gets a user and token over HTTP, Connect turns them into a Device
 * that queues what it receives, and Publish and Subscribe act through that device. Refused
 * subscriptions show in the return value, while refused publishes show only in what other devices
 * receive or may do afterwards. Arrivals are therefore awaited with Eventually, and absences are
 * checked after a short fixed delay. The limits set in InitializeAsync fix the sizes and counts
 * that the tests use.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Tests.Broker;

/// <summary>
/// What the embedded broker lets signed-in users read and write over loopback TCP: a room's host, a member it names,
/// a stranger, under tight per-user bounds.
/// </summary>
public sealed class BrokerAccessTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own folder and
    /// identity database.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-broker-access-").FullName;
    /// <summary>
    /// Filled by Connect, refused clients included, so that DisposeAsync can dispose of them
    /// whatever a test does.
    /// </summary>
    private readonly List<IMqttClient> _clients = [];
    private LocalServices _services = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick free ports; the tests read the real ones back from the
        // running services.
        var settings = new ServerSettings
        {
            Relay = new Tavlora.Server.Relay.RelaySettings { Port = 0 },
            HttpUrls = "http://127.0.0.1:0",
            IdentityPath = Path.Combine(_folder, "identity.db"),
            RunBroker = true,
            BrokerPort = 0,
        };
        // These values and the tests' payloads belong together: changing a limit here means
        // recalculating the sizes and counts in the tests below.
        settings.Limits.MqttConnections = 2;
        settings.Limits.MqttRetained = 2;
        settings.Limits.MqttMessageBytes = 4096;
        // Lies above the message bound so that each can be met alone: a payload of 5000 bytes
        // breaks only the 4096 of a message, while properties of 7000 bytes break the packet's
        // bound with a tiny payload.
        settings.Limits.MqttPacketBytes = 6000;
        // One retained payload of 3500 bytes fits a user's 6000 and a second does not; two fit the
        // total of 10,000 and a third, making 10,500, does not.
        settings.Limits.MqttRetainedBytes = 6000;
        settings.Limits.MqttRetainedTotal = 10_000;
        settings.Limits.MqttRoomsPerUser = 2;
        settings.Limits.MqttConnectWait = TimeSpan.FromSeconds(1);
        _services = await ServerHost.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        // Clients go before the server they are connected to. The SQLite pools are cleared before
        // the folder is deleted, since a pooled connection keeps the database file open and the
        // deletion could fail on it.
        foreach (var client in _clients)
            client.Dispose();
        await _services.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Each call signs in anew, and the tests count on getting a different user every time; to
    /// connect one user twice, they pass the same pair to Connect again.
    /// </summary>
    private async Task<(string UserId, string Token)> SignIn()
    {
        using var http = new HttpClient { BaseAddress = new Uri(_services.FunctionsAddress!) };
        using var response = await http.PostAsync("auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
        var body = JObject.Parse(await response.Content.ReadAsStringAsync());
        return ((string)body["userId"]!, (string)body["idToken"]!);
    }

    /// <summary>
    /// Result holds the refusal's code when the broker turned the client away, so a Device may
    /// stand for a client that never connected. Received is a concurrent queue because the client's
    /// callback fills it while the test reads it.
    /// </summary>
    private sealed record Device(IMqttClient Client, MqttClientConnectResultCode Result, ConcurrentQueue<(string Topic, string Payload)> Received);

    /// <summary>
    /// Without a client id a random one is used, so several connections of one user do not collide.
    /// A test passes an id only when the id itself matters.
    /// </summary>
    private async Task<Device> Connect((string UserId, string Token) user, string? clientId = null)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        _clients.Add(client);
        var received = new ConcurrentQueue<(string, string)>();
        // Attached before connecting, so that no message can arrive unheard.
        client.ApplicationMessageReceivedAsync += e =>
        {
            received.Enqueue((e.ApplicationMessage.Topic, e.ApplicationMessage.ConvertPayloadToString() ?? ""));
            return Task.CompletedTask;
        };
        // MQTT 5 is needed for the refusals' codes: version 3.1.1 has no code for an exceeded
        // quota.
        var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", _services.Broker!.Port).WithCredentials(user.UserId, user.Token)
            .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V500).WithClientId(clientId ?? Guid.NewGuid().ToString("N")).Build();
        // A refusal becomes a result instead of an exception, so tests can compare codes. The
        // longest names are tried first, so that a name contained in a longer one cannot be taken
        // in its place.
        try
        {
            return new Device(client, (await client.ConnectAsync(options)).ResultCode, received);
        }
        catch (MQTTnet.Adapter.MqttConnectingFailedException e)
        {
            // The refusal's code is named in the message only.
            var code = Enum.GetValues<MqttClientConnectResultCode>().OrderByDescending(c => c.ToString().Length)
                .First(c => e.Message.Contains(c.ToString(), StringComparison.Ordinal));
            return new Device(client, code, received);
        }
    }

    /// <summary>
    /// With at-least-once delivery the task ends when the broker acknowledges the message, which
    /// keeps a test's successive publishes in order. The acknowledgement's reason code is not
    /// looked at, so awaiting this does not prove that the message was accepted.
    /// </summary>
    private static Task Publish(Device device, string topic, string payload, bool retain = true) =>
        device.Client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).WithRetainFlag(retain).Build());

    private static async Task<bool> Subscribe(Device device, string topic)
    {
        var result = await device.Client.SubscribeAsync(new MqttClientFactory().CreateSubscribeOptionsBuilder()
            .WithTopicFilter(f => f.WithTopic(topic).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtMostOnce)).Build());
        // In a subscription's answer the codes below 0x80 grant a quality of service and those
        // from 0x80 up are failures.
        return (int)result.Items.Single().ResultCode < 0x80;
    }

    /// <summary>
    /// Polls every 10 ms and fails with the given text after 20 seconds. It suits only things that
    /// must happen; that something does not happen needs a delay and a check afterwards.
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

    /// <summary>
    /// The texts are joined in without escaping, so they must hold no quotes or backslashes.
    /// </summary>
    private static string Chat(string sender, string text) => "{\"MessageType\":\"Chat\",\"SenderId\":\"" + sender + "\",\"Message\":\"" + text + "\"}";

    [Fact]
    public async Task A_rooms_chat_is_for_the_users_its_host_names_and_a_wallet_for_its_owner()
    {
        var (hostUser, memberUser, strangerUser) = (await SignIn(), await SignIn(), await SignIn());
        var (host, member, stranger) = (await Connect(hostUser), await Connect(memberUser), await Connect(strangerUser));
        var (h, m, s) = (hostUser.UserId, memberUser.UserId, strangerUser.UserId);

        // The first user to name members for a code becomes its host. The stranger's list for the
        // same code comes second and must change nothing, which its refused subscription below
        // shows.
        await Publish(host, "roomMembers-ABCD", "{\"userIds\":[\"" + h + "\",\"" + m + "\"]}");
        await Publish(stranger, "roomMembers-ABCD", "{\"userIds\":[\"" + s + "\"]}");
        var attempts = new (string What, Device Who, string Topic, bool Allowed)[]
        {
            ("the host reads its room", host, "ABCD", true),
            ("a named member reads the room", member, "ABCD", true),
            ("a stranger reads the room", stranger, "ABCD", false),
            ("a stranger reads a room nobody hosts", stranger, "WXYZ", false),
            ("a user reads its own wallet", member, "userWallets-" + m, true),
            ("a stranger reads another's wallet", stranger, "userWallets-" + m, false),
        };
        foreach (var (what, who, topic, allowed) in attempts)
            Assert.True(allowed == await Subscribe(who, topic), what);

        // The stranger publishes before the member does, so once the member's text has arrived and
        // the delay has passed, a let-through message from the stranger would have been seen too.
        await Publish(stranger, "ABCD", Chat(s, "let me in"));
        await Publish(stranger, "userWallets-" + m, "{\"premiumCredits\":0}");
        await Publish(member, "userWallets-" + m, "{\"premiumCredits\":5}");
        await Publish(member, "ABCD", Chat(m, "hello"));
        await Eventually(() => host.Received.Any(r => r.Payload.Contains("hello", StringComparison.Ordinal)), "the member's text did not reach the host");
        await Eventually(() => member.Received.Any(r => r.Topic == "userWallets-" + m), "the owner's wallet notice did not come back");
        await Task.Delay(200);
        Assert.DoesNotContain(host.Received, r => r.Payload.Contains("let me in", StringComparison.Ordinal));
        // Comparing the whole list shows both that the owner's notice came exactly once and that
        // the stranger's did not come at all.
        Assert.Equal(["{\"premiumCredits\":5}"], member.Received.Where(r => r.Topic == "userWallets-" + m).Select(r => r.Payload));

        // A member the host leaves out loses the room; the host's clearing ends the room for everyone.
        await Publish(host, "roomMembers-ABCD", "{\"userIds\":[\"" + h + "\"]}");
        await Task.Delay(200);
        await Publish(host, "ABCD", Chat(h, "just me"));
        await Eventually(() => host.Received.Any(r => r.Payload.Contains("just me", StringComparison.Ordinal)), "the host's text did not come back");
        await Task.Delay(200);
        // The member never unsubscribed, so this checks that delivery over an existing
        // subscription stops; the next line checks that a new one is refused.
        Assert.DoesNotContain(member.Received, r => r.Payload.Contains("just me", StringComparison.Ordinal));
        Assert.False(await Subscribe(member, "ABCD"));
        // An empty list gives the code up. The stranger, whose same claim failed at the start, can
        // now host it.
        await Publish(host, "roomMembers-ABCD", "");
        await Publish(stranger, "roomMembers-ABCD", "{\"userIds\":[\"" + s + "\"]}");
        Assert.True(await Subscribe(stranger, "ABCD"));
    }

    [Fact]
    public async Task A_client_id_stays_its_users_and_connections_and_retained_topics_are_bounded_per_user()
    {
        var (alice, bob) = (await SignIn(), await SignIn());
        var first = await Connect(alice, "alice-device");
        // MQTT normally lets a new connection with the same client id displace the older one. Here
        // the id belongs to alice, so bob is refused and her device must stay connected.
        Assert.Equal(MqttClientConnectResultCode.ClientIdentifierNotValid, (await Connect(bob, "alice-device")).Result);
        Assert.True(first.Client.IsConnected);
        // This is alice's second connection, which just fits the limit of 2; her third is refused.
        Assert.Equal(MqttClientConnectResultCode.Success, (await Connect(alice)).Result);
        Assert.Equal(MqttClientConnectResultCode.QuotaExceeded, (await Connect(alice)).Result);

        var b = await Connect(bob);
        // With two retained topics allowed, notes-3 is not kept. Clearing notes-1 with an empty
        // payload frees a place, which notes-4 takes, so notes-2 and notes-4 remain.
        foreach (var topic in new[] { "notes-1", "notes-2", "notes-3" })
            await Publish(b, topic, "kept?");
        await Publish(b, "notes-1", "");
        await Publish(b, "notes-4", "kept?");
        var late = await Connect(bob);
        foreach (var topic in new[] { "notes-1", "notes-2", "notes-3", "notes-4" })
            await Subscribe(late, topic);
        await Eventually(() => late.Received.Count >= 2, "the retained messages did not arrive");
        // Gives a third message, which would be wrong, the time to show up before the list is
        // compared.
        await Task.Delay(200);
        Assert.Equal(["notes-2", "notes-4"], late.Received.Select(r => r.Topic).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task An_oversized_message_ends_its_connection_and_a_silent_socket_is_closed_after_the_time_out()
    {
        // Both connections are the same user's, so nothing but the size can keep the message from
        // the listener.
        var alice = await SignIn();
        var (sender, listener) = (await Connect(alice), await Connect(alice));
        Assert.True(await Subscribe(listener, "notes-big"));
        // The acknowledgement may never come: the connection ends first.
        _ = await Record.ExceptionAsync(() => Publish(sender, "notes-big", new string('x', 5000)));
        await Eventually(() => !sender.Client.IsConnected, "the sender stayed connected");
        await Task.Delay(200);
        Assert.Empty(listener.Received);

        // This socket never sends a CONNECT, so only the broker's connect wait of one second can
        // end it.
        using var silent = new TcpClient();
        await silent.ConnectAsync("127.0.0.1", _services.Broker!.Port);
        var clock = Stopwatch.StartNew();
        // A read of 0 bytes means that the other side closed the connection. The 20 seconds keep
        // the test from hanging if it never does.
        var read = await silent.GetStream().ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, read);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task A_room_stays_its_hosts_while_it_reconnects_a_user_hosts_few_rooms_and_only_members_read_the_list()
    {
        var (hostUser, memberUser, strangerUser) = (await SignIn(), await SignIn(), await SignIn());
        var (h, m, s) = (hostUser.UserId, memberUser.UserId, strangerUser.UserId);
        var (host, member, stranger) = (await Connect(hostUser), await Connect(memberUser), await Connect(strangerUser));
        var list = "{\"userIds\":[\"" + h + "\",\"" + m + "\"]}";
        // Subscribing to a member list is granted to both users; the difference lies in delivery,
        // which reaches only the users named in the list. The end of the test checks that the
        // stranger heard nothing.
        Assert.True(await Subscribe(member, "roomMembers-ABCD"));
        Assert.True(await Subscribe(stranger, "roomMembers-ABCD"));
        await Publish(host, "roomMembers-ABCD", list);
        await Eventually(() => member.Received.Any(r => r.Topic == "roomMembers-ABCD"), "the named member did not hear the list");

        // A stranger names a flood of rooms: it holds only the last few, and the real hosts of the others take theirs.
        foreach (var code in new[] { "QQQA", "QQQB", "QQQC", "QQQD" })
            await Publish(stranger, "roomMembers-" + code, "{\"userIds\":[\"" + s + "\"]}", retain: false);
        // A user may host two rooms, so naming QQQC and QQQD pushed out QQQA and QQQB. The codes
        // pushed out are free again, and the member can claim one below.
        Assert.False(await Subscribe(stranger, "QQQA"));
        Assert.False(await Subscribe(stranger, "QQQB"));
        Assert.True(await Subscribe(stranger, "QQQD"));
        await Publish(member, "roomMembers-QQQA", "{\"userIds\":[\"" + m + "\"]}", retain: false);
        Assert.True(await Subscribe(member, "QQQA"));

        // The host drops off for a moment: its room is not the first comer's, and it names it again on return.
        await host.Client.DisconnectAsync();
        await Task.Delay(200);
        await Publish(stranger, "roomMembers-ABCD", "{\"userIds\":[\"" + s + "\"]}", retain: false);
        Assert.False(await Subscribe(stranger, "ABCD"));
        // Connects under a new random client id, so the returning host can only be recognised by
        // its user.
        var back = await Connect(hostUser);
        await Publish(back, "roomMembers-ABCD", list);
        Assert.True(await Subscribe(back, "ABCD"));

        // A stranger who subscribes late is not handed the retained list either.
        var late = await Connect(strangerUser);
        Assert.True(await Subscribe(late, "roomMembers-ABCD"));
        await Task.Delay(300);
        // Covers both ways to leak the list: stranger was subscribed while it was published, late
        // subscribed when it was already retained.
        Assert.DoesNotContain(stranger.Received, r => r.Topic == "roomMembers-ABCD");
        Assert.Empty(late.Received);
        Assert.Contains(member.Received, r => r.Topic == "roomMembers-ABCD" && r.Payload == list);
    }

    [Fact]
    public async Task A_publicly_listed_room_is_named_only_by_its_lister_and_a_named_room_is_listed_only_by_its_host()
    {
        var (hostUser, strangerUser) = (await SignIn(), await SignIn());
        var (h, s) = (hostUser.UserId, strangerUser.UserId);
        var (host, stranger) = (await Connect(hostUser), await Connect(strangerUser));
        // Lists a room over HTTP as the token's user and tells only whether the server accepted
        // it, so a refusal for any reason counts as false.
        async Task<bool> List(string code, string token)
        {
            using var http = new HttpClient { BaseAddress = new Uri(_services.FunctionsAddress!) };
            using var request = new HttpRequestMessage(HttpMethod.Post, "rooms") { Content = new StringContent("{\"roomId\":\"" + code + "\"}", Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var answer = await http.SendAsync(request);
            return answer.IsSuccessStatusCode;
        }

        // The host names its room; a stranger's listing of the code is refused and takes nothing from it.
        await Publish(host, "roomMembers-PUBA", "{\"userIds\":[\"" + h + "\"]}", retain: false);
        Assert.True(await Subscribe(host, "PUBA"));
        Assert.False(await List("PUBA", strangerUser.Token));
        // Tried after the refused listing, to show that the attempt gave the stranger no hold on
        // the room.
        await Publish(stranger, "roomMembers-PUBA", "{\"userIds\":[\"" + s + "\"]}", retain: false);
        Assert.False(await Subscribe(stranger, "PUBA"));
        Assert.True(await List("PUBA", hostUser.Token));
        Assert.True(await Subscribe(host, "PUBA"));

        // A room listed by the host of its relay room, nobody named yet, is not the stranger's to name.
        await using var hostDevice = await Tavlora.Server.Tests.Relay.RawRelayClient.ConnectAsync(_services.Relay!.Port);
        // The device stays in the relay room until the test ends, so the room has its host while
        // it is listed and while the stranger tries to name it.
        await hostDevice.JoinAsync("PUBB");
        Assert.True(await List("PUBB", hostUser.Token));
        await Publish(stranger, "roomMembers-PUBB", "{\"userIds\":[\"" + s + "\"]}", retain: false);
        Assert.False(await Subscribe(stranger, "PUBB"));
    }

    [Fact]
    public async Task Retained_bytes_are_bounded_per_user_and_in_all()
    {
        var (a, b, c) = (await Connect(await SignIn()), await Connect(await SignIn()), await Connect(await SignIn()));
        var large = new string('r', 3500);
        // Payload bytes held, step by step: a1 makes 3500; a2 would bring a to 7000 and is
        // dropped; b1 makes 7000 in all; c1 would make 10,500 and is dropped; the 5 bytes of
        // "small" replace a1, leaving 3505; c2 then fits at 7005.
        await Publish(a, "notes-a1", large);
        await Publish(a, "notes-a2", large); // over a's own bound
        await Publish(b, "notes-b1", large);
        await Publish(c, "notes-c1", large); // over the bound of everyone's
        await Publish(a, "notes-a1", "small"); // a replacement frees what it held
        await Publish(c, "notes-c2", large);
        var late = await Connect(await SignIn());
        foreach (var topic in new[] { "notes-a1", "notes-a2", "notes-b1", "notes-c1", "notes-c2" })
            await Subscribe(late, topic);
        await Eventually(() => late.Received.Count >= 3, "the retained messages did not arrive");
        await Task.Delay(200);
        Assert.Equal(["notes-a1", "notes-b1", "notes-c2"], late.Received.Select(r => r.Topic).Order(StringComparer.Ordinal));
    }

    /// <summary>Each way of sending a packet over the bound ends the connection before the broker reads it whole.</summary>
    [Fact]
    public async Task A_packet_over_the_bound_is_refused_from_its_fixed_header()
    {
        var alice = await SignIn();
        var (sender, listener) = (await Connect(alice), await Connect(alice));
        Assert.True(await Subscribe(listener, "notes-props"));
        // A small payload with large user properties.
        var message = new MqttApplicationMessageBuilder().WithTopic("notes-props").WithPayload("tiny!")
            .WithUserProperty("padding", Encoding.UTF8.GetBytes(new string('p', 7000)).AsMemory()).Build();
        // The connection may end before the acknowledgement, so an exception is accepted here and
        // the lost connection is what counts.
        _ = await Record.ExceptionAsync(() => sender.Client.PublishAsync(message));
        await Eventually(() => !sender.Client.IsConnected, "the sender of large properties stayed connected");
        await Task.Delay(200);
        Assert.Empty(listener.Received);

        // A bare header claiming 60 MB after a CONNECT by hand: the broker closes rather than wait for the body.
        var bob = await SignIn();
        using var raw = new TcpClient();
        await raw.ConnectAsync("127.0.0.1", _services.Broker!.Port);
        var stream = raw.GetStream();
        await stream.WriteAsync(RawConnect("raw-bob", bob.UserId, bob.Token));
        var ack = new byte[4];
        await stream.ReadExactlyAsync(ack).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        // A CONNACK with two bytes to follow: no session present and return code 0, accepted. It
        // proves that the later close answers the oversized header and not a failed sign-in.
        Assert.Equal(new byte[] { 0x20, 0x02, 0x00, 0x00 }, ack);
        // 0x30 opens a PUBLISH. The next four bytes give its length in groups of seven bits,
        // lowest first: 0 + 13*128 + 49*16384 + 28*2097152 = 59,524,736. After them come only a
        // topic length of 5 and the topic's first letter.
        await stream.WriteAsync(new byte[] { 0x30, 0x80, 0x8D, 0xB1, 0x1C, 0x00, 0x05, (byte)'n' });
        var read = await stream.ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, read);
    }

    /// <summary>An MQTT 3.1.1 CONNECT with a clean session, a user name and a password.</summary>
    private static byte[] RawConnect(string clientId, string user, string password)
    {
        // MQTT strings carry their length in two bytes, high byte first, so "MQTT" becomes 0, 4
        // and its four letters. The length counts UTF-8 bytes, not characters, and must stay
        // within 65,535.
        static byte[] Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            return [(byte)(bytes.Length >> 8), (byte)bytes.Length, .. bytes];
        }
        // After the protocol name come level 4, which is version 3.1.1, the flags 0xC2 and a
        // keep-alive of 60 seconds. The flags announce the user name and password, so both must
        // follow the client id in this order.
        byte[] body = [.. Text("MQTT"), 4, 0xC2, 0, 60, .. Text(clientId), .. Text(user), .. Text(password)];
        var length = new List<byte>();
        var left = body.Length;
        // Writes the length seven bits at a time, lowest first, with the top bit set while more
        // follows: 300 gives 44 with the bit set, 0xAC, and then 0x02. The loop runs at least
        // once, so a length of 0 would still take its one byte.
        do
        {
            var digit = (byte)(left % 128);
            left /= 128;
            length.Add(left > 0 ? (byte)(digit | 0x80) : digit);
        }
        while (left > 0);
        return [0x10, .. length, .. body];
    }
}
