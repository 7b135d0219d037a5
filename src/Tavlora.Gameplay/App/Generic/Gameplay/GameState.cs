using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The state of a running match: builds the match from the room's snapshot under the loading screen, opens the
/// game screen on both displays, replays what the device missed at eight times speed, shows the player's table
/// and, at the end, the results; closing it tears the match down.
/// </summary>
public sealed class GameState : BaseState
{
    /// <summary>How long the start waits at most for the rules to first wait for players.</summary>
    public static readonly TimeSpan PlayableWait = TimeSpan.FromSeconds(5);

    /// <summary>Frames between two checks of the playable-table wait.</summary>
    public const int PlayableCheckFrames = 100;

    private SceneObject? _controllerObject;
    private UniTracker _returnToLobby = UniTracker.Empty;

    /// <summary>The game screen open on the phone.</summary>
    public GameView? mainGameView;

    /// <summary>The game screen open on the second display; none when that display produced none.</summary>
    public GameView? secondaryGameView;

    /// <inheritdoc />
    public override StateType StateType => StateType.Game;

    /// <inheritdoc />
    public override bool IsLoaded => GameController is { GameRunning: true, RunningInFastForward: false };

    /// <inheritdoc />
    public override bool ResultsCloseTheMatch => true;

    /// <summary>Registers the state under "GameState, Tavlora.Gameplay".</summary>
    public static void Register() => BaseState.Register(GameStateName, static () => new GameState());

    /// <inheritdoc />
    public override async Task StartState()
    {
        var room = AppRoom.Instance;
        var assets = AppAssets.Instance;
        await Task.WhenAll(
            assets.WaitLoadingScreens(),
            assets.WaitLoadingAvatar(),
            assets.WaitLoadingGameAssets(),
            assets.WaitLoadingFonts(),
            GameEndingRoutine.Services.WaitLocalUser(),
            room.WaitLoading(),
            AppCore.Phone?.WaitLoading() ?? Task.CompletedTask,
            AppAssetGroups.SetGameContext(room.gameSetup.gameId));
        ResetData();
        SharedDeviceService.Instance.HandOverNoticeOpened.subscribe -= SwitchPlayerIntermissionViewData.OpenOnHandOver;
        SharedDeviceService.Instance.HandOverNoticeOpened.subscribe += SwitchPlayerIntermissionViewData.OpenOnHandOver;
        ConnectSharedDevice(SharedDeviceService.Instance);
        await Awaitables.SwitchToMainThread();

        var template = assets.GameAssets?.gameController ?? GameplayModule.DefaultControllerTemplate;
        _controllerObject = template.Instantiate(AppCore.Core?.SceneObject);
        GameController = (_controllerObject.GetComponent<GameControllerComponent>()
            ?? throw new InvalidOperationException("The match controller's template carries no " + nameof(GameControllerComponent) + ".")).Controller;
        var snapshot = room.gameSetup.gameRoomSync
            ?? throw new InvalidOperationException("The room holds no match snapshot to start.");
        if (room.gameRPCHandler == null)
            await room.TakeMatchSnapshot(snapshot, false);
        // Every player's avatar picture is composed before the match is set up, so that the tables and widgets
        // find them in the avatar cache from their first frame.
        await Task.WhenAll(snapshot.playerDatas.Where(p => p != null).Select(MenuDisconnectElement.AvatarPicture));
        await Awaitables.SwitchToMainThread();

        var controller = GameController;
        controller.screens = Tavlora.Engine.Displays.DisplaySystem.Current;
        if (AppCore.Phone is { } phone && phone.display.displaySize.X > 0)
            controller.phoneDisplay = new DisplayData(phone.display.displaySize.X, phone.display.displaySize.Y, true);
        if (AppCore.TV is { isActive: true } screen)
            controller.tvDisplay = new DisplayData(screen.display.displaySize.X, screen.display.displaySize.Y, false);
        controller.Setup(snapshot, room.MatchDefinition?.Invoke(snapshot));
        var local = GameEndingRoutine.Services.LocalPlayer;
        var userId = GameEndingRoutine.Services.LocalUserRecordId;
        if (local != null && snapshot.playerDatas.FirstOrDefault(p => string.Equals(p.userId, userId, StringComparison.Ordinal)) is { } own)
            local.teamId = own.teamId;

        mainGameView = (await (AppCore.Phone?.GoToCleanView<GameViewData>(controller) ?? Task.FromResult<GameViewData?>(null)))?.view as GameView;
        secondaryGameView = (await (AppCore.TV?.GoToCleanView<GameViewData>(controller) ?? Task.FromResult<GameViewData?>(null)))?.view as GameView;
        if (mainGameView == null)
            throw new InvalidOperationException("The phone opened no game screen.");
        room.AttachMatch(controller);
        controller.LoadingProgress += AppLoader.SetLoadingProgress;
        if (room.gameRPCHandler is { } handler)
            handler.controller = controller;
        await controller.LoadGame();

        foreach (var user in room.lobby.Users)
        {
            if (controller.GetPlayer(user.id) is not { } player)
                continue;
            player.isOutOfGame = user.isOutOfGame;
            player.BroadcastUpdate();
        }
        AppLoader.ResetLoadingBar();
        if (local != null && controller.RunningInFastForward)
        {
            local.isOutOfGame = true;
            local.BroadcastUpdate();
        }

        StartGameScreens();
        await controller.WhileInFastForwardMode();
        room.sync.SyncRoutineEnded();
        ShowPlayerTable(controller, local);
        await WaitUntilPlayable(controller);
        if (local != null)
        {
            local.isOutOfGame = false;
            local.BroadcastUpdate();
        }
        AppLocalization.UpdateAllStrings();
    }

