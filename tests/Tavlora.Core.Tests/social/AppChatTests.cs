/*
 * Exercises room chat end to end: each simulated device runs the chat and MQTT singletons on its
 * own loop and talks to a broker started for the test. Device builds one user's device, logs it in
 * with a token the broker's validator understands, and loads the connection. A test then connects
 * chats and sends texts inside OnLoop, and uses StepUntil to drive a device until messages come
 * back through the broker. Singletons may only be touched inside OnLoop, because Instance there
 * has to mean the device under test: Alice and Bob hold different local users at the same time.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Engine.Loop;
using Tavlora.Server.Broker;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>Room chat between two devices on the embedded broker over loopback.</summary>
[Collection(ShellCollection.Name)]
public sealed class AppChatTests : IAsyncLifetime
{
    private LocalBroker? _broker;
    private readonly List<ChatDevice> _devices = [];

    /// <summary>
    /// Maps a login token to the user id it proves: "token-alice" gives "alice", while a token
    /// without the prefix gives null. The ids must equal those used in Device, since the broker
    /// judges senders by them.
    /// </summary>
    private static Task<string?> Tokens(string token) =>
        Task.FromResult(token.StartsWith("token-", StringComparison.Ordinal) ? token["token-".Length..] : null);

    /// <summary>
    /// Port 0 lets the system pick a free port; each device reads the real one from the broker
    /// afterwards.
    /// </summary>
    public async Task InitializeAsync() => _broker = await LocalBroker.StartAsync(0, validateToken: Tokens);

    /// <summary>
    /// Devices go first, because stopping one still stops its MQTT connection; the broker has to
    /// outlive them.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var device in _devices)
            await device.DisposeAsync();
        if (_broker != null)
            await _broker.DisposeAsync();
    }

    private async Task<ChatDevice> Device(string userId)
    {
        var device = new ChatDevice(userId);
        // Registered before the setup runs, so a device whose setup throws is still disposed.
        _devices.Add(device);
        await device.OnLoop(() =>
        {
            device.Records = new LocalRecords();
            AppMqtt.Instance.ResetInstance();
            AppMqtt.Instance.Configure(new MqttSettings
            {
                Host = "127.0.0.1",
                Port = _broker!.Port,
                Login = () => Task.FromResult<MqttLogin?>(new MqttLogin(userId, "token-" + userId)),
            });
            AppLocal.Instance.LocalUser = new User { id = userId };
            AppLocal.Instance.LocalPlayer = new PlayerData { userId = userId, nickname = "nick-" + userId };
            AppChat.Instance.ResetInstance();
            return AppMqtt.Instance.Load();
        });
        return device;
    }

    [Fact]
    public async Task Texts_reach_both_devices_through_the_broker_censored_and_a_late_joiner_gets_the_last_one()
    {
        var alice = await Device("alice");
        var bob = await Device("bob");
        ChatTopic? aliceChat = null, bobChat = null;
        WordFilter? firstFilter = null;
        await alice.OnLoop(async () =>
        {
            aliceChat = AppChat.Instance.ConnectChat("ROOM");
            firstFilter = AppChat.Instance.filter;
            await AppMqtt.Instance.WaitToConnected();
            await AppChat.Instance.SendMessage("ROOM", "first");
        });
        alice.StepUntil(() => aliceChat!.messages.Count == 1, "the first text did not come back");
        // Covers three replacements at once: both links become url_removed whatever their letter
        // case, path included, and the six letters of the listed word become six asterisks.
        await alice.OnLoop(() => AppChat.Instance.SendMessage("ROOM", "see WWW.Example.com/x and http://a.b now, aborto"));
        alice.StepUntil(() => aliceChat!.messages.Count == 2, "the second text did not come back");

        // Only the retained last message reaches a device that joins later.
        await bob.OnLoop(() =>
        {
            bobChat = AppChat.Instance.ConnectChat("ROOM");
            return Task.CompletedTask;
        });
        bob.StepUntil(() => bobChat!.messages.Count == 1, "the late joiner got nothing");
        var seen = Assert.IsType<ChatMessageData>(bobChat!.messages[0]);
        Assert.Equal("see url_removed and url_removed now, ******", seen.Message);
        Assert.Equal(("alice", "nick-alice", false), (seen.SenderId, seen.UserName, seen.IsOwnMessage));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", seen.Timestamp);
        // The id is a lower-case hyphenated GUID. Comparing it with Alice's second message below
        // shows that the retained copy is the very message she received, not a new one.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", seen.Id);
        Assert.All(aliceChat!.messages, m => Assert.True(m.IsOwnMessage));
        Assert.Equal(seen.Id, aliceChat.messages[1].Id);

        // A second chat keeps the first connected, does not build the filter again, and is the one now in use.
        await alice.OnLoop(() =>
        {
            var other = AppChat.Instance.ConnectChat("NEXT");
            Assert.Same(firstFilter, AppChat.Instance.filter);
            Assert.Equal(["ROOM", "NEXT"], AppChat.Instance.connectedChats.Select(c => c.chatId));
            Assert.Same(other, AppChat.Instance.GetChatTopic(TopicType.Lobby));
            // Both connected chats count as Lobby, so asking for a Global one finds nothing and
            // gives null.
            Assert.Null(AppChat.Instance.GetChatTopic(TopicType.Global));
            return Task.CompletedTask;
        });
    }

    [Fact]
    public async Task A_message_in_another_users_name_is_refused_by_the_broker()
    {
        var alice = await Device("alice");
        var bob = await Device("bob");
        ChatTopic? aliceChat = null;
        await alice.OnLoop(() =>
        {
            aliceChat = AppChat.Instance.ConnectChat("ROOM");
            return AppMqtt.Instance.WaitToConnected();
        });
        await bob.OnLoop(async () =>
        {
            AppChat.Instance.ConnectChat("ROOM");
            // Only the exact quoted value "bob" is swapped, which is the sender id; the nickname
            // "nick-bob" does not match because its opening quote stands before "nick".
            var forged = AppChat.Instance.BuildMessageJson("forged").Replace("\"bob\"", "\"alice\"", StringComparison.Ordinal);
            await AppChat.Instance.PublishMessage("ROOM", forged);
            // Sent after the forged text over the same connection, so once this one arrives the
            // forged one would have arrived too. That makes the single message below proof of
            // refusal and not of impatience.
            await AppChat.Instance.SendMessage("ROOM", "genuine");
        });
        alice.StepUntil(() => aliceChat!.messages.Count >= 1, "the genuine text did not arrive");
        var only = Assert.IsType<ChatMessageData>(Assert.Single(aliceChat!.messages));
        Assert.Equal(("genuine", "bob"), (only.Message, only.SenderId));
    }

    [Fact]
    public async Task Sending_before_any_chat_is_connected_fails()
    {
        var alice = await Device("alice");
        await alice.OnLoop(() => Assert.ThrowsAsync<InvalidOperationException>(() => AppChat.Instance.SendMessage("ROOM", "hi")));
    }

    private sealed class ChatDevice(string userId) : LoopDevice(userId)
    {
        public LocalRecords? Records { get; set; }

        /// <summary>
        /// Runs when the device is disposed. The connection is stopped before the singletons are
        /// reset, and Records may still be null if setup failed early.
        /// </summary>
        protected override async Task Stop()
        {
            await AppMqtt.Instance.Stop();
            AppMqtt.Instance.ResetInstance();
            AppChat.Instance.ResetInstance();
            Records?.Dispose();
        }
    }
}
