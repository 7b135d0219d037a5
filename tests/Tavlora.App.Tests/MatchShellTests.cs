using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services.Debug;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.App.Tests;

/// <summary>Tests that start application devices in this process: their modules register shared built-in assets, one start at a time.</summary>
[CollectionDefinition(Name)]
public sealed class AppStartCollection
{
    public const string Name = "Application starts";
}

/// <summary>The application's own devices, headless, playing matches through the in-game shell over in-process services.</summary>
[Collection(AppStartCollection.Name)]
public sealed class MatchShellTests
{
    private const string GameId = ShellGame.GameId;

    private static GameGraphs TwoTapGame() => ShellGame.Taps(GameId, "Board#First", "Board#Second");

    private static void Tap(ShellDevice device, string action) => device.Harness.Run(() =>
        AppRoom.Instance.gameRPCHandler!.SendPlayerAction(action, new GameRpcData { playerId = AppLocal.Instance.LocalPlayer!.id }));

    private static int Actions(ShellDevice device) => device.On(() => AppRoom.Instance.gameRPCHandler?.RpcCount ?? -1);

    /// <summary>Taps the middle of an element of a display's panels.</summary>
    private static void TapElement(Tavlora.Engine.Displays.DisplaySystem displays, BaseDevice device, Tavlora.Engine.UI.VisualElement element)
    {
        var panel = element.Panel!.Root.Layout;
        var display = device.isMainDisplay ? displays.Phone : displays.Tv;
        var scale = display.Size.X / panel.Width;
        var centre = element.worldBound.Center * scale;
        displays.Input.InjectTap(displays.ToWindow(display, centre));
    }

