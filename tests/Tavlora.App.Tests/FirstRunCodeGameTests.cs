using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Core.Net;
using Tavlora.Engine.Displays;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.ConnectFour;
using Tavlora.Games.App.Games.Kit.TicTac;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Core.Utils;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>A new device's first run: the first-run game against the bot under the onboarding overlay, to the results and the menu.</summary>
[Collection(AppStartCollection.Name)]
public sealed class FirstRunCodeGameTests
{
    /// <summary>Starts a device on its first run, in the group that plays the first-run game, with an optional launch link.</summary>
    private static (ShellDevice Device, DisplaySystem Displays) FirstRun(ShellDevices shell, string name, string? link, Action<MemoryPrefsStore>? prepare = null)
    {
        var harnessDevice = shell.Frames.Add(name);
        var displays = new DisplaySystem(harnessDevice.Loop);
        var store = new MemoryPrefsStore();
        store.SetInt("abTestsurveyOnboarding", 1);
        prepare?.Invoke(store);
        var services = shell.Services;
        var device = new ShellDevice(name, harnessDevice, new TappableEnd(), displays);
        AppStart.Start(harnessDevice.Loop, displays, new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)), store, link);
        harnessDevice.Run(() => GameEndingRoutine.Services = device.End);
        shell.Devices[name] = device;
        return (device, displays);
    }

    /// <summary>Stores on the device a day whose missions are those of <paramref name="gameId"/>, none advanced yet.</summary>
    private static void StoreDayOf(MemoryPrefsStore store, string gameId)
    {
        var day = new DailyMissionsData
        {
            date = DateTime.Now,
            rerollsLeft = 1,
            missionsProgress = [.. CodeGameDefinitions.Missions(gameId).Select(m => new MissionProgress { gameId = gameId, mission = m })],
        };
        store.SetString(AppMetagame.kDailyMissions, PersistDataReader.ToJson(day));
        store.SetString(AppMetagame.kDailyMissions + "-day", DateTime.Now.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Opens the menu's Lobby tab by touch and taps the complete mission <paramref name="title"/>: its prize, the day's first, reaches the wallet.</summary>
    private static void CollectInLobby(ShellDevices shell, ShellDevice device, DisplaySystem displays, string title)
    {
        static MainUIScreen? Main() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;
        void Tap(VisualElement element)
        {
            var point = device.On(() => element.worldBound.Center * (displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width));
            displays.Input.InjectTap(displays.ToWindow(displays.Phone, point));
        }
        shell.StepUntil(() => device.On(() => Main()?.root.Q("lobby-button") is { } button && button.IsBeingDrawn()), "the tab bar");
        shell.Frames.Step(10);
        // The Games tab's welcome overlay, shown after a first run, takes the first tap.
        var steps = 0;
        shell.StepUntil(() =>
        {
            if (device.On(() => Main()?.tabSystem?.currentTab?.GetTabName() == LobbyTab.TabName))
                return true;
            if (++steps % 40 == 1)
            {
                if (device.On(() => Main()?.welcomeTutorial?.ResolvedStyle.Display == true))
                    displays.Input.InjectTap(displays.ToWindow(displays.Phone, new System.Numerics.Vector2(displays.Phone.Width / 2f, displays.Phone.Height / 2f)));
                else
                    Tap(device.On(() => Main()!.root.Q("lobby-button")!));
            }
            return false;
        }, "the Lobby tab");
        MissionElement? Row() => device.On(() => Main()?.root.Q<LobbyTab>()?.Q<DailyMissionsElement>()?.missionElements
            .FirstOrDefault(m => m.missionProgress?.mission?.titleId == title && m.hasUpdatedOnce && m.collectContainer?.IsBeingDrawn() == true));
        shell.StepUntil(() => Row() != null, "the complete mission in the Lobby tab");
        shell.Frames.Step(10);
        var coins = device.On(() => Wallet.Local!.premiumCredits);
        Tap(device.On(() => Row()!.bg!));
        shell.StepUntil(() => device.On(() => Wallet.Local!.premiumCredits == coins + 10 && AppMetagame.Instance.dailyMissionsData!.missionsCollectedToday.Contains(title)), "the prize in the wallet");
    }

    private static StandaloneGame LocalPresenter(ShellDevice device) => device.On(() =>
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        var local = AppLocal.Instance.LocalPlayer!.id;
        var all = node.gameBlock!.GetAllPresenters().OfType<StandaloneGame>().ToList();
        return all.SingleOrDefault(p => !p.IsSpectator && p.localPlayerId == local)
            ?? throw new InvalidOperationException("no presenter of " + local + " among " + string.Join(", ", all.Select(p => p.IsSpectator + ":" + p.localPlayerId + ":" + p.table?.ownerId))
                + " players " + string.Join(",", controller.playerDatas.Select(p => p.id + "/" + p.isBot)));
    });

    /// <summary>Taps the middle of the phone while the onboarding overlay's tap area is up; never done.</summary>
    internal static bool TapOverlay(ShellDevice device, DisplaySystem displays)
    {
        if (device.On(() => (AppCore.State as GameState)?.mainGameView?.gameOnboarding?.bigClickableArea?.ResolvedStyle.Display == true))
            displays.Input.InjectTap(displays.ToWindow(displays.Phone, new System.Numerics.Vector2(187f, 406f)));
        return false;
    }

    private static bool Playing(ShellDevice device) => device.On(() => AppCore.State is GameState { IsLoaded: true } && !AppLoader.IsLoading
        && AppRoom.Instance.gameController?.turingMachine?.arrivedOnAlapOnce == true);

    [Fact]
    public async Task A_new_device_plays_tictactoe_against_the_bot_under_the_onboarding_overlay_then_reaches_the_results_and_the_menu()
    {
        await using var shell = await ShellDevices.Start();
        var (device, displays) = FirstRun(shell, "new", null, store => StoreDayOf(store, CodeGameDefinitions.TictactoeId));
        try
        {
            // The overlay introduces the game over the paused table; a tap on it lets the match go on.
            shell.StepUntil(() => Playing(device) || TapOverlay(device, displays), "the first-run match", 120);
            Assert.Equal(CodeGameDefinitions.TictactoeId, device.On(() => AppRoom.Instance.gameSetup.gameId));
            Assert.True(device.On(() => AppCore.Phone?.GetTopView() is GameViewData { shouldHideOverlays: true }), "the onboarding overlay hides the shell's own");
            var presenter = (Tictactoe)LocalPresenter(device);
            var state = device.On(() => (Tictactoe.State)presenter.state!);
            Assert.True(device.On(() => SceneObjectExists(presenter)), "the board is drawn on the player's table");
            // The world's own camera films the player's table (the game screen's camera does not take it over).
            var (camera, table) = device.On(() => (presenter.BoardCamera!.Transform.Position, presenter.table!.worldPosition));
            Assert.Equal((table.X, table.Z), (camera.X, camera.Z));

            // The person plays the first legal move whenever it is their turn; the bot answers on this (the host) device.
            // Once the match is over its end screens are tapped; the first run's next games come (a first run shows no
            // results), each ended as a stop from its menu ends it, and the first run ends in the menu.
            var later = new List<string>();
            var opened = new Dictionary<string, int>(StringComparer.Ordinal);
            // Whether the person won, read off the board once the match is over: a line of the person's marks (the
            // first seat plays X). The user's last result cannot tell, as the next game's start overwrites it.
            bool? personWon = null;
            Steps(shell, device, state, () =>
            {
                personWon ??= device.On(() => state.isOver.Get()
                    ? state.winningTiles.Count > 0 && (state.tiles[state.winningTiles[0]].mark.Get() == Tictactoe.MarkType.X)
                        == (AppRoom.Instance.gameController!.playerDatas.FindIndex(p => p.id == presenter.localPlayerId) == 0)
                    : (bool?)null);
                device.TapEndScreens();
                if (device.On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true }))
                    return true;
                if (LeaveLaterFirstRunGame(device, later, opened))
                    return false;
                device.Harness.Run(() =>
                {
                    if (AppRoom.Instance.gameRPCHandler is not { QueueCount: 0 } || state.isOver.Get() || state.currentPlayerId.Get() != presenter.localPlayerId)
                        return;
                    if (FirstLegal(state) is { } play)
                        presenter.Commit(play);
                });
                return false;
            }, () => string.Join(",", opened.Select(p => p.Key + "=" + p.Value)) + " later " + string.Join(",", later));
            Assert.True(device.On(() => state.isOver.Get()));
            // The end screen's title is the text of its key, not the key.
            Assert.Contains(device.End.TappedTitles, t => t is "Winner!" or "Draw!");
            Assert.DoesNotContain(device.End.TappedTitles, t => t is "winner" or "draw");
            Assert.True(device.On(PlayerPrefsService.IsDoneOnboarding), "the first run is over");
            Assert.Equal(["shedding", "sushi"], later);
            // The finished match counted once for each of the game's missions: playing one completes, playing three does not yet.
            var day = device.On(() => AppMetagame.Instance.dailyMissionsData!);
            var play = "mission_" + CodeGameDefinitions.TictactoeId + "_play";
            Assert.Equal([(play, 1, true), (play + "3", 1, false)], device.On(() => day.missionsProgress!.Select(p => (p.mission!.titleId, p.progress, p.IsComplete())).ToList()));
            Assert.Equal([play], device.On(() => day.missionsCompletedToday.ToList()));
            // The first-run match counts once in tic-tac-toe's mastery, a win as a win; the games left by a stop do not.
            var (played, won) = device.On(() =>
            {
                var mastery = AppLocal.Instance.LocalProfile!.GetGameMastery(CodeGameDefinitions.TictactoeId);
                return (mastery.totalMatchesPlayed, mastery.totalMatchesWon);
            });
            Assert.NotNull(personWon);
            Assert.Equal((1, personWon == true ? 1 : 0), (played, won));
            Assert.Equal(0, device.On(() => AppLocal.Instance.LocalProfile!.GetGameMastery("shedding").totalMatchesPlayed));
            CollectInLobby(shell, device, displays, play);
        }
        finally
        {
            displays.Dispose();
        }
    }

    [Fact]
    public async Task A_game_link_at_first_run_plays_connect_four_against_the_bot()
    {
        await using var shell = await ShellDevices.Start();
        var (device, displays) = FirstRun(shell, "linked", "https://tavlora.app/join?gameInfo=" + CodeGameDefinitions.ConnectFourId);
        try
        {
            shell.StepUntil(() => Playing(device) || TapOverlay(device, displays), "the linked first-run match", 120);
            Assert.Equal(CodeGameDefinitions.ConnectFourId, device.On(() => AppRoom.Instance.gameSetup.gameId));
            var presenter = (ConnectFourGame)LocalPresenter(device);
            var state = device.On(() => (ConnectFourGame.ConnectFourState)presenter.state!);
            // Two of the person's pieces and the bot's answers.
            shell.StepUntil(() =>
            {
                device.Harness.Run(() =>
                {
                    if (AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && state.turn.Get() == presenter.localPlayerIndex)
                        presenter.PlayCollumn(state.numberOfPiecesPlayed.Get() % 7);
                });
                return device.On(() => state.numberOfPiecesPlayed.Get()) >= 4;
            }, "four pieces played", 120);
        }
        finally
        {
            displays.Dispose();
        }
    }

    [Fact]
    public async Task A_game_link_at_first_run_deals_the_settlement_board_from_the_match_seed_and_takes_the_persons_opening()
    {
        await using var shell = await ShellDevices.Start();
        var (device, displays) = FirstRun(shell, "settler", "https://tavlora.app/join?gameInfo=" + CatanoModule.CatanoId);
        try
        {
            shell.StepUntil(() => Playing(device) || TapOverlay(device, displays), "the linked first-run match", 120);
            Assert.Equal(CatanoModule.CatanoId, device.On(() => AppRoom.Instance.gameSetup.gameId));
            var presenter = (Catano)LocalPresenter(device);
            var state = device.On(() => (Catano.State)presenter.state!);

            // The board is the one the match seed deals: a state of the same seed on a bare match has the same lands and tokens.
            var (seed, players) = device.On(() =>
            {
                var controller = AppRoom.Instance.gameController!;
                return (controller.startGameSyncData!.seed, controller.playerDatas.ToList());
            });
            var expected = DealtBoard(seed, players);
            Assert.Equal(expected, device.On(() => Board(state)));
            Assert.Equal(presenter.localPlayerId, device.On(() => state.turn.Get().player!.id.Get()));

            // Scene objects kept for high quality follow the device's quality level every frame.
            var detail = device.On(() =>
            {
                var made = new Tavlora.Engine.Scenes.SceneObject("detail");
                made.SetActive(!AppQuality.QualityIsHigh());
                presenter.fullQualityObjects = [made];
                return made;
            });
            shell.StepUntil(() => device.On(() => detail.ActiveSelf == AppQuality.QualityIsHigh()), "the quality objects set", 10);

            // The person places the opening village and road through the presenter; they come back through the match.
            var village = device.On(() => state.nodes.Keys.First(at => state.GetPlayEffect(presenter.localPlayerId, new Catano.PlaceVillagePlay { nodeLocation = at }) != null));
            device.Harness.Run(() => presenter.Commit(new Catano.PlaceVillagePlay { nodeLocation = village }));
            shell.StepUntil(() => device.On(() => state.turn.Get().phase == Catano.Phase.PlaceRoad_1st), "the opening village", 60);
            var road = device.On(() => state.paths.Keys.First(at => state.GetPlayEffect(presenter.localPlayerId, new Catano.PlaceRoadPlay { pathLocation = at }) != null));
            device.Harness.Run(() => presenter.Commit(new Catano.PlaceRoadPlay { pathLocation = road }));
            shell.StepUntil(() => device.On(() => state.paths[road].hasRoad.Get() == Catano.HasRoad.Yes), "the opening road", 60);
            device.On(() =>
            {
                var me = state.PlayerOf(presenter.localPlayerId)!;
                Assert.Same(me, state.nodes[village].owner.Get());
                Assert.Equal(Catano.HasBuilding.Village, state.nodes[village].hasBuilding.Get());
                Assert.Same(me, state.paths[road].owner.Get());
                Assert.Equal((14, 4, 1), (me.inventory.Get().road, me.inventory.Get().village, me.publicPoints.Get()));
                Assert.NotEqual(presenter.localPlayerId, state.turn.Get().player!.id.Get());
                return true;
            });
        }
        finally
        {
            displays.Dispose();
        }
    }

    [Fact]
    public async Task A_settlement_link_at_first_run_plays_rounds_through_the_persons_scene_while_the_hosts_bot_plays_its_seat()
    {
        await using var shell = await ShellDevices.Start();
        var (device, displays) = FirstRun(shell, "colonist", "https://tavlora.app/join?gameInfo=" + CatanoModule.CatanoId);
        try
        {
            shell.StepUntil(() => Playing(device) || TapOverlay(device, displays), "the linked first-run match", 120);
            var presenter = (Catano)LocalPresenter(device);
            var state = device.On(() => (Catano.State)presenter.state!);
            var me = presenter.localPlayerId;
            var frontend = device.On(() => Assert.IsType<CatanoFrontend>(presenter.frontend));
            var bot = device.On(() => state.players.Select(p => p.id.Get()).First(id => id != me));
            // The bot thinks for seconds of match time; a fast clock keeps the test short.
            device.Harness.Run(() => device.Harness.Loop.Time.TimeScale = 60f);

            // The person makes the first move their scene lets through, or ends the turn; the bot plays its own seat.
            var passes = 0;
            shell.StepUntil(() =>
            {
                device.Harness.Run(() =>
                {
                    if (AppRoom.Instance.gameRPCHandler is not { QueueCount: 0 } || !state.IsWaiting(me) || frontend.botPlayTriggered)
                        return;
                    frontend.Refresh();
                    if (PersonsMoves(state, me).FirstOrDefault(frontend.CanPlay) is { } move)
                    {
                        frontend.TrySetPlay(move);
                        Assert.Same(move, frontend.selectedPlay);
                        frontend.Commit(move);
                    }
                    else if (frontend.context == CatanoFrontend.Context.Decide)
                    {
                        frontend.Commit(new Catano.PassPlay());
                        passes++;
                    }
                });
                return passes >= 3;
            }, "three rounds of the person's", 180);

            device.On(() =>
            {
                var seat = state.PlayerOf(bot)!;
                Assert.True(state.nodes.Values.Count(n => ReferenceEquals(n.owner.Get(), seat)) >= 2, "the bot placed its opening villages");
                Assert.True(seat.inventory.Get().road <= 13, "the bot placed its opening roads");
                Assert.True(state.PlayerOf(me)!.publicPoints.Get() >= 2);
                Assert.Null(frontend.selectedPlay);
                return true;
            });
        }
        finally
        {
            displays.Dispose();
        }
    }

    /// <summary>The moves a person might make, in a fixed order; the scene says which of them may be made now.</summary>
    private static IEnumerable<object> PersonsMoves(Catano.State state, string me) =>
        CatanoPerson.RoutineMoves(state, me).Append(new Catano.TradeCancelPlay());

    private static string Board(Catano.State state) =>
        string.Join(";", state.tiles.Values.Select(t => t.land.Get() + ":" + t.fertility.Get())) + "|" + string.Join(";", state.ports.Values.Select(p => p.ToString()));

    private static string DealtBoard(int seed, List<PlayerData> players)
    {
        var controller = new GameController { playerDatas = players, startGameSyncData = new GameRoomSync { seed = seed } };
        using var _ = new Safe.ContextEnter();
        var state = (Catano.State)new Catano().CreateInitialState();
        state.Setup(controller, players[0].id!);
        return Board(state);
    }

    /// <summary>
    /// Ends a first-run match after tic-tac-toe by the in-game menu's Exit, confirmed, as a person who wanted only the
    /// first game would; each such game is noted once in <paramref name="later"/>, and each step taken in
    /// <paramref name="opened"/> (for the time-out's message). True while one is being ended.
    /// </summary>
    /// <remarks>The first run plays without a relay room: the Exit ends the match on the device itself.</remarks>
    private static bool LeaveLaterFirstRunGame(ShellDevice device, List<string> later, Dictionary<string, int> opened) => device.On(() =>
    {
        if (AppCore.State is not GameState || AppLoader.IsLoading || AppRoom.Instance.gameSetup.gameId is not { } gameId
            || string.Equals(gameId, CodeGameDefinitions.TictactoeId, StringComparison.Ordinal))
            return false;
        if (ModalDialog.Open.FirstOrDefault(d => d.Title == new LocalizedString("exit_game").value) is { } confirm)
        {
            confirm.Press(2);
            opened["confirmed " + gameId] = 1;
            return true;
        }
        if (AppCore.Phone?.GetTopView() is GameMenuData { HasView: true, view: GameMenu menu } && !later.Contains(gameId))
        {
            later.Add(gameId);
            menu.ExitGame();
            opened["exit " + gameId] = 1;
            return true;
        }
        // The back action on the phone's game screen opens the in-game menu (asked again now and then: the game's
        // screen may still be settling).
        var tries = opened.GetValueOrDefault(gameId);
        opened[gameId] = tries + 1;
        if (!later.Contains(gameId) && AppCore.Phone?.GetTopView() is GameViewData && tries % 60 == 0)
            AppShellHooks.GoToMainViewForThisState(true).LogAndForget();
        return true;
    });

    private static void Steps(ShellDevices shell, ShellDevice device, Tictactoe.State state, Func<bool> done, Func<string>? trace = null)
    {
        try
        {
            shell.StepUntil(done, "the end of the first run", 120);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": " + device.On(() => "over " + state.isOver.Get() + " turn " + state.turn.Get() + " current " + state.currentPlayerId.Get()
                + " moves " + AppRoom.Instance.gameRPCHandler?.RpcCount + " queue " + AppRoom.Instance.gameRPCHandler?.QueueCount + " top " + AppCore.Phone?.GetTopView()?.GetType().Name
                + " state " + AppCore.State?.GetType().Name + " master " + AppRoom.Instance.gameController?.room?.IsMaster
                + " alone " + AppCore.Connection?.isAlone + " code " + AppCore.Connection?.RoomCode + " dialogs " + ModalDialog.Open.Count
                + " game " + AppRoom.Instance.gameSetup.gameId + " loaded " + AppCore.State?.IsLoaded + " loading " + AppLoader.IsLoading + " onbo " + PlayerPrefsService.IsDoneOnboarding() + " trace " + trace?.Invoke()), e);
        }
    }

    private static bool SceneObjectExists(StandaloneGame presenter) => presenter.boardRoot is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>The first legal tic-tac-toe play, largest mark first; none when no play is legal.</summary>
    internal static Tictactoe.Play? FirstLegal(Tictactoe.State state)
    {
        for (var slot = Tictactoe.kInitialMarkCount - 1; slot >= 0; slot--)
        {
            for (var tile = 0; tile < Tictactoe.kTileCount; tile++)
            {
                var play = new Tictactoe.Play(tile, slot, Tictactoe.State.SlotTier(slot));
                if (state.IsLegal(play))
                    return play;
            }
        }
        return null;
    }
}
