using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// A device with its TV joins a friend's room whose game is chosen: the TV's large panel shows that game, read off
/// the TV, not the catalogue's first; when the room's game changes on the friend's device, the TV follows.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class TVRoomGameWindowTests : IsolatedTest
{
    [Fact]
    public async Task The_TV_of_a_device_in_a_room_shows_the_rooms_chosen_game()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var host = MenuApp.Start(new MenuSetup { UserId = "tv-room-host", OwnSession = true });
        var games = host.Run(() => Task.FromResult(AppGames.VisibleGames.Select(g => g.id!).ToArray()), "the catalogue");
        // Two games of the catalogue other than its first (the TV's panel without a room).
        var first = games[0];
        var (chosen, next) = (games.First(g => g == "hearts"), games.First(g => g == "ludo"));
        Assert.NotEqual(first, chosen);
        var code = host.Run(async () =>
        {
            await AppGames.VisibleGames.Single(g => g.id == chosen).TrySelectToGame();
            return AppCore.Connection!.RoomCode!;
        }, "the host's room with its game");

        await using var app = MenuApp.Start(new MenuSetup { Tv = true, Services = host.Services, OwnSession = true }, window: true);
        app.Beside = host;
        var tv = AppCore.TV!;
        Assert.True(app.Run(() => AppRoom.Instance.JoinRoom(code), "the join"));
        void ShowsOnTv(string gameId)
        {
            var name = AppGames.GetGameById(gameId)!.nickName.value;
            app.StepUntil(() => AppRoom.Instance.gameId == gameId && tv.GetTopView()?.view is TVGalleryUIScreen
            {
                loadingGames.IsCompleted: true, focusedGameElement: { hasUpdatedOnce: true } panel
            } gallery && gallery.focusedGame?.id == gameId && !panel.IsDirty() && panel.title!.Text == name, "the panel of " + gameId);
            app.Frames(20);
            var title = ((TVGalleryUIScreen)tv.GetTopView()!.view!).focusedGameElement!.title!;
            var scale = app.Displays.Tv.Width / tv.ScreenPanel!.Root.Layout.Width;
            var area = new Rect(title.worldBound.X * scale - 8, title.worldBound.Y * scale - 8, title.worldBound.Width * scale + 16, title.worldBound.Height * scale + 16);
            var read = ScreenText.Read(app.Displays.Tv.ReadPixels(), area, line: true);
            Assert.True(ScreenText.Holds(read, name), "the TV reads '" + read + "', not " + name);
        }

        ShowsOnTv(chosen);
        host.Loop.Run(() => AppGames.VisibleGames.Single(g => g.id == next).TrySelectToGame().LogAndForget());
        ShowsOnTv(next);
    }
}
