/*
 * Checks that a room's chat, whose MQTT topic is the room code, is open to the devices in the room
 * and closed to another signed-in user. Two devices share a room over the relay and a broker for
 * chat, while a plain MQTT client plays the stranger. The member's text must first arrive at both
 * devices, which shows that the host's member list is in force. Only then does the stranger try to
 * subscribe, write to the chat and replace the list.
 */
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.Net;
using Tavlora.Server.Broker;

namespace Tavlora.Core.Tests.Social;

/// <summary>A room's chat on the embedded broker reaches the devices in the room, which its host names there, and no one else.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomChatMembershipTests
{
    /// <summary>
    /// Turns "token-user-Bo" into the user id "user-Bo"; a token without the prefix yields null.
    /// </summary>
    private static Task<string?> Tokens(string token) =>
        Task.FromResult(token.StartsWith("token-", StringComparison.Ordinal) ? token["token-".Length..] : null);

    /// <summary>
    /// Adds a device whose user, player and MQTT login share one id. The ids must agree, since the
    /// host names members by user id while the broker knows a client by its login. Configure has to
    /// come before Load, which uses those settings.
    /// </summary>
    private static RoomDevice Add(RoomHarness harness, string name, LocalBroker broker)
    {
        var device = harness.AddDevice(name);
        var userId = "user-" + name;
        device.Device.Run(() =>
        {
            Tavlora.Core.App.Generic.Core.App.AppCore.Connection ??= device.Connection;
            AppLocal.Instance.LocalUser = new User { id = userId };
            device.Local.LocalPlayer!.userId = userId;
            AppMqtt.Instance.ResetInstance();
            AppMqtt.Instance.Configure(new MqttSettings
            {
                Host = "127.0.0.1",
                Port = broker.Port,
                Login = () => Task.FromResult<MqttLogin?>(new MqttLogin(userId, "token-" + userId)),
            });
            return AppMqtt.Instance.Load();
        });
        return device;
    }

    /// <summary>
    /// Keeps only the chat messages of a topic, as the list can hold entries of other types.
    /// </summary>
    private static List<string> Texts(ChatTopic chat) => [.. chat.messages.OfType<ChatMessageData>().Select(m => m.Message)];

    [Fact]
    public async Task The_hosts_list_lets_the_rooms_devices_into_its_chat_and_keeps_a_stranger_out()
    {
        await using var broker = await LocalBroker.StartAsync(0, validateToken: Tokens);
        await using var harness = await RoomHarness.StartWithFunctions();
        var host = Add(harness, "Ana", broker);
        var member = Add(harness, "Bo", broker);
        harness.Run(host, async () => { await host.Room.CreateRoom(); return true; });
        var code = host.Connection.RoomCode!;
        Assert.True(harness.Run(member, () => member.Room.JoinRoom(code)));
        harness.StepUntil(() => harness.Devices.All(d => d.Room.lobby.Users.Count == 2), "both devices in the room");

        // The stranger logs in with a token the broker accepts, so the refusals below come from
        // not being in the room and not from a failed login.
        using var stranger = new MqttClientFactory().CreateMqttClient();
        var overheard = new List<string>();
        stranger.ApplicationMessageReceivedAsync += e =>
        {
            lock (overheard)
                overheard.Add(e.ApplicationMessage.ConvertPayloadToString() ?? "");
            return Task.CompletedTask;
        };
        await stranger.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", broker.Port).WithCredentials("user-Cy", "token-user-Cy")
            .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V311).Build());

        // Each device refreshes its chats after both are in the room, then returns its lobby
        // topic. The host was added first, so index 0 is read as the host and index 1 as the
        // member.
        var chats = harness.Devices.Select(d => d.Device.Run(() =>
        {
            AppChat.Instance.UpdateConnectedChats();
            return AppChat.Instance.GetChatTopic(TopicType.Lobby)!;
        })).ToList();
        Assert.All(chats, c => Assert.Equal(code, c.chatId));

        // The member's text goes out once the host has named it; until then the broker drops it.
        var sent = 0;
        harness.StepUntil(() =>
        {
            // Sends at the first check and again at each thirtieth, because a dropped text is not
            // delivered later. Several copies may arrive, hence the test for containing the text
            // and not for a count.
            if (sent++ % 30 == 0)
                _ = member.Device.Start(() => AppChat.Instance.SendMessage(code, "hi"));
            return Texts(chats[0]).Contains("hi") && Texts(chats[1]).Contains("hi");
        }, "the member's text did not reach both devices");

        var refused = await stranger.SubscribeAsync(new MqttClientFactory().CreateSubscribeOptionsBuilder().WithTopicFilter(code, MqttQualityOfServiceLevel.AtMostOnce).Build());
        // In MQTT 3.1.1 a subscription is answered with the granted quality level, or with 0x80
        // for failure.
        Assert.True((int)refused.Items.Single().ResultCode >= 0x80);
        var forged = "{\"MessageType\":\"Chat\",\"SenderId\":\"user-Cy\",\"Message\":\"let me in\"}";
        await stranger.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(code).WithPayload(Encoding.UTF8.GetBytes(forged)).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
        // Tries to name the stranger as the room's only member. Had the broker taken this list,
        // the member could lose the chat and the stranger gain it.
        await stranger.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(AppChat.MembersTopicPrefix + code).WithPayload("{\"userIds\":[\"user-Cy\"]}").WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
        _ = host.Device.Start(() => AppChat.Instance.SendMessage(code, "welcome"));
        // The host's text is sent after both attempts were published, so its arrival shows that
        // the real member list still holds and gives a point at which to check for the forged
        // text.
        harness.StepUntil(() => Texts(chats[1]).Contains("welcome"), "the host's text did not reach the member");
        Assert.DoesNotContain("let me in", Texts(chats[0]));
        lock (overheard)
            Assert.Empty(overheard);
        // The devices leave the broker while it still runs; the declared resources are disposed
        // afterwards in reverse order, the broker last.
        foreach (var device in harness.Devices)
            harness.Run(device, async () => { await AppMqtt.Instance.Stop(); return true; });
    }
}