    /// <summary>Starts the match's frames and completes both game screens.</summary>
    private void StartGameScreens()
    {
        _controllerObject?.SetActive(true);
        GameController?.StartGameController();
        if (GameController is { } match)
            StartMatchMusic(match).LogAndForget();
        mainGameView?.SetupScreenAfterGameLoad();
        secondaryGameView?.SetupScreenAfterGameLoad();
    }

    /// <summary>
    /// Shows the local player's table: the first per-player block's table of that player, else the first per-team
    /// block's table of the player's team, else the first neutral block's first table.
    /// </summary>
    public static TablePresenter? ShowPlayerTable(GameController controller, PlayerData? local)
    {
        // The blocks keep their tables in the match's data.
        using var _ = controller.Activate();
        var blocks = controller.gameGraphs?.scopeEngine?.tables ?? [];
        TablePresenter? First(CreationRule rule, Func<TablePresenter, bool> owned) =>
            blocks.FirstOrDefault(b => b.creationRule == rule)?.Tables.FirstOrDefault(owned);
        var table = First(CreationRule.OnePerPlayer, t => local?.id != null && string.Equals(t.ownerId, local.id, StringComparison.Ordinal))
            ?? First(CreationRule.OnePerTeam, t => local?.teamId != null && string.Equals(t.ownerId, local.teamId, StringComparison.Ordinal))
            ?? First(CreationRule.Neutral, static _ => true);
        if (table == null)
            return null;
        var seen = table.IsSeen;
        if (table.display is { } display && display.tables.IndexOf(table) is >= 0 and var index)
            display.ShowTable(index);
        else
            table.UpdateTable(true);
        // A table its screen already showed tells its presenters again that it is shown (a first show told them).
        if (seen)
            table.UpdateContainersStateData(true);
        return table;
    }

    /// <summary>Waits, in checks 100 frames apart, until the rules first wait for players, the match stops or 5 seconds pass.</summary>
    private static async Task WaitUntilPlayable(GameController controller)
    {
        var loop = MainLoop.Require();
        var due = loop.Time.Realtime + PlayableWait;
        while (loop.Time.Realtime < due && controller.turingMachine?.arrivedOnAlapOnce != true && controller.GameRunning)
            for (var frame = 0; frame < PlayableCheckFrames; frame++)
                await Awaitables.NextFrame(default, loop);
    }

    /// <inheritdoc />
    public override async Task CloseState()
    {
        await base.CloseState();
        var room = AppRoom.Instance;
        if (room.gameSetup.gameRoomSync is { } snapshot)
            GameEndingRoutine.Services.AbortGameStats(snapshot).LogAndForget();
        GameEndingRoutine.Services.UpdateUserOnlineStatus();
        SharedDeviceService.Instance.HandOverNoticeOpened.subscribe -= SwitchPlayerIntermissionViewData.OpenOnHandOver;
        ResetData();
        await TearDownMatch();
        room.gameSetup.gameRoomSync = null;
    }

    /// <summary>Ends the match's controller and closes its game screens on both displays.</summary>
    private async Task TearDownMatch()
    {
        if (GameController is { } controller)
        {
            controller.LoadingProgress -= AppLoader.SetLoadingProgress;
            controller.Cleanup();
            _controllerObject?.DestroyImmediate();
            _controllerObject = null;
            GameController = null;
        }
        AppRoom.Instance.sync.SyncRoutineEnded();
        await Task.WhenAll(
            AppCore.Phone?.CloseViewAndAllOnTop<GameViewData>() ?? Task.CompletedTask,
            AppCore.TV?.CloseViewAndAllOnTop<GameViewData>() ?? Task.CompletedTask);
        mainGameView = null;
        secondaryGameView = null;
    }

