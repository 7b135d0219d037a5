using System.Net;
using Newtonsoft.Json.Linq;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Shared;

/// <summary>The public room list and the broker's rooms of a shared server, as a stranger on the network meets them.</summary>
public sealed class SharedRoomsTests(SharedServerFixture fixture) : IClassFixture<SharedServerFixture>
{
    private SharedServerProcess Server => fixture.Server;

    [Fact]
    public async Task A_stranger_cannot_list_a_live_private_room_nor_take_it_from_its_host()
    {
        using var http = Server.Http();
        var (host, member, stranger) = (await Server.SignInAnonymouslyAsync(http), await Server.SignInAnonymouslyAsync(http), await Server.SignInAnonymouslyAsync(http));
        using var hostDevice = await MqttDevice.ConnectAsync(Server, host);
        using var memberDevice = await MqttDevice.ConnectAsync(Server, member);
        using var strangerDevice = await MqttDevice.ConnectAsync(Server, stranger);
        const string code = "LIVE7";
        await hostDevice.PublishAsync("roomMembers-" + code, "{\"userIds\":[\"" + host.UserId + "\",\"" + member.UserId + "\"]}");
        Assert.True(await memberDevice.SubscribeAsync(code));

        async Task<HttpStatusCode> List((string UserId, string Token) who) =>
            (await SharedServerProcess.PostAsync(http, "rooms", new JObject { ["roomId"] = code, ["gameId"] = "ticTacToe" }, who.Token)).Status;
        async Task<bool> Listed() => (await http.GetStringAsync("rooms")).Contains(code, StringComparison.Ordinal);

        (string What, Func<Task<bool>> Holds)[] cases =
        [
            ("the stranger's listing is refused", async () => await List(stranger) == HttpStatusCode.Forbidden),
            ("the private code is not on the public list", async () => !await Listed()),
            ("the stranger cannot name the room's members", async () =>
            {
                await strangerDevice.PublishAsync("roomMembers-" + code, "{\"userIds\":[\"" + stranger.UserId + "\"]}");
                return !await strangerDevice.SubscribeAsync(code);
            }),
            ("the member still reads the room", () => memberDevice.SubscribeAsync(code)),
            ("the host lists its own room", async () => await List(host) == HttpStatusCode.OK && await Listed()),
            ("the stranger still cannot take it", async () => await List(stranger) == HttpStatusCode.Forbidden && !await strangerDevice.SubscribeAsync(code)),
        ];
        foreach (var (what, holds) in cases)
            Assert.True(await holds(), what);

        // The host's chat still reaches its member, never the stranger.
        await hostDevice.PublishAsync(code, "{\"MessageType\":\"Chat\",\"SenderId\":\"" + host.UserId + "\",\"Message\":\"still mine\"}", retain: false);
        Assert.True(await memberDevice.HearsAsync(m => m.Payload.Contains("still mine", StringComparison.Ordinal)));
        Assert.DoesNotContain(strangerDevice.Received, m => m.Topic == code);
    }

    [NeedsAddedAddressesFact]
    public async Task A_code_a_stranger_lists_before_its_host_names_it_stays_the_host_s()
    {
        using var addresses = AddedAddresses.Add(1);
        var own = SharedServerProcess.OwnAddress;
        using var http = Server.Http(own);
        using var strangerHttp = Server.Http(addresses[0]);
        var (host, member) = (await Server.SignInAnonymouslyAsync(http), await Server.SignInAnonymouslyAsync(http));
        var stranger = await Server.SignInAnonymouslyAsync(strangerHttp);
        const string code = "EARLY9";
        async Task<HttpStatusCode> List(HttpClient client, (string UserId, string Token) who) =>
            (await SharedServerProcess.PostAsync(client, "rooms", new JObject { ["roomId"] = code, ["gameId"] = "ludo" }, who.Token)).Status;

        // The stranger lists the code first, from its own address; then the host makes its room on the relay and the broker.
        Assert.Equal(HttpStatusCode.OK, await List(strangerHttp, stranger));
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
                return !await strangerDevice.SubscribeAsync(code) && await memberDevice.SubscribeAsync(code);
            }),
            ("the host renews its listing", async () => await List(http, host) == HttpStatusCode.OK),
        ];
        foreach (var (what, holds) in cases)
            Assert.True(await holds(), what);
    }
}
