using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// A device with its TV connected comes back to the menus (as after a match): the phone shows the lobby with no
/// remote laid over it, and the first tap on Play starts the room's match.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class LobbyReturnWithTvWindowTests : IsolatedTest
{
    [Fact]
    public async Task Back_in_the_lobby_with_a_TV_the_first_tap_on_play_starts_the_match()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { Tv = true, OwnSession = true }, window: true);
        Assert.True(app.Run(() => AppGames.VisibleGames.Single(g => g.id == "hearts").TrySelectToGame(), "hearts for the room"));
        // The menus are entered anew, as the end of a match enters them.
        app.Run(async () =>
        {
            await AppCore.Core!.ChangeState(StateType.App, true);
            return true;
        }, "the return to the menus");
        app.StepUntil(() => AppCore.State is { StateType: StateType.App, IsLoaded: true } && !AppLoader.IsLoading && app.Top is MainUIScreen
            && app.Main!.root.Q<LobbyPlayElement>() is { playButton: { } button } && button.IsBeingDrawn(), "the lobby's Play button");
        app.Frames(90);
        Assert.IsType<MainUIScreen>(app.Top);
        Assert.DoesNotContain(AppCore.Phone!.stack!, v => v is TVControlPopup);

        var play = app.Main!.root.Q<LobbyPlayElement>()!.playButton!;
        LobbyRoomTests.Reveal(app, play);
        app.TapOn(play);
        app.StepUntil(() => AppCore.State is { StateType: not StateType.App }, "the match started by the one tap");
    }
}
