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
        app.Tap(new System.Numerics.Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height * 0.4f));
        app.StepUntil(() => !main.welcomeTutorial!.Style.Display, "the welcome gone");
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return await AppRoom.Instance.HandleChangeGame("hearts", false, false);
        }, "a room of hearts");
        app.StepUntil(() => main.root.Q("lobby-button") is { } b && b.IsBeingDrawn() && !AppLoader.IsLoading, "the tab bar");
        app.TapUntil(() => main.root.Q("lobby-button")!, () => main.welcomeTutorial!.Style.Display, "the Lobby tab's welcome");
        app.Frames(20);
        var title = main.welcomeTutorial!.Q<LocalizedLabel>("step-title")!;
        Assert.Equal("Your room is ready for Hearts", title.Text);
        var box = title.worldBound;
        var read = ScreenText.Read(app.Displays.Phone.ReadPixels(), new Rect(box.X * app.Scale - 6, box.Y * app.Scale - 6, box.Width * app.Scale + 12, box.Height * app.Scale + 12));
        Assert.True(ScreenText.Holds(read, "Your room is ready for Hearts"), app.Failure("the welcome shows " + read));
    }
}
