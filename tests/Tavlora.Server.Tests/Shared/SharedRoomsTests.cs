/*
 * Checks over HTTP, MQTT and relay connections that a private room's code stays with its host,
 * even against a stranger who knows it. Each test signs in anonymous accounts, connects their
 * devices, lets the host name the members by publishing to "roomMembers-" plus the code, and then
 * runs a table of named cases. The cases are delegates run in order against live state, so later
 * ones build on what earlier ones listed or published. Whether a member list was accepted is read
 * off a following SubscribeAsync, not off the publish itself.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Shared;

/// <summary>The public room list and the broker's rooms of a shared server, as a stranger on the network meets them.</summary>
public sealed class SharedRoomsTests(SharedServerFixture fixture) : IClassFixture<SharedServerFixture>
{
    /// <summary>
    /// One server process serves the whole class, so rooms and listings left by one test may still
    /// be there for the next. Each test keeps to its own codes, and a new test needs a code not
    /// used here yet.
    /// </summary>
    private SharedServerProcess Server => fixture.Server;

    /// <summary>
    /// The accounts share one HTTP client here, so the stranger's listing requests differ from the
    /// host's only in their token.
    /// </summary>
    [Fact]
    public async Task A_stranger_cannot_list_a_live_private_room_nor_take_it_from_its_host()
    {
        using var http = Server.Http();
        var (host, member, stranger) = (await Server.SignInAnonymouslyAsync(http), await Server.SignInAnonymouslyAsync(http), await Server.SignInAnonymouslyAsync(http));
        using var hostDevice = await MqttDevice.ConnectAsync(Server, host);
        using var memberDevice = await MqttDevice.ConnectAsync(Server, member);
        using var strangerDevice = await MqttDevice.ConnectAsync(Server, stranger);
        const string code = "LIVE7";
        // This goes out before the member subscribes and leaves the stranger out; the cases below
        // measure both accounts against this list.
        await hostDevice.PublishAsync("roomMembers-" + code, "{\"userIds\":[\"" + host.UserId + "\",\"" + member.UserId + "\"]}");
        Assert.True(await memberDevice.SubscribeAsync(code));

        async Task<HttpStatusCode> List((string UserId, string Token) who) =>
            (await SharedServerProcess.PostAsync(http, "rooms", new JObject { ["roomId"] = code, ["gameId"] = "ticTacToe" }, who.Token)).Status;
        // Sends no token, so it sees the list as anyone would, and searches the raw answer for the
        // code. A code that could turn up in some other field would make this true by accident.
        async Task<bool> Listed() => (await http.GetStringAsync("rooms")).Contains(code, StringComparison.Ordinal);

        (string What, Func<Task<bool>> Holds)[] cases =
        [
            ("the stranger's listing is refused", async () => await List(stranger) == HttpStatusCode.Forbidden),
            ("the private code is not on the public list", async () => !await Listed()),
            ("the stranger cannot name the room's members", async () =>
            {
                // The list names the stranger alone: if it were accepted, it would let the
                // stranger in and leave the member out. That is why the next case has the member
                // subscribe again.
                await strangerDevice.PublishAsync("roomMembers-" + code, "{\"userIds\":[\"" + stranger.UserId + "\"]}");
                return !await strangerDevice.SubscribeAsync(code);
            }),
            ("the member still reads the room", () => memberDevice.SubscribeAsync(code)),
            ("the host lists its own room", async () => await List(host) == HttpStatusCode.OK && await Listed()),
            ("the stranger still cannot take it", async () => await List(stranger) == HttpStatusCode.Forbidden && !await strangerDevice.SubscribeAsync(code)),
        ];
        // One at a time and in table order: the stranger's listing must be tried while the code is
        // unlisted, and again once the host has listed it.
        foreach (var (what, holds) in cases)
            Assert.True(await holds(), what);

        // The host's chat still reaches its member, never the stranger.
        await hostDevice.PublishAsync(code, "{\"MessageType\":\"Chat\",\"SenderId\":\"" + host.UserId + "\",\"Message\":\"still mine\"}", retain: false);
        // Waiting for the member first shows that the broker has passed the message on, so the
        // stranger's lack of it is not merely the result of looking too early.
        Assert.True(await memberDevice.HearsAsync(m => m.Payload.Contains("still mine", StringComparison.Ordinal)));
        Assert.DoesNotContain(strangerDevice.Received, m => m.Topic == code);
    }

    [NeedsAddedAddressesFact]
    public async Task A_code_a_stranger_lists_before_its_host_names_it_stays_the_host_s()
    {
        // Declared first so that it is disposed last: using declarations are released in reverse
        // order, and the clients bound to the added address must close before the address goes.
        using var addresses = AddedAddresses.Add(1);
        var own = SharedServerProcess.OwnAddress;
        using var http = Server.Http(own);
        using var strangerHttp = Server.Http(addresses[0]);
        var (host, member) = (await Server.SignInAnonymouslyAsync(http), await Server.SignInAnonymouslyAsync(http));
        var stranger = await Server.SignInAnonymouslyAsync(strangerHttp);
        const string code = "EARLY9";
        // Takes the client as well as the account, because the client decides which address the
        // request comes from.
        async Task<HttpStatusCode> List(HttpClient client, (string UserId, string Token) who) =>
            (await SharedServerProcess.PostAsync(client, "rooms", new JObject { ["roomId"] = code, ["gameId"] = "ludo" }, who.Token)).Status;

        // The stranger lists the code first, from its own address; then the host makes its room on the relay and the broker.
        Assert.Equal(HttpStatusCode.OK, await List(strangerHttp, stranger));
        // No account is passed to the relay connection; what it shares with the host's HTTP client
        // and MQTT device is the address they come from. It stays open until the test ends, so the
        // host is still in its relay room during every case.
        await using var hostRelay = await Relay.RawRelayClient.ConnectAsync(Server.RelayPort, address: Server.Address, from: own);
        await hostRelay.JoinAsync(code);
        using var hostDevice = await MqttDevice.ConnectAsync(Server, host, own);
        using var memberDevice = await MqttDevice.ConnectAsync(Server, member, own);
        using var strangerDevice = await MqttDevice.ConnectAsync(Server, stranger, addresses[0]);
        await hostDevice.PublishAsync("roomMembers-" + code, "{\"userIds\":[\"" + host.UserId + "\",\"" + member.UserId + "\"]}");

        (string What, Func<Task<bool>> Holds)[] cases =
        [
            ("the host's guest reads the room's chat", () => memberDevice.SubscribeAsync(code)),
            ("the host lists its room, taking the listing over", async () => await List(http, host) == HttpStatusCode.OK),
            ("the stranger cannot list it again", async () => await List(strangerHttp, stranger) == HttpStatusCode.Forbidden),
            ("nor take it off the list", async () => (await SharedServerProcess.PostAsync(strangerHttp, "rooms/" + code, new JObject(), stranger.Token, HttpMethod.Delete)).Status == HttpStatusCode.Forbidden),
            ("nor name the room's members", async () =>
            {
                await strangerDevice.PublishAsync("roomMembers-" + code, "{\"userIds\":[\"" + stranger.UserId + "\"]}");
                // Both halves count: the stranger stays out, and its attempt has not displaced the
                // list that lets the member in.
                return !await strangerDevice.SubscribeAsync(code) && await memberDevice.SubscribeAsync(code);
            }),
            ("the host renews its listing", async () => await List(http, host) == HttpStatusCode.OK),
        ];
        foreach (var (what, holds) in cases)
            Assert.True(await holds(), what);
    }

    /// <summary>
    /// Runs in three stages that depend on each other: who may read the room from the host's
    /// record, who may name members while the host is connected, and what changes once the relay
    /// hands hosting to the stranger.
    /// </summary>
    [NeedsAddedAddressesFact]
    public async Task A_stranger_finds_no_private_room_in_a_user_s_record_and_cannot_take_one_it_knows_when_the_relay_passes_its_hosting_on()
    {
        using var addresses = AddedAddresses.Add(1);
        var own = SharedServerProcess.OwnAddress;
        using var http = Server.Http(own);
        using var strangerHttp = Server.Http(addresses[0]);
        var (host, guest, friend) = (await Server.SignInAnonymouslyAsync(http), await Server.SignInAnonymouslyAsync(http), await Server.SignInAnonymouslyAsync(http));
        var stranger = await Server.SignInAnonymouslyAsync(strangerHttp);
        const string code = "PRIV4K";
        const string second = "PRIV5M";

        // The host makes its private room on the relay, the stranger joins right behind it, and the host's record says
        // where it plays; the host and one user are friends.
        await using var hostRelay = await Relay.RawRelayClient.ConnectAsync(Server.RelayPort, address: Server.Address, from: own);
        await hostRelay.JoinAsync(code);
        // The order of joins matters: host, stranger, guest. The stranger comes second so that
        // hosting passes to it, not to the guest, when the host drops; its id is kept to confirm
        // that.
        await using var strangerRelay = await Relay.RawRelayClient.ConnectAsync(Server.RelayPort, address: Server.Address, from: addresses[0]);
        var (strangerId, _) = await strangerRelay.JoinAsync(code);
        await using var guestRelay = await Relay.RawRelayClient.ConnectAsync(Server.RelayPort, address: Server.Address, from: own);
        await guestRelay.JoinAsync(code);
        // The item travels as a JSON string inside the request body, so it is serialized on its
        // own before the body is.
        JObject UserRecord(string userId, string friendId) => new()
        {
            ["table"] = "Tavlora-prod",
            ["item"] = new JObject { ["pk"] = "user#" + userId, ["sk"] = "user", ["playingRoom"] = code, ["playingGame"] = "ludo", ["friendIds"] = new JObject { [friendId] = true } }.ToString(Newtonsoft.Json.Formatting.None),
        };
        Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(http, "records/put", UserRecord(host.UserId, friend.UserId), host.Token)).Status);
        // The friendship is written from both sides, each user storing its own record under its
        // own token.
        Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(http, "records/put", UserRecord(friend.UserId, host.UserId), friend.Token)).Status);
        // Reads the host's record whoever asks. The get route names the sort key and answers one
        // item; the query route answers all it finds under the key, from which the "user" item is
        // picked. A missing item gives null, which fails the first assertion below.
        async Task<JObject?> Read(HttpClient client, string? token, string route)
        {
            var body = new JObject { ["table"] = "Tavlora-prod", ["pk"] = "user#" + host.UserId };
            if (route == "records/get")
                body["sk"] = "user";
            var answer = (await SharedServerProcess.PostAsync(client, route, body, token)).Body;
            var item = route == "records/get" ? answer["item"] : (answer["items"] as JArray)?.FirstOrDefault(i => ((string?)JObject.Parse((string)i!)["sk"]) == "user");
            return item?.Type == JTokenType.String ? JObject.Parse((string)item!) : null;
        }
        foreach (var route in new[] { "records/get", "records/query" })
        {
            // Two routes by four readers make eight reads.
            foreach (var (who, client, token, sees) in new[] { ("the host", http, host.Token, true), ("its friend", http, friend.Token, true), ("a stranger", strangerHttp, stranger.Token, false), ("nobody signed in", strangerHttp, (string?)null, false) })
            {
                var record = await Read(client, token, route);
                Assert.True(record != null && (string?)record["playingGame"] == "ludo", $"{who} does not read the record by {route}");
                // The game must be readable by everyone, so only the room may be withheld. For the
                // stranger, a missing or different playingRoom compares as false and matches sees;
                // for the friend, the code must be there.
                Assert.True(sees == ((string?)record["playingRoom"] == code), $"{who} {(sees ? "does not read" : "reads")} the room by {route}");
            }
        }

        // The stranger knows the codes all the same: it names the host's second room on the broker before the host does.
        await using var secondRelay = await Relay.RawRelayClient.ConnectAsync(Server.RelayPort, address: Server.Address, from: own);
        await secondRelay.JoinAsync(second);
        using var hostDevice = await MqttDevice.ConnectAsync(Server, host, own);
        using var guestDevice = await MqttDevice.ConnectAsync(Server, guest, own);
        using var strangerDevice = await MqttDevice.ConnectAsync(Server, stranger, addresses[0]);
        string Members(params string[] users) => new JObject { ["userIds"] = new JArray(users) }.ToString(Newtonsoft.Json.Formatting.None);
        // Sent before the host names anyone, so no earlier member list stands in the stranger's
        // way.
        await strangerDevice.PublishAsync("roomMembers-" + second, Members(stranger.UserId));
        Assert.False(await strangerDevice.SubscribeAsync(second), "the stranger named a room it did not make");
        // Covers a code the stranger has not tried to name and one it has: the failed attempt must
        // not block the host. Both lists must be in place before the host's relay connection
        // drops.
        foreach (var room in new[] { code, second })
        {
            await hostDevice.PublishAsync("roomMembers-" + room, Members(host.UserId, guest.UserId));
            Assert.True(await guestDevice.SubscribeAsync(room), "the host could not name the members of " + room);
        }

        // The host's relay connection drops: the stranger hosts the relay room now, yet the room stays the host's.
        hostRelay.Vanish();
        Tavlora.Shared.Net.Tavnet.Packet news;
        // Skips whatever other packets are queued until the change of host arrives. Without this
        // wait, the cases could run while the old host still held the relay room and would prove
        // nothing about the handover.
        while ((news = await strangerRelay.ReceiveAsync()) is not Tavlora.Shared.Net.Tavnet.ToClient_NewHost)
        {
        }
        Assert.Equal(strangerId, ((Tavlora.Shared.Net.Tavnet.ToClient_NewHost)news).clientId);
        async Task<HttpStatusCode> List(HttpClient client, string token) =>
            (await SharedServerProcess.PostAsync(client, "rooms", new JObject { ["roomId"] = code, ["gameId"] = "ludo" }, token)).Status;
        (string What, Func<Task<bool>> Holds)[] cases =
        [
            ("the stranger cannot list the room", async () => await List(strangerHttp, stranger.Token) == HttpStatusCode.Forbidden),
            ("nor name its members", async () =>
            {
                // The stranger is the relay's host by now, so this differs from its earlier
                // attempt on the second room.
                await strangerDevice.PublishAsync("roomMembers-" + code, Members(stranger.UserId));
                return !await strangerDevice.SubscribeAsync(code);
            }),
            ("the guest still reads the room's chat", () => guestDevice.SubscribeAsync(code)),
            ("the host still lists its room", async () => await List(http, host.Token) == HttpStatusCode.OK),
        ];
        foreach (var (what, holds) in cases)
            Assert.True(await holds(), what);
        await hostDevice.PublishAsync(code, "{\"MessageType\":\"Chat\",\"SenderId\":\"" + host.UserId + "\",\"Message\":\"still ours\"}", retain: false);
        Assert.True(await guestDevice.HearsAsync(m => m.Payload.Contains("still ours", StringComparison.Ordinal)));
        // Looks at everything the stranger's device received on this topic during the test, not
        // just the last chat message.
        Assert.DoesNotContain(strangerDevice.Received, m => m.Topic == code);
    }
}