    /// <summary>
    /// Builds the running match again the way it starts, now with the second display: from the room's match
    /// snapshot, replaying every action taken so far at eight times speed. A match set up without the second
    /// display has no display for it, so this is how one connected later comes to show the match.
    /// </summary>
    private async Task RebuildWithTheTv()
    {
        var room = AppRoom.Instance;
        if (room.gameSetup.gameRoomSync is not { } snapshot || room.gameRPCHandler is not { } handler)
            return;
        Log.Info("The second display was connected during the match; the match is built again to show on it");
        var history = handler.GetHistory();
        await TearDownMatch();
        // The match's end emptied the handler; what it holds now came from the room while the screens closed.
        history.AddRange(handler.GetHistory());
        // The match starts again the way a device joining it late does: a new action handler is given the
        // snapshot with every action so far, so nothing the old match's rules left on the handler meets them.
        snapshot.gameRPCs = history;
        snapshot.gameRPCsPackCount = 0;
        snapshot.needToSync = false;
        room.gameSetup.gameRoomSync = snapshot;
        room.gameRPCHandler = null;
        await StartState();
    }

    /// <summary>
    /// Starts the game's music with a fade of a second, muted while the device's music setting is off; nothing for
    /// a game without music or whose music does not load.
    /// </summary>
    public static async Task StartMatchMusic(GameController match)
    {
        if (match.gameGraphs?.gameMusic is not { Length: > 0 } key || AppCore.Sounds is not { } sounds)
            return;
        var clip = await AppAssetGroups.LoadAsset<Tavlora.Engine.Audio.AudioClip>(key, AppAssetGroups.GAMEPLAY_TAG);
        if (clip == null)
        {
            Log.Warning("The music " + key + " of " + match.gameGraphs.id + " did not load");
            return;
        }
        if (AppSounds.LocalSettings is { currentMusicSound: false } && !sounds.muteMusic)
            sounds.MuteMusic();
        sounds.PlayMusic(clip, 1f);
    }

    /// <summary>Forgets who holds a shared device.</summary>
    /// <summary>Puts back what a match may change for the device: the shared-device chooser and the pieces' animation speed.</summary>
    public static void ResetData()
    {
        SharedDeviceService.Instance.Reset();
        PiecePresenter.AnimSpeed = 1f;
    }

    /// <inheritdoc />
    public override async Task ShowGameResults(PlayerData localPlayer)
    {
        await base.ShowGameResults(localPlayer);
        var controller = GameController;
        object[] Args() => [localPlayer, controller?.gameGraphs?.id ?? "", controller?.IsSoloEndGame == true, controller?.Score!];
        var tv = AppCore.TV?.GoToView<GameResults>(Args()) ?? Task.FromResult<GameResults?>(null);
        var phone = AppCore.Phone?.GoToView<GameResults>(Args()) ?? Task.FromResult<GameResults?>(null);
        await Task.WhenAll(tv, phone);
    }

    /// <summary>The results' continue action: leaves the match for the lobby, once at a time (again after a failure).</summary>
    public void GoBackToLobby()
    {
        if (_returnToLobby.HasStarted() && !_returnToLobby.HasFailed())
            return;
        if (GameController is not { } controller)
            return;
        _returnToLobby = new UniTracker(GameEndingRoutine.CloseGameState(controller));
    }

    /// <inheritdoc />
    public override async Task HandleTVConnected()
    {
        await base.HandleTVConnected();
        if (AppCore.TV is not { } tv || GameController is not { } controller)
            return;
        if (controller.tvDisplay == null && IsLoaded)
        {
            await RebuildWithTheTv();
            return;
        }
        secondaryGameView = (await tv.GoToCleanView<GameViewData>(controller))?.view as GameView;
    }

    /// <inheritdoc />
    public override async Task GoToMainViewForThisState(bool mainDisplay)
    {
        await base.GoToMainViewForThisState(mainDisplay);
        if (GameController is not { } controller)
            return;
        var display = mainDisplay ? (BaseDevice?)AppCore.Phone : AppCore.TV;
        if (display == null)
            return;
        if (mainDisplay && display.IsOnView<GameViewData>())
        {
            if (controller.GetDisplayController(true) is { } phone)
                await display.GoToView<GameMenuData>(phone);
            return;
        }
        await display.GoToCleanView<GameViewData>(controller);
    }

    /// <summary>
    /// Gives the shared-device service what it reads of the match's displays: the phone's touches on the table, and
    /// the hand-over's generic transition under the main screen, with its clean-up.
    /// </summary>
    private static void ConnectSharedDevice(SharedDeviceService shared)
    {
        shared.TouchesActive = static () =>
            GameController.ActiveController?.GetDisplayController(true)?.inputManager?.HasActiveTouches == true;
        shared.ShowTransition = static controller =>
            Tavlora.Core.App.Generic.Core.Components.AppFeedbacks.ShowGenericTransition(
                new SharedTransitionHost(controller.GetDisplayController(true)?.ScreenHolder?.parent, controller));
        shared.CleanupTransition = static controller =>
            AnimationsUtils.CleanupAnimation(controller, Tavlora.Core.App.Generic.Core.Components.AppFeedbacks.kSharedTransition);
    }
}
