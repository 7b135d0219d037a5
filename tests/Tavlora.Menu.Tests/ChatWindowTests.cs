using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The room's chat in a window, by taps and keys: its button opens a panel with the room's lines and a field that
/// shows what is typed, return sends the line, the other device's line shows in the window, and a tap inside the
/// panel leaves it open while a tap on the backdrop closes it.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class ChatWindowTests : IsolatedTest
{
    [Fact]
    public async Task A_line_typed_in_the_window_shows_in_its_field_and_history_and_reaches_the_other_device_whose_line_shows_back()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var guest = MenuApp.Start(new MenuSetup { SignedIn = true, Broker = true });
        await using var host = MenuApp.Start(new MenuSetup { Services = guest.Services, SignedIn = true }, window: true);
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return AppCore.Connection!.RoomCode!;
        }, "the host's room");
        guest.Beside = host;
        Assert.True(guest.Run(async () => await AppRoom.Instance.JoinRoom(code), "the guest joining"), "the guest did not join");
        guest.Beside = null;
        host.Beside = guest;
        host.Loop.MakeCurrentForThread();
        host.Run(async () => await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby), "the host's Lobby tab");
        host.StepUntil(() => On(guest, () => AppChat.Instance.GetChatTopic(TopicType.Lobby) != null) && AppChat.Instance.GetChatTopic(TopicType.Lobby) != null
            && Chat()?.bubble is { Showing: true } b && b.IsBeingDrawn() && !AppLoader.IsLoading, "the room's chat on both devices");
        host.Frames(30);
        var chat = Chat()!;
        Assert.Equal(Tavlora.Core.App.Generic.Core.Components.AppIconEnum.feedback_solid, chat.bubble!.Q<IconLabel>("bubble-icon")!.icon);
        bool Shows(VisualElement element, Color colour) =>
            host.Displays.Phone.ReadPixels().IsNear((int)host.At(element).X, (int)host.At(element).Y, colour, 16);

        // The button opens the panel: the room's history (empty so far), the field and the send button, all drawn.
        host.TapUntil(() => chat.bubble!.floatingElement!, () => chat.chatPopup is { isShowing: true } && chat.chatInput!.messageInput!.IsBeingDrawn()
            && chat.chatHistory!.IsBeingDrawn() && chat.chatInput.sendButton!.IsBeingDrawn(), "the chat panel");
        host.Frames(10);
        var field = chat.chatInput!.messageInput!;
        Assert.True(Shows(field, Color.FromBytes(255, 255, 255)), host.Failure("the message field is not drawn"));
        Assert.True(Shows(chat.chatInput.sendButton!, Color.FromBytes(50, 170, 110)), host.Failure("the send button is not drawn"));
        Assert.True(ScreenText.Holds(Read(host, chat.chatHistory!), "No messages yet"), host.Failure("no placeholder in the empty history"));

        // A tap on the field, the typed line shows in it; return sends it to the other device and into the history.
        host.TapOn(field);
        host.Displays.Input.InjectText("hello from the host");
        host.StepUntil(() => field.value == "hello from the host", "the typed line in the field");
        host.Frames(5);
        var typed = Read(host, field, line: true);
        Assert.True(ScreenText.Holds(typed, "hello from the host"), host.Failure("the field shows " + typed));
        host.Displays.Input.InjectKeyPress(Key.Enter);
        host.StepUntil(() => On(guest, () => Lines(guest)).Contains("hello from the host") && field.value.Length == 0, "the line on the guest", 60);
        host.StepUntil(() => chat.chatPopup!.isShowing && chat.chatHistory!.messageListView!.IsBeingDrawn(), "the line in the host's history");
        host.Frames(30);
        var shown = History(host, chat);
        Assert.True(ScreenText.Holds(shown, "hello from the host") && !ScreenText.Holds(Read(host, chat.chatHistory!), "No messages yet"), host.Failure("the history shows " + shown));

        // The guest types a line into its own chat by taps and keys; it shows in the host's open history.
        host.Beside = null;
        guest.Loop.MakeCurrentForThread();
        var guestChat = Chat()!;
        guest.TapUntil(() => guestChat.bubble!.floatingElement!, () => guestChat.chatPopup is { isShowing: true } && guestChat.chatInput!.messageInput!.IsBeingDrawn(), "the guest's chat panel");
        guest.TapOn(guestChat.chatInput!.messageInput!);
        guest.Displays.Input.InjectText("greetings from the guest");
        guest.Frames(4);
        guest.Displays.Input.InjectKeyPress(Key.Enter);
        guest.Frames(4);
        host.Loop.MakeCurrentForThread();
        host.Beside = guest;
        host.StepUntil(() => Lines(host).Contains("greetings from the guest"), "the guest's line on the host", 60);
        host.Frames(30);
        shown = History(host, chat);
        Assert.True(ScreenText.Holds(shown, "greetings from the guest") && ScreenText.Holds(shown, "hello from the host"), host.Failure("the history shows " + shown));

        // A tap inside the panel leaves it open; a tap on the backdrop above it closes it and brings the button back.
        host.TapOn(chat.chatHistory!);
        host.Frames(10);
        Assert.True(chat.chatPopup!.isShowing, host.Failure("a tap inside the panel closed it"));
        var popup = chat.chatPopup!.worldBound;
        host.Tap(new System.Numerics.Vector2(popup.Center.X, popup.Y / 2f) * host.Scale);
        host.StepUntil(() => !chat.chatPopup.isShowing && chat.bubble!.IsBeingDrawn(), "the chat closed by the backdrop");
    }

    private static string Lines(MenuApp app) => string.Join("\n", AppChat.Instance.GetChatTopic(TopicType.Lobby)!.messages.OfType<ChatMessageData>().Select(m => m.Message));

    private static ChatUI? Chat() => AppCore.Phone?.OverlayPanel?.Documents.Select(d => d.Root.Q<ChatUI>()).OfType<ChatUI>().FirstOrDefault();

    /// <summary>The words the phone shows over <paramref name="element"/>.</summary>
    private static string Read(MenuApp app, VisualElement element, bool line = false)
    {
        var box = element.worldBound;
        return ScreenText.Read(app.Displays.Phone.ReadPixels(), new Rect(box.X * app.Scale - 4, box.Y * app.Scale - 4, box.Width * app.Scale + 8, box.Height * app.Scale + 8), line);
    }

    /// <summary>The words of each line the history shows, read one by one from the phone's pixels.</summary>
    private static string History(MenuApp app, ChatUI chat) =>
        string.Join(" | ", chat.chatHistory!.Query<ChatMessage>().Where(m => m.IsBeingDrawn() && m.messageLabel!.IsBeingDrawn()).Select(m => Read(app, m.messageLabel!, line: true)));

    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }
}
