using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The Lobby tab's Play button in a window: a game picked by its page's Play, with teams or many places below the
/// button, leaves it between the room's header and the tab bar without a scroll.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class LobbyPlayInViewWindowTests
{
    [Theory]
    [InlineData("hearts")]
    [InlineData("climbing")]
    [InlineData("catano")]
    public async Task The_play_button_is_in_view_on_the_lobby_tab_whatever_places_the_game_has(string gameId)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { LaunchLink = "https://tavlora.app/join?gameInfo=" + gameId }, window: true);
        app.StepUntil(() => app.Top is GameUIDetails { popupBackground: { } frame } p && !frame.IsDirty() && p.playButton!.IsBeingDrawn(), "the game's page");
        var page = (GameUIDetails)app.Top!;
        app.Frames(20);
        app.TapUntil(() => page.playButton!, () => app.Top is MainUIScreen && AppRoom.IsInRoom && AppRoom.Instance.gameSetup.gameId == gameId, "the Lobby tab with the game");
        // The host seats bots in the places left (the button shows once the places are filled).
        app.Run(async () =>
        {
            var game = AppRoom.Instance.gameSetup.GameInfo!;
            for (var i = AppRoom.Instance.lobby.Users.Count; i < game.minPlayers; i++)
                AppRoom.Instance.AddPlayer(PlayerData.CreateBot(), true);
            await Task.Yield();
            return true;
        }, "the bots");
        var main = app.Main!;
        var tab = main.root.Q<LobbyTab>()!;
        var play = tab.Q<LobbyPlayElement>()!;
        app.StepUntil(() => tab.isOpen && play.playButton!.IsBeingDrawn() && play.playersSetup is { hasUpdatedOnce: true, playerSlotElements.Count: > 0 }
            && !play.IsDirty(), "the play button");
        app.Frames(40);
        var button = play.playButton!.worldBound;
        var bar = main.root.Q("tab-bar")!.worldBound;
        Assert.True(button.Y >= 0 && button.Y + button.Height <= bar.Y, app.Failure("the play button " + button + " is not above the tab bar at " + bar.Y));
        // Nothing was scrolled to get there.
        Assert.Equal(0f, tab.Q<ScrollView>("lobby-scroll")!.scrollOffset.Y);
    }
}
