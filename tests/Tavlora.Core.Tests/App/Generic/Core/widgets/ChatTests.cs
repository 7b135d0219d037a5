/*
 * Exercises the chat widgets of one device, from typed text to broker and back, and from received
 * text to history rows and floating messages. InitializeAsync registers markup and the local user;
 * tests that need a connection then start a broker, call Connect and build the overlay with
 * Overlay, in that order. Others feed a topic directly or use a single widget without a network.
 * AppLocal, AppChat, AppMqtt and EmojiService hold static state, and DisposeAsync resets the chat
 * and the connection. Drawing and timers move on only when the world is stepped.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Server.Broker;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Widgets;

/// <summary>The chat overlay of one device: its input over a real broker, its history and floating messages.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ChatTests : IAsyncLifetime
{
    /// <summary>
    /// Parsed once and shared by the tests that check display or sizes, since those depend on the
    /// shipped style rules.
    /// </summary>
    private static readonly StyleSheet CoreSheet =
        StyleSheet.Parse("core", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Core", "Interface", "Core_Style.css")));

    private readonly ToolkitWorld _world = new();
    private LocalRecords? _records;
    private IAsyncDisposable? _broker;

    /// <summary>
    /// Maps a token to the user it stands for: "token-alice" gives "alice", and a token without the
    /// prefix gives null.
    /// </summary>
    private static Task<string?> Tokens(string token) =>
        Task.FromResult(token.StartsWith("token-", StringComparison.Ordinal) ? token["token-".Length..] : null);

    public Task InitializeAsync()
    {
        _world.UseTexts("key,en,pt-br,es\njoin_room,Join,Entrar,Unirse\n");
        _world.AddElementMarkup();
        // The chat's elements must be known to the registry before its markup files can name them.
        CompositeWidgets.RegisterElements(UIMarkup.Registry);
        var root = Path.Combine(AppContext.BaseDirectory, "assets", "Core", "UIScreens", "Chat");
        foreach (var file in Directory.EnumerateFiles(root, "*.xml"))
            _world.AddMarkup("App/Generic/Core/UIScreens/Chat/" + Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        _records = new LocalRecords();
        AppLocal.Instance.LocalUser = new User { id = "alice" };
        // The nickname holds tags on purpose, so that the history can be checked for showing them
        // as plain text.
        AppLocal.Instance.LocalPlayer = new PlayerData { userId = "alice", nickname = "Alice <b>A</b>" };
        // Starts from a chat service without the topics of an earlier test.
        AppChat.Instance.ResetInstance();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The connection is stopped inside the loop while the world still exists, and the broker
        // goes last, after its client.
        _world.Screens.Run(() => AppMqtt.Instance.Stop());
        AppMqtt.Instance.ResetInstance();
        AppChat.Instance.ResetInstance();
        _records?.Dispose();
        _world.Dispose();
        if (_broker != null)
            await _broker.DisposeAsync();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so the settings must read it back from the
    /// started broker. The login token must pass Tokens for the connection to be accepted.
    /// </summary>
    private async Task UseEmbeddedBroker()
    {
        var broker = await LocalBroker.StartAsync(0, validateToken: Tokens);
        _broker = broker;
        Connect(new MqttSettings
        {
            Host = "127.0.0.1", Port = broker.Port,
            Login = () => Task.FromResult<MqttLogin?>(new MqttLogin("alice", "token-alice")),
        });
    }

    /// <summary>
    /// Resets the service before configuring it, so that the load opens a connection with these
    /// settings and not an earlier one's.
    /// </summary>
    private void Connect(MqttSettings settings)
    {
        AppMqtt.Instance.ResetInstance();
        AppMqtt.Instance.Configure(settings);
        _world.Screens.Run(() => AppMqtt.Instance.Load());
    }

    /// <summary>The chat overlay on the phone's screen panel, showing the lobby chat of "ROOM".</summary>
    private (ChatUI Ui, ChatTopic Topic) Overlay()
    {
        // The topic is connected before the overlay exists, so ChatUI finds a room chat when it is
        // set up and shows its button.
        var topic = AppChat.Instance.ConnectChat("ROOM");
        _world.Screens.Run(() => AppMqtt.Instance.WaitToConnected());
        // The chat's own subscription is started, not awaited. The broker answers the subscriptions of one connection
        // in order, so once this one is acknowledged, a text sent from here cannot reach the broker before the chat listens.
        _world.Screens.Run(() => AppMqtt.Instance.SubscribeToTopic("ROOM", static _ => { }));
        var document = new Document("chat");
        // The sheet and the fixed phone size come before the overlay, because the tests tap
        // elements by their laid-out place.
        document.Root.AddStyleSheet(CoreSheet);
        document.Root.Style.Width = 375;
        document.Root.Style.Height = 812;
        _world.Screens.Phone.ScreenPanel!.Add(document);
        var ui = new ChatUI();
        ui.Style.Position = Position.Absolute;
        ui.Style.Left = 0;
        ui.Style.Top = 0;
        ui.Style.Width = 375;
        ui.Style.Height = 812;
        document.Root.Add(ui);
        // Setup comes after the element is in the document; the steps that follow give markup and
        // layout time to finish.
        ui.Setup(_world.Screens.Phone);
        _world.Step(8);
        return (ui, topic);
    }

    private void StepUntil(Func<bool> done, string what) => _world.Screens.Pump.StepUntil(done, what);

    /// <summary>
    /// Keeps the chat texts only, in the order the topic holds them, leaving out messages of other
    /// kinds.
    /// </summary>
    private static List<string> Texts(ChatTopic topic) => topic.messages.OfType<ChatMessageData>().Select(m => m.Message).ToList();

    [Fact]
    public async Task TheInputSendsByItsRulesOverTheBrokerAndTheHistoryShowsWhatComesBack()
    {
        await UseEmbeddedBroker();
        var (ui, topic) = Overlay();
        var input = ui.chatInput!;
        var field = input.messageInput!;
        Assert.True(ui.bubble!.Showing);
        // With the room's chat the closed popup stays out of the way and the button shows.
        Assert.False(ui.chatPopup!.ResolvedStyle.Display);
        Assert.True(ui.bubble.ResolvedStyle.Display);
        // A tap on the button opens it.
        _world.Tap(ui.bubble);
        _world.Step(3);
        Assert.True(ui.chatPopup.ResolvedStyle.Display);
        Assert.False(ui.bubble.ResolvedStyle.Display);

        // The on-screen keyboard's enter arrives in the value as a line feed: two characters stay put, three send.
        field.SendEvent(new ChangeEvent<string>("", "a\n"));
        _world.Step(3);
        Assert.Empty(Texts(topic));
        field.value = "abc";
        field.SendEvent(new ChangeEvent<string>("abc", "abc\n"));
        // The text appears in the topic only once the broker has returned it, so the test waits
        // for the count rather than a fixed time.
        StepUntil(() => Texts(topic).Count == 1, "the text did not come back");
        Assert.Equal(["abc"], Texts(topic));
        Assert.Equal("", field.value);

        // Return on a hardware keyboard sends even one letter (once the last send has finished); blanks send nothing.
        StepUntil(() => input.sendTracker == null, "the first send did not finish");
        field.value = "x";
        var key = new KeyDownEvent { keyCode = KeyCode.Return };
        field.SendEvent(key);
        // Return must be stopped here, or it would travel on to other handlers after sending.
        Assert.True(key.isPropagationStopped);
        StepUntil(() => Texts(topic).Count == 2, "the one-letter text did not come back");
        field.value = "   ";
        field.SendEvent(new KeyDownEvent { keyCode = KeyCode.Return });
        _world.Step(10);
        // A text that was sent leaves the field empty; blanks staying in place show that no send
        // happened.
        Assert.Equal("   ", field.value);
        StepUntil(() => input.sendTracker == null, "the one-letter send did not finish");

        // Two taps on send while the first send runs send once; the text shows as typed.
        field.value = "<i>twice</i>";
        _world.Tap(input.sendButton!);
        _world.Tap(input.sendButton!);
        StepUntil(() => Texts(topic).Count == 3, "the tapped text did not come back");
        // Extra frames give a second send time to come back, so that the list below would reveal a
        // duplicate.
        _world.Step(20);
        Assert.Equal(["abc", "x", "<i>twice</i>"], Texts(topic));

        // The history shows the messages; the sender's name and tail only on the first of a run.
        ui.ShowPopup();
        // Opens the popup before the history inside it, since the rows are checked by their
        // resolved display.
        ui.ToggleHistory();
        _world.Step(6);
        var history = ui.chatHistory!;
        Assert.True(history.messageListView!.ResolvedStyle.Display);
        Assert.False(history.noMessagesContainer!.ResolvedStyle.Display);
        var rows = history.messageListView.Query<ChatMessage>().ToList();
        Assert.Equal(3, rows.Count);
        Assert.True(rows[0].userNameLabel!.ResolvedStyle.Display);
        Assert.Equal("Alice <b>A</b>", rows[0].userNameLabel!.Text);
        // With rich text off, the tags in the nickname are drawn as characters instead of styling
        // the label.
        Assert.False(rows[0].userNameLabel!.enableRichText);
        // All three messages come from alice, so they form one run: only the first row keeps its
        // name and tail.
        Assert.All(rows.Skip(1), r => Assert.True(r.ClassListContains(ChatMessage.HideAvatarClass)));
        Assert.All(rows, r => Assert.True(r.ClassListContains(ChatMessage.OwnMessageClass)));
        Assert.True(rows[0].bubbleRight!.ResolvedStyle.Display);
        Assert.False(rows[1].bubbleRight!.ResolvedStyle.Display);
    }

    /// <summary>
    /// Needs the mosquitto service. It repeats the round trip against a second broker, with a user
    /// name and password instead of a token login.
    /// </summary>
    [NeedsServiceFact("mosquitto")]
    public async Task ATextGoesOutAndComesBackThroughMosquitto()
    {
        var mosquitto = await Mosquitto.StartAsync();
        _broker = mosquitto;
        Connect(new MqttSettings { Host = "127.0.0.1", Port = mosquitto.Port, UserName = "device", Password = "secret" });
        var (ui, topic) = Overlay();
        _world.Tap(ui.bubble!);
        _world.Step(3);
        // Sets the value and then sends Return, which takes the hardware keyboard path and so
        // needs no minimum length.
        ui.chatInput!.messageInput!.value = "hello";
        ui.chatInput.messageInput.SendEvent(new KeyDownEvent { keyCode = KeyCode.Return });
        StepUntil(() => Texts(topic).Count == 1, "the text did not come back through mosquitto");
        Assert.Equal(["hello"], Texts(topic));
    }

    /// <summary>
    /// Builds a chat message as it arrives from the wire. The values are joined in without
    /// escaping, so a quote or backslash in them would break the JSON.
    /// </summary>
    private static string Json(string sender, string text, string id) =>
        "{\"MessageType\":\"Chat\",\"SenderId\":\"" + sender + "\",\"UserName\":\"" + sender + "\",\"Timestamp\":\"2026-12-28T03:00:00Z\",\"Id\":\""
        + id + "\",\"Message\":\"" + text + "\"}";

    [Fact]
    public async Task MessagesFloatInTheThreeNeutralPlacesNewestFirstForAsLongAsTheirLengthAsks()
    {
        var topic = new ChatTopic("ROOM", TopicType.Lobby, () => "alice");
        // Adds the topic by hand, so the overlay finds a connected chat although no broker runs.
        AppChat.Instance.connectedChats.Add(topic);
        var document = new Document("chat");
        document.Root.AddStyleSheet(CoreSheet);
        _world.Screens.Phone.ScreenPanel!.Add(document);
        var ui = new ChatUI();
        document.Root.Add(ui);
        ui.Setup(_world.Screens.Phone);
        _world.Step(8);
        var layer = ui.messagesOverlay!;

        // Texts arrive on the chat's receiving thread; only chat texts float.
        var texts = new[] { "one", "two", "a text of twenty-five chr", ":smile:" };
        // Task.Run delivers the texts from a thread pool thread, so the overlay has to carry them
        // over to its own loop.
        await Task.Run(async () =>
        {
            for (var i = 0; i < texts.Length; i++)
                await topic.UpdateChat("ROOM", Json("bob", texts[i], "m" + i));
        });
        _world.Step(4);
        // Three places hold four texts, so the oldest, "one", has to give way. The displayed list
        // runs from oldest to newest.
        Assert.Equal(["two", "a text of twenty-five chr", ":smile:"], layer.MessagesDisplayed.Select(m => m.data!.Message));
        var slots = layer.Slots.Take(3).Select(s => s.area).ToList();
        // The newest message, last in the list, sits in the first slot, and the oldest in the
        // third.
        Assert.Same(slots[0], layer.MessagesDisplayed[2].slotTarget);
        Assert.Same(slots[2], layer.MessagesDisplayed[0].slotTarget);
        Assert.All(layer.MessagesDisplayed, m => Assert.True(m.ClassListContains(ChatMessage.FloatingClass)));
        Assert.True(layer.MessagesDisplayed[2].isEmoji);

        // Five seconds for a short text or an emoji, eight for a text of 20 characters or more.
        _world.StepFor(6200);
        Assert.Equal(["a text of twenty-five chr"], layer.MessagesDisplayed.Select(m => m.data!.Message));
        _world.StepFor(2500);
        Assert.Empty(layer.MessagesDisplayed);
    }

    [Fact]
    public void TheInputKeepsClearOfTheOnScreenKeyboardWhileItsFieldHasTheFocus()
    {
        var input = new ChatInput();
        _world.Document.Root.Add(input);
        _world.Step(4);
        var panel = _world.Screens.Phone.ScreenPanel!;
        var keyboard = Tavlora.Engine.Device.OnScreenKeyboard.For(panel.Loop!);
        keyboard.Visible = true;
        // The delegate returns the height left above the keyboard, so screen - 300 describes a
        // keyboard 300 pixels high.
        keyboard.VisibleFrameHeight = screen => screen - 300f;

        input.messageInput!.Focus();
        Assert.Equal(300f, ChatInput.keyboardHeight);
        // The keyboard is measured in screen pixels and the margin in panel units, hence the
        // division by the panel's scale.
        Assert.Equal(300f / panel.Scale, input.Style.MarginBottom, 3);

        // The keyboard grows while the field keeps the focus: the bar follows within the next poll.
        keyboard.VisibleFrameHeight = screen => screen - 400f;
        _world.StepFor(150);
        Assert.Equal(400f / panel.Scale, input.Style.MarginBottom, 3);

        // Losing the focus drops the margin at once, without a step.
        panel.SetFocus(null);
        Assert.Equal(0f, input.Style.MarginBottom);
        // The keyboard changes again after the focus has gone; a poll still running would move the
        // margin away from 0.
        keyboard.VisibleFrameHeight = screen => screen - 100f;
        _world.StepFor(300);
        Assert.Equal(0f, input.Style.MarginBottom);
    }

    [Fact]
    public void ALockedEmojiIsDimmedAndInertUntilTheWalletHoldsIt()
    {
        var owned = new List<string>();
        // Replaces the static wallet lookup with a list the test can fill, so that ownership
        // changes without an account.
        EmojiService.OwnedItems = () => owned;
        var emoji = new EmojiData("wave", 0, 1, false);
        emoji.frames.Add(new Sprite(Texture.White, name: "wave"));
        var sent = new List<string>();
        var button = new ChatEmojiButton();
        button.Style.Width = 40;
        button.Style.Height = 40;
        _world.Document.Root.Add(button);
        _world.Step(3);
        // The callback records the code of a tapped emoji: an empty list means that the tap was
        // ignored.
        button.Setup(emoji, e => sent.Add(e.GetCode()));
        button.CheckEmojiStatus();
        _world.Step(3);
        Assert.Equal(0.5f, button.reaction!.Style.Opacity);
        _world.Tap(button);
        Assert.Empty(sent);

        owned.Add(emoji.Id!);
        // The button does not watch the wallet, so the status must be checked again after the
        // emoji is added.
        button.CheckEmojiStatus();
        _world.Step(3);
        Assert.Equal(1f, button.reaction.Style.Opacity);
        _world.Tap(button);
        Assert.Equal([":wave:"], sent);
    }

    private static readonly GameInfo KnownGame = new() { id = "chess" };

    /// <summary>
    /// Each row sets one condition. A full room keeps its button enabled under another key, a
    /// playing or closed one disables it, and an own advert hides it while leaving it enabled.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string[]> Adverts => new()
    {
        // advert kind -> button key, button shown, button enabled, card classes
        { "full", JoinLobbyMessage.kRoomFull, true, true, ["full", "lobby"] },
        { "playing", JoinLobbyMessage.kRoomPlaying, true, false, ["lobby"] },
        { "own", "join_room", false, true, ["own-message", "lobby"] },
        { "unknown game", "join_room", true, true, ["lobby"] },
        { "closed", "join_room", true, false, ["closed", "lobby"] },
    };

    [Theory]
    [MemberData(nameof(Adverts))]
    public void AnAdvertCardShowsItsRoomAndHowItMayBeJoined(string kind, string buttonKey, bool shown, bool enabled, string[] classes)
    {
        // Derives the room from the kind, so a row departs from the plain case, an open lobby with
        // 2 of 4 players, in one respect.
        var advert = new JoinLobbyMessageData
        {
            SenderId = kind == "own" ? "alice" : "bob", UserName = "bob", RoomCode = "ABCD", GameID = "chess", RoomCapacity = 4,
            PlayersCount = kind == "full" ? 4 : 2, RoomStatus = kind == "playing" ? RoomState.Playing : RoomState.OnLobby,
            IsOwnMessage = kind == "own", ClosedRoom = kind == "closed",
        };
        var card = new JoinLobbyMessage();
        _world.Document.Root.Add(card);
        _world.Step(3);
        // An unknown game is passed as null, which changes only the status text of the card.
        card.Show(advert, null, kind == "unknown game" ? null : KnownGame);
        _world.Step(3);
        Assert.Equal(buttonKey, card.joinButton!.localizationKey);
        Assert.Equal(shown, card.joinButton.ResolvedStyle.Display);
        Assert.Equal(enabled, card.joinButton.State != ButtonState.Disabled);
        // Filters the four known classes by what the card carries and sorts both sides, so a
        // missing class and an unwanted one both fail, whatever their order.
        Assert.Equal(classes.Order(StringComparer.Ordinal), new[] { "full", "closed", "own-message", "lobby" }
            .Where(card.ClassListContains).Order(StringComparer.Ordinal));
        // The count reads as a number, never as its placeholder.
        var count = kind == "full" ? "4" : "2";
        // With a known game the status is just the count, such as "2"; for an unknown one it
        // starts with "2/4 - ".
        var status = card.lobbyStatusLabel!.localizedString!.value;
        Assert.True(kind == "unknown game" ? status.StartsWith(count + "/4 - ", StringComparison.Ordinal) : status == count, status);
    }
}
