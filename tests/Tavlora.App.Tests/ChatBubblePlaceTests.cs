using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;

namespace Tavlora.App.Tests;

/// <summary>Where the chat button sits over the phone: clear of the lobby's Play button and of the bottom of the screen, where hands and controls lie; and that it takes a tap there.</summary>
[Collection(AppStartCollection.Name)]
public sealed class ChatBubblePlaceTests
{
    [Fact]
    public async Task The_chat_button_sits_in_the_top_line_clear_of_the_lobby_play_button_and_the_bottom_controls_and_a_tap_on_it_opens_the_chat()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(shell.Await(device, async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return AppRoom.IsInRoom;
        }), "no room was made");
        device.Harness.Run(() => AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby).LogAndForget());
        // The lobby's play area: the Play button and the status above it.
        Rect Play() => device.On(() => (AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen)?.root?.Q<LobbyPlayElement>()?.worldBound ?? default);
        shell.StepUntil(() => Play().Width > 0, "the lobby's play area");

        // The button shows once the room's chat is connected: the overlay was built before the boot started the
        // device's chat anew, and still hears of the new chat's room.
        var chat = device.On(() => AppCore.Phone!.OverlayPanel!.Documents.Select(d => d.Root.Q<ChatUI>()).OfType<ChatUI>().First());
        var bubble = chat.bubble!;
        shell.StepUntil(() => device.On(() => bubble.Showing && bubble.IsAttachedAndDisplayed), "the chat button shown by the room's chat");
        shell.Frames.Step(5);
        var (place, phone) = device.On(() => (bubble.worldBound, bubble.Panel!.Root.Layout));
        var play = Play();
        Assert.True(place.Width > 0, "the chat button has no place");
        Assert.False(place.X < play.Right && play.X < place.Right && place.Y < play.Bottom && play.Y < place.Bottom,
            "the chat button " + place + " covers the lobby's play area " + play);
        Assert.True(place.Bottom < phone.Height / 3, "the chat button " + place + " sits over the lower part of the phone, where the hand and the controls lie");
        Assert.True(place.Bottom <= 48f, "the chat button " + place + " left the phone's top line");

        // The overlay lets taps through to the screen below everywhere but on its button, which a tap opens.
        // (The loading screen, on the same overlay, covers it while the room's screens load.)
        shell.StepUntil(() => device.On(() => !AppLoader.IsLoading), "the loading screen gone");
        shell.Frames.Step(30);
        Assert.Same(bubble.floatingElement, device.On(() => AppCore.Phone!.OverlayPanel!.Pick(place.Center)));
        device.Harness.Run(() => device.Displays.Input.InjectTap(device.Displays.ToWindow(device.Displays.Phone, place.Center * (device.Displays.Phone.Width / phone.Width))));
        shell.StepUntil(() => device.On(() => chat.chatPopup is { isShowing: true }), "the chat opened by a tap on its button");
    }
}