    [Fact]
    public async Task Host_and_guest_play_from_the_snapshot_to_the_results_and_back_to_the_lobby_while_a_late_device_catches_up()
    {
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", TwoTapGame);
        var guest = shell.Add("guest", TwoTapGame, tv: true);
        shell.MeetInRoom(host, guest);
        var code = host.On(() => AppCore.Connection!.RoomCode!);

        var matchIds = new List<string?>();
        var devices = shell.Devices.Values.ToArray();
        for (var match = 0; match < 2; match++)
        {
            var matchId = host.On(() => AppRoom.Instance.gameSetup.matchId);
            matchIds.Add(matchId);
            host.Harness.Run(() =>
            {
                AppRoom.Instance.gameSetup.gameId = GameId;
                AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameSelected, GameId);
            });
            shell.StepUntil(() => guest.On(() => AppRoom.Instance.gameSetup.gameId) == GameId, "the game on the guest");
            host.Harness.Run(() => AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameStarted, matchId));
            shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "match " + match + " playable on both");
            // The loading screen is down: each device shows its own player's table.
            Assert.True(guest.On(() => ((GameState)AppCore.State!).mainGameView!.inputManager!.Enabled), "the phone takes no touches");
            foreach (var device in new[] { host, guest })
            {
                var id = device.PlayerId;
                Assert.Equal(id, device.On(() => AppCore.State!.GameController!.gameDisplays.First(d => d.displayData.mainDisplay).CurrentTable?.ownerId));
                Assert.False(device.On(() => AppLocal.Instance.LocalPlayer!.isOutOfGame));
            }

            // The guest's TV shows the match's shared table; the host has no TV.
            Assert.Equal("Shared", guest.On(() => ((GameState)AppCore.State!).secondaryGameView?.displayController?.CurrentTable?.block?.title));
            Assert.False(guest.On(() => ((GameState)AppCore.State!).secondaryGameView!.isMainScreen));
            Assert.Null(host.On(() => ((GameState)AppCore.State!).secondaryGameView));

            if (match == 0)
            {
                // The match puts its statistics full screen: a tap closes them and runs the callback once; hiding them closes them quietly.
                var closed = 0;
                GameDisplayController Phone() => AppCore.State!.GameController!.GetDisplayController(true)!;
                bool StatsOpen() => host.On(() => AppCore.Phone?.GetTopView() is GameStatsScreenData { HasView: true });
                host.Harness.Run(() => Phone().ShowGameStats(() => closed++));
                shell.StepUntil(StatsOpen, "the statistics screen");
                host.Harness.Run(() => ((GameUIStats)AppCore.Phone!.GetTopView()!.view!).OnScreenClick(null));
                shell.StepUntil(() => !StatsOpen(), "the statistics closed by a tap");
                host.Harness.Run(() => Phone().ShowGameStats(() => closed++));
                shell.StepUntil(StatsOpen, "the statistics screen again");
                host.Harness.Run(() => Phone().HideGameStats());
                shell.StepUntil(() => !StatsOpen(), "the statistics hidden by the match");
                Assert.Equal(1, closed);

                // The developer table switch steps the game screen's display through its tables and back.
                string? Shown() => host.On(() => Phone().CurrentTable?.ownerId);
                host.Harness.Run(() => DebugControls.ChangeTable.Trigger(1));
                Assert.Equal(guest.PlayerId, Shown());
                host.Harness.Run(() => DebugControls.ChangeTable.Trigger(-1));
                Assert.Equal(host.PlayerId, Shown());
            }

            Tap(host, "Board#First");
            shell.StepUntil(() => Actions(host) == 1 && Actions(guest) == 1, "the host's tap on both");
            if (match == 0)
            {
                // A third device joins the running match and replays the tap behind its loading screen.
                var late = shell.Add("late", TwoTapGame);
                Assert.True(shell.Await(late, () => AppRoom.Instance.JoinRoom(code)));
                shell.StepUntil(() => late.IsPlaying && Actions(late) == 1, "the late device caught up");
                Assert.False(late.On(() => AppLocal.Instance.LocalPlayer!.isOutOfGame));
                shell.StepUntil(() => host.On(() => AppRoom.Instance.lobby.Users.Find(u => u.id == late.PlayerId)?.isOutOfGame) == false, "the late device in game on the host");
            }

            Tap(guest, "Board#Second");
            devices = shell.Devices.Values.ToArray();
            shell.StepUntil(() =>
            {
                foreach (var device in devices)
                    device.TapEndScreens();
                return host.On(() => AppCore.Phone?.GetTopView() is GameResults) && guest.On(() => AppCore.Phone?.GetTopView() is GameResults);
            }, "the results of match " + match);
            Assert.Equal(GameId, host.On(() => ((GameResults)AppCore.Phone!.GetTopView()!).gameId));
            Assert.True(guest.On(() => AppCore.TV!.GetTopView() is GameResults { Landscape: true }), "the results on the guest's TV");
            Assert.True(host.On(AppCore.IsOnGameState), "the results stay up until continue");
            // The phone held in portrait lays the results out in portrait, the TV in landscape: the match's statistics
            // table and the player's mastery block, with no reward popup over them (the game has no mastery levels).
            GameResultsLandscape Layout(ShellDevice device, bool phone) => device.On(() => ((GameUIResults)(phone ? (BaseDevice?)AppCore.Phone : AppCore.TV)!.GetTopView()!.view!).Layout!);
            var phoneResults = Layout(host, true);
            var tvResults = Layout(guest, false);
            shell.StepUntil(() => host.On(() => phoneResults.Results is GameStatsTable && phoneResults.masteryContainer is { hasBindedFields: true } drawn && !drawn.IsDirty()
                && phoneResults.continueButton?.worldBound.Width > 0), "the results drawn");
            if (match == 0)
            {
                Assert.IsType<GameResultsPortrait>(phoneResults);
                Assert.IsNotType<GameResultsPortrait>(tvResults);
                var block = phoneResults.masteryContainer!;
                Assert.Equal("game_" + GameId + " mastery|Level 1|" + host.On(() => AppLocal.Instance.LocalPlayer!.nickname),
                    host.On(() => block.masteryDescription!.Text + "|" + block.progressDescription!.Text + "|" + block.playerName!.Text));
                Assert.Null(block.PopupRequest);
                Assert.True(host.On(() => AppCore.Phone!.GetTopView() is GameResults), "a popup covers the results");
            }

            // The host taps the continue button (again while the screen still slides in); on the guest a second press while
            // the first return runs starts nothing more.
            var frames = 0;
            void TapContinue() => host.Harness.Run(() =>
            {
                if (frames++ % 20 == 0 && AppCore.Phone?.GetTopView() is GameResults { view: GameUIResults { Layout.continueButton: { Panel: not null } button } })
                    TapElement(host.Displays, AppCore.Phone!, button);
            });
            guest.Harness.Run(() =>
            {
                var results = (GameUIResults)AppCore.Phone!.GetTopView()!.view!;
                results.GoBackToLobby();
                results.GoBackToLobby();
            });
            try
            {
                // The late device watches: its end screen may come a frame after the players' results.
                shell.StepUntil(() =>
                {
                    TapContinue();
                    foreach (var device in devices)
                        device.TapEndScreens();
                    return devices.All(d => d.On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true }
                        && AppRoom.Instance.roomState == RoomState.OnLobby && AppRoom.Instance.gameController == null));
                }, "everyone in the lobby after match " + match);
            }
            catch (TimeoutException e)
            {
                throw new TimeoutException(e.Message + ": " + string.Join("; ", devices.Select(d => d.Name + " " + d.On(() =>
                    AppCore.State?.GetType().Name + " " + AppCore.State?.IsLoaded + " " + AppRoom.Instance.roomState + " " + AppCore.Phone?.GetTopView()?.GetType().Name
                    + " " + (AppRoom.Instance.gameController != null)))));
            }
            Assert.All(devices, d => Assert.NotEqual(matchId, d.On(() => AppRoom.Instance.gameSetup.matchId)));
        }
        Assert.Equal(2, matchIds.Distinct().Count());

        // A third match is stopped from the host's in-game menu after confirming.
        host.Harness.Run(() => AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameStarted, host.On(() => AppRoom.Instance.gameSetup.matchId)));
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the third match playable");
        Tavlora.Engine.UI.ModalDialog? dialog = null;
        host.Harness.Run(() =>
        {
            Tavlora.Core.Utils.NativeUtils.DialogShown += d => dialog = d;
            // The back action on the phone's game screen opens the menu.
            AppShellHooks.GoToMainViewForThisState(true).LogAndForget();
        });
        shell.StepUntil(() => host.On(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true }), "the in-game menu");
        var first = host.On(() => (GameMenu)AppCore.Phone!.GetTopView()!.view!);
        // The menu's tabs: the settings tab of a game whose statistics have no headers and nobody disconnected shows the empty notice.
        host.Harness.Run(() => first.tabsDocument!.Root.Q<Tavlora.Core.App.Generic.Core.Widgets.Tabs.TabSystemElement>()!.ShowTab("Settings"));
        shell.StepUntil(() => host.On(() => first.settingsTab is { isOpen: true, hasLoaded: true, DisconnectedPlayers.Count: 0 } tab
            && tab.noStatsContainer!.Style.Display && !tab.statsTable!.Style.Display), "the settings tab with nothing to list");
        // A quality chosen there is applied and kept at once.
        host.Harness.Run(() => first.settingsTab!.SetQuality((int)QualityEnum.High));
        Assert.Equal(QualityEnum.High, host.On(() => AppSounds.LocalSettings!.renderQuality));
        // Showing the game's hints again closes the menu.
        host.Harness.Run(() => first.rulesTab!.GameTips());
        shell.StepUntil(() => host.On(() => AppCore.Phone?.GetTopView() is GameViewData), "the game screen again");
        // The menu button opens it again; a second tap while it opens does nothing more.
        host.Harness.Run(() =>
        {
            var buttons = ((GameState)AppCore.State!).mainGameView!.menuButtons!;
            buttons.ToggleMenu();
            buttons.ToggleMenu();
        });
        shell.StepUntil(() => host.On(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true }
            && ((GameState)AppCore.State!).mainGameView!.menuButtons!.gameMenu != null), "the in-game menu from its button");
        Assert.Equal(2, host.On(() => AppCore.Phone!.StackSize));
        var menu = host.On(() => (GameMenu)AppCore.Phone!.GetTopView()!.view!);
        Assert.Contains(menu, host.On(() => AppCore.State!.GameController!.GetDisplayController(true)!.inputManager!.disableBehaviours));
        Assert.Equal("exit_game", menu.ExitKey);
        Assert.Equal(1, host.On(() => ((GameState)AppCore.State!).mainGameView!.menuButtons!.forceShowRequests));
        host.Harness.Run(menu.ExitGame);
        shell.StepUntil(() => dialog != null, "the confirmation");
        host.Harness.Run(() => dialog!.Press(2));
        shell.StepUntil(() =>
        {
            foreach (var device in devices)
                device.TapEndScreens();
            return devices.All(d => d.On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true } && AppRoom.Instance.roomState == RoomState.OnLobby));
        }, "everyone in the lobby after the stop");
    }
}
