using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The free seats of a room of hearts (four seats, two people in) on the host and the guest: each device's Lobby
/// tab shows two "+" places, the one in the window as drawn on its screen, the other as its places stand.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class LobbySeatsWindowTests : IsolatedTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Both_devices_of_a_room_show_the_same_free_seats(bool hostInWindow)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var headless = MenuApp.Start(new MenuSetup { UserId = "seats-other", OwnSession = true });
        await using var windowed = MenuApp.Start(new MenuSetup { Services = headless.Services, OwnSession = true }, window: true);
        var (host, guest) = hostInWindow ? (windowed, headless) : (headless, windowed);
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame("hearts", false, false);
            return AppCore.Connection!.RoomCode!;
        }, "the host's room of hearts");
        guest.Beside = host;
        Assert.True(guest.Run(async () => await AppRoom.Instance.JoinRoom(code), "the guest joining"), "the guest did not join");
        guest.Beside = null;
        windowed.Beside = headless;
        windowed.Loop.MakeCurrentForThread();
        foreach (var app in new[] { host, guest })
            app.Run(async () => await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby), "the Lobby tab");

        // The seats each device shows free: places displayed and not taken, in the players' column.
        List<TeamSlotElement> Free(MenuApp app) => On(app, () => app.Main?.root.Q<LobbyPlayersElement>()?.teamOrderElements
            .Where(c => c.team is { isSpectator: false }).SelectMany(c => c.slots).Where(s => s.ResolvedStyle.Display && !s.occupied && s.Layout.Width > 0).ToList() ?? []);
        bool Settled(MenuApp app) => On(app, () => AppRoom.Instance.lobby.Users.Count == 2 && AppRoom.Instance.gameSetup.gameId == "hearts"
            && app.Main?.root.Q<LobbyPlayersElement>() is { hasUpdatedOnce: true } players && players.playerSlotElements.Count == 2);
        windowed.StepUntil(() => Settled(host) && Settled(guest) && Free(host).Count == 2 && Free(guest).Count == 2,
            "two free seats on both devices", 30);
        windowed.Frames(30);
        Assert.Equal((2, 2), (Free(host).Count, Free(guest).Count));

        // The windowed device draws each of them: a place in the seats' colour, standing out from the lobby's ground
        // just above it.
        var pixels = windowed.Displays.Phone.ReadPixels();
        var faces = new List<(int X, int Y)>();
        foreach (var seat in Free(windowed))
        {
            var box = seat.worldBound;
            var (x, top) = ((int)(box.Center.X * windowed.Scale), (int)(box.Y * windowed.Scale));
            var face = (x, top + (int)(box.Height * windowed.Scale * 0.2f));
            Assert.False(pixels.IsNear(x, top - 8, pixels[face.Item1, face.Item2], 40),
                windowed.Failure("the free seat at " + box + " is not drawn: " + pixels[face.Item1, face.Item2] + " on the ground " + pixels[x, top - 8]));
            faces.Add(face);
        }
        Assert.True(pixels.IsNear(faces[1].X, faces[1].Y, pixels[faces[0].X, faces[0].Y], 24),
            windowed.Failure("the free seats look apart: " + pixels[faces[0].X, faces[0].Y] + " and " + pixels[faces[1].X, faces[1].Y]));
    }

    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }
}
