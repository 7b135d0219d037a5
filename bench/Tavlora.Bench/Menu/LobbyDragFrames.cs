using System.Numerics;
using Tavlora.Bench.Utils;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;

namespace Tavlora.Bench.Menu;

/// <summary>
/// "lobby-drag [--frames N]": the application started by its own start path on local services, in a window (under
/// Xvfb when there is no display), in a room of 20 users (the local player and 19 bots) of a two-team game, on the
/// Lobby tab scrolled to its teams; a touch is pressed on a badge and moved across the lobby and back, one move per
/// frame, and released at the end. Prints the p50 and p99 frame times against the 16.7 ms budget, idle and while
/// the badge is dragged (the teams rearranged on every tenth move). The frame pacing is off while measuring.
/// </summary>
internal static class LobbyDragFrames
{
    private const string GameId = "lobbydrag";

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--frames"] = 600 };
        if (!BenchRun.Options(args, "Usage: lobby-drag [--frames N]", options))
            return 2;
        var frames = options["--frames"];
        if (!BenchRun.HasDisplay("lobby-drag"))
            return 2;
        using var app = BenchApp.StartServices("lobby-drag").StartApp("lobby-drag", 375, 812);
        MainUIScreen? Main() => AppCore.Phone?.GetTopView()?.view as MainUIScreen;
        if (!app.Until(() => Main()?.tabSystem?.currentTab != null && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, 90))
        {
            Console.Error.WriteLine("lobby-drag: the main screen did not open");
            return 1;
        }
        AppGames.Instance.BuiltInGames.Add(new GameInfo
        {
            id = GameId, productionStatus = "Live", minPlayers = 2, maxPlayers = 20, hasBots = true, defaultNumberBots = 1,
            minNumberOfTeams = 2, maxNumberOfTeams = 2, minSizeOfATeam = 1, maxSizeOfATeam = 10,
        });
        var room = AppRoom.Instance;
        var setup = app.Host.Loop.Run(async () =>
        {
            await room.CreateRoom();
            await room.HandleChangeGame(GameId, false, false);
            for (var i = 1; i < RoomLobby.kMaxPlayersPerLobby; i++)
                room.AddPlayer(PlayerData.CreateBot(), false);
            await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby);
        });
        if (!app.Until(() => setup.IsCompleted, 90) || !setup.IsCompletedSuccessfully || Main()?.root.Q<LobbyPlayersElement>() is not { } players)
        {
            Console.Error.WriteLine("lobby-drag: the room of 20 users did not open on the Lobby tab " + setup.Exception?.GetBaseException().Message);
            return 1;
        }
        bool Placed() => players.playerSlotElements.Count == RoomLobby.kMaxPlayersPerLobby
                         && players.playerSlotElements.All(b => b.targetSLot is { } slot && Vector2.Distance(slot.worldBound.Center, b.worldBound.Center) < 1);
        if (!app.Until(Placed, 90))
        {
            Console.Error.WriteLine("lobby-drag: the 20 badges did not come to their places");
            return 1;
        }
        // The teams in view: the scroll brings team A's first row near the top.
        var scroll = Ancestors(players).OfType<ScrollView>().First();
        scroll.scrollOffset = scroll.scrollOffset with { Y = Math.Max(0, scroll.scrollOffset.Y + players.worldBound.Y - 120) };
        for (var i = 0; i < 120; i++)
            app.Host.RunFrame();

        var idle = BenchRun.Measure(frames, app.Frame);
        var displays = app.Displays;
        var scale = displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
        var badge = players.playerSlotElements[0];
        var from = badge.worldBound.Center * scale;
        var area = players.teamsContainer!.worldBound;
        var far = new Vector2(area.X + area.Width - 30, Math.Min(area.Y + area.Height - 30, displays.Phone.Height / scale - 40)) * scale;
        displays.Input.InjectTouchDown(displays.ToWindow(displays.Phone, from));
        app.Frame();
        var step = 0;
        var dragging = BenchRun.Measure(frames, () =>
        {
            // Across the lobby and back, 120 moves each way.
            var t = (step % 240) / 120f;
            var at = Vector2.Lerp(from, far, t <= 1 ? t : 2 - t);
            displays.Input.InjectTouchMove(displays.ToWindow(displays.Phone, at));
            step++;
            app.Frame();
        });
        displays.Input.InjectTouchUp(displays.ToWindow(displays.Phone, from));
        for (var i = 0; i < 10; i++)
            app.Frame();
        BenchRun.Report($"Lobby of {room.lobby.Users.Count} users, idle", idle);
        BenchRun.Report($"Lobby of {room.lobby.Users.Count} users while a badge is dragged ({step} moves, {players.dropsSent} drop sent)", dragging);
        app.Quit();
        return 0;
    }

    private static IEnumerable<VisualElement> Ancestors(VisualElement element)
    {
        for (var e = element.Parent; e != null; e = e.Parent)
            yield return e;
    }
}
