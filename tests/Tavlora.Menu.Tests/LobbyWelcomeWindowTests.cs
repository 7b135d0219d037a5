/*
 * Drives the menu by taps in a window to check when the Lobby tab's welcome appears: over a room
 * the player created, and not over a room it joined. The Games tab and the Lobby tab show their
 * welcome in the same welcomeTutorial element, so both tests first let the Games welcome come and
 * tap it away. A room is then created and set to hearts, and the Lobby tab is opened from the tab
 * bar. The outcome is checked twice, in the element's state and in the text read from the phone's
 * pixels.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>A first week's welcome over the Lobby tab, in a window: a room with its game chosen is ready for that game.</summary>
[Collection(MenuAppCollection.Name)]
public sealed class LobbyWelcomeWindowTests
{
    [Fact]
    public async Task The_lobby_welcome_of_a_room_with_hearts_chosen_says_the_room_is_ready_for_hearts()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { FirstLaunch = true, FinishedFirstMatch = true }, window: true);
        var main = app.Main!;
        app.StepUntil(() => main.welcomeTutorial!.Style.Display, "the Games tab's welcome");
        app.Frames(5);
        // The overlay has to go first: while it still displays, the wait for the Lobby welcome
        // below would be met at once by the Games one.
        app.Tap(new System.Numerics.Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height * 0.4f));
        app.StepUntil(() => !main.welcomeTutorial!.Style.Display, "the welcome gone");
        app.Run(async () =>
        {
            // The room comes before the game, because HandleChangeGame acts on the room the player
            // is in.
            await AppRoom.Instance.CreateRoom();
            return await AppRoom.Instance.HandleChangeGame("hearts", false, false);
        }, "a room of hearts");
        app.StepUntil(() => main.root.Q("lobby-button") is { } b && b.IsBeingDrawn() && !AppLoader.IsLoading, "the tab bar");
        app.TapUntil(() => main.root.Q("lobby-button")!, () => main.welcomeTutorial!.Style.Display, "the Lobby tab's welcome");
        app.Frames(20);
        var title = main.welcomeTutorial!.Q<LocalizedLabel>("step-title")!;
        Assert.Equal("Your room is ready for Hearts", title.Text);
        var box = title.worldBound;
        // worldBound is in layout units and the pixels are not, hence the scale; 6 pixels are
        // added on all sides. At scale 2, a box at x 20 and 100 wide is read from 34 for 212
        // pixels.
        var read = ScreenText.Read(app.Displays.Phone.ReadPixels(), new Rect(box.X * app.Scale - 6, box.Y * app.Scale - 6, box.Width * app.Scale + 12, box.Height * app.Scale + 12));
        Assert.True(ScreenText.Holds(read, "Your room is ready for Hearts"), app.Failure("the welcome shows " + read));
    }

    /// <summary>
    /// A guest in its first week joins a friend's room of hearts and opens its Lobby tab: the room is the friend's,
    /// so no welcome tells the guest that its room is ready and that friends join with its code.
    /// </summary>
    [Fact]
    public async Task A_guest_in_a_friends_room_is_not_welcomed_as_if_the_room_were_its_own()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The guest takes its Services from the host, which lets it join by the host's code; being
        // declared later, it is also disposed first.
        await using var host = MenuApp.Start(new MenuSetup { UserId = "welcome-host", OwnSession = true });
        await using var guest = MenuApp.Start(new MenuSetup { Services = host.Services, OwnSession = true, FirstLaunch = true, FinishedFirstMatch = true }, window: true);
        guest.Beside = host;
        var main = guest.Main!;
        guest.StepUntil(() => main.welcomeTutorial!.Style.Display, "the Games tab's welcome");
        guest.Frames(5);
        guest.Tap(new System.Numerics.Vector2(guest.Displays.Phone.Width / 2f, guest.Displays.Phone.Height * 0.4f));
        guest.StepUntil(() => !main.welcomeTutorial!.Style.Display, "the welcome gone");
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame("hearts", false, false);
            return AppCore.Connection!.RoomCode!;
        }, "the friend's room of hearts");
        // The host's loop ran last, so the guest's is made current again before the guest joins.
        guest.Loop.MakeCurrentForThread();
        Assert.True(guest.Run(async () => await AppRoom.Instance.JoinRoom(code), "the guest joining"), "the guest did not join");
        guest.StepUntil(() => AppRoom.Instance.gameSetup.gameId == "hearts" && AppRoom.Instance.lobby.Users.Count == 2 && !AppLoader.IsLoading, "the guest in the room of hearts");

        // The guest opens its Lobby tab: the room's lobby shows, no welcome over it.
        guest.TapUntil(() => main.root.Q("lobby-button")!, () => main.data?.currentTab == Tavlora.Menu.App.Generic.MainMenu.MainMenuTab.Lobby, "the Lobby tab");
        // An absence cannot be waited for, so a late welcome gets 60 frames to appear before the
        // checks.
        guest.Frames(60);
        Assert.False(main.welcomeTutorial!.Style.Display, "the guest is welcomed to the friend's room as to its own");
        var read = ScreenText.Read(guest.Displays.Phone.ReadPixels(), 2);
        // Leaving out the game's name makes this catch the welcome for whichever game it names.
        Assert.False(ScreenText.Holds(read, "Your room is ready"), guest.Failure("the guest's lobby reads " + read));
    }
}
