using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>The Lobby tab's name tags in a window: the player's name is written dark on its pale gradient.</summary>
[Collection(MenuAppCollection.Name)]
public sealed class LobbyNameTagWindowTests
{
    [Fact]
    public async Task The_players_name_tag_in_the_lobby_is_written_dark_on_its_gradient()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return await AppRoom.Instance.HandleChangeGame("hearts", false, false);
        }, "a room of hearts");
        app.StepUntil(() => app.Main!.root.Q("lobby-button") is { } b && b.IsBeingDrawn() && !AppLoader.IsLoading, "the tab bar");
        var main = app.Main!;
        PlayerElement? Tag() => main.root.Query<PlayerElement>().ToList().FirstOrDefault(p => p.IsBeingDrawn() && p.PlayerName is { Text.Length: > 0 } n && n.IsBeingDrawn());
        app.TapUntil(() => main.root.Q("lobby-button")!, () => Tag() != null, "the player's name tag in the lobby");
        app.Frames(30);
        var tag = Tag()!;
        var name = tag.PlayerName!;
        var box = name.worldBound;
        var pixels = app.Displays.Phone.ReadPixels();
        var region = new Rect(box.X * app.Scale, box.Y * app.Scale, box.Width * app.Scale, box.Height * app.Scale);
        // Letters darker than the darkest colour of the gradient behind them.
        Assert.True(pixels.Count(region, PlayerElement.NameOnGradient, 60) > 10, app.Failure("the name " + name.Text + " is not drawn dark on its tag " + box));
        // And none left the colour of the gradient's light end, as the old white names were: the letters are the dark ones.
        Assert.Equal(0, pixels.Count(region, Color.FromBytes(237, 254, 254), 6));
    }
}
