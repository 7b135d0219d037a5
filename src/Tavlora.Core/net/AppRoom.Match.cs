using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>Creating, joining and leaving rooms, and the start and end of matches.</summary>
/// <remarks>
/// A start is the one lobby change the host completes itself: a device asks with the match id, the host draws the
/// seed and answers with the match snapshot, and every device, the host included, builds the match from it when
/// the relay delivers the answer.
/// </remarks>
public sealed partial class AppRoom
{
    /// <summary>A fresh room model for a joined room: no match, a new lobby, setup and gate.</summary>
    public void NewRoom(string roomCode)
    {
        EndMatch();
        gameRPCHandler = null;
        sync.LeaveRoom();
        roomState = RoomState.OnLobby;
        lobby = RoomLobby.NewRoom(roomCode, () => _connection?.Local.LocalPlayer ?? AppCore.Connection?.Local.LocalPlayer);
        gameSetup = RoomGameSetup.NoGame(this);
        locker = RoomLocker.NoGame(this);
        isJoiningRoom = false;
        OnChangeRoom.Trigger();
    }

    public async Task IfNotInCreateRoom()
    {
        if (!InRoom)
            await CreateRoom();
    }

    public async Task CreateRoom()
    {
        joinedByInvitation = false;
        if (Connection is { } connection)
            await connection.CreateRoom();
        OnChangeRoom.Trigger();
    }

    /// <summary>The refusal of a join to a room the relay does not hold.</summary>
    public const string RoomDoesNotExist = "room_does_not_exist";

    /// <summary>Joins the room of that code; true when the join went through; false, with "room_does_not_exist", for a room the relay says has no devices.</summary>
    public Task<bool> JoinRoom(string roomCode) => JoinRoom(roomCode, false);

    /// <summary>
    /// As <see cref="JoinRoom(string)"/>; <paramref name="byInvitation"/> tells that the join follows a friend's
    /// invitation or a room link, the only joins that credit the room's host with a new player.
    /// </summary>
    public async Task<bool> JoinRoom(string roomCode, bool byInvitation)
    {
        if (isJoiningRoom || Connection is not { } connection)
            return false;
        isJoiningRoom = true;
        joinedByInvitation = byInvitation;
        try
        {
            // A code of no room would open an empty room under it: the relay is asked first, and only a relay that
            // cannot tell lets the join go on.
            if (await connection.QueryRoomExists(roomCode) == false)
            {
                AppNotifications.ShowError(new LocalizedString(RoomDoesNotExist));
                return false;
            }
            var (joined, isHost) = await connection.JoinRoom(roomCode, false);
            if (!joined)
            {
                AppNotifications.ShowError(new LocalizedString("error_joining", roomCode));
                return false;
            }
            lobby.openRoomData = await OpenRooms.GetById(roomCode);
            RoomAnalytics.Report(a => a.JoinRoom(roomCode, true, lobby.isPublic));
            // A guest who came in through someone's room was referred by its master (the link service keeps only a first referrer).
            // The device is in the room by now: a referral the services refuse is logged and the join still stands.
            if (!isHost && ReferralOnJoin is { } refer)
            {
                var (master, left) = await MasterOfJoinedRoom(connection);
                if (left)
                {
                    // The host went before its lobby reached this device: there is no room to be in.
                    AppNotifications.ShowError(new LocalizedString("error_joining", roomCode));
                    return false;
                }
                if (master is { userId: { Length: > 0 } masterUser })
                {
                    try
                    {
                        await refer(masterUser);
                    }
                    catch (Exception e)
                    {
                        Log.Warning("The referral of room " + roomCode + " was not recorded: " + e.Message);
                    }
                }
                else
                    Log.Warning("Room " + roomCode + " named no master in time; its join records no referral.");
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Joining room " + roomCode + " failed: " + e.Message);
            return false;
        }
        finally
        {
            isJoiningRoom = false;
        }
    }

    /// <summary>How long, at most, a join waits for the host's lobby to name the room's master.</summary>
    public TimeSpan MasterWaitTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The master of the room the connection has just joined, once the host's lobby snapshot names it; none, with
    /// <c>left</c> true, when the device left the room first, and none when no snapshot named one in time.
    /// </summary>
    /// <remarks>
    /// Until that snapshot the joining device's own lobby names its local player as master, so that record is not
    /// taken for the room's. The snapshot may come many frames after the join on a slow link or a busy device: the
    /// wait goes on frame by frame for as long as the device stays in the room, up to <see cref="MasterWaitTimeout"/>
    /// of the clock's time (a host that never answers would hold the join, and every later one, for ever).
    /// </remarks>
    private async Task<(PlayerData? master, bool left)> MasterOfJoinedRoom(AppNewConnection connection)
    {
        var roomCode = connection.RoomCode;
        var joined = lobby;
        bool Left() => !ReferenceEquals(Connection, connection) || !ReferenceEquals(lobby, joined) || string.IsNullOrEmpty(roomCode)
            || !string.Equals(connection.RoomCode, roomCode, StringComparison.Ordinal);
        PlayerData? Master() =>
            lobby.masterId is { } masterId && !string.Equals(masterId, connection.Local.LocalPlayer?.id, StringComparison.Ordinal)
                ? lobby.Users.FirstOrDefault(u => string.Equals(u.id, masterId, StringComparison.Ordinal))
                : null;
        var clock = Tavlora.Engine.Loop.MainLoop.CurrentClock;
        var until = clock.Now + MasterWaitTimeout;
        if (Master() == null && !Left() && Tavlora.Engine.Loop.MainLoop.Current is { } loop)
            await Tavlora.Engine.Loop.Awaitables.WaitUntil(() => Master() != null || Left() || clock.Now >= until, loop: loop);
        return Left() ? (null, true) : (Master(), false);
    }

    /// <summary>The unlisting the application's closing started, which the process waits for before it ends; none when it started none.</summary>
    public Task? ClosingUnlist { get; private set; }

    /// <summary>
    /// The application closes: the public listing of a listed room whose only device this is (its bots go with it) is
    /// removed, for its host would no longer renew it and nobody could join it; the listing of a room others stay
    /// in is left to them.
    /// </summary>
    public void UnlistOnClose()
    {
        if (InRoom && IsHost && lobby.openRoomData != null && PeopleInRoom <= 1)
            ClosingUnlist = OpenRooms.MakeRoomPrivate(lobby.roomCode);
    }

    /// <summary>The people in the room, one per device: the bots the room added have no user, and a person's seat a bot plays still counts.</summary>
    private int PeopleInRoom => lobby.Users.Count(u => u.userId != null && u.sharedUserId == null);

    /// <summary>The connection left its room: the model is reset.</summary>
    public void LeaveRoom()
    {
        roomState = RoomState.OnLobby;
        joinedByInvitation = false;
        // A room left with no other device in it (its bots go with its host) is nobody's to renew or join.
        if (PeopleInRoom <= 1)
            OpenRooms.RemoveOpenRoom(lobby.roomCode);
        EndMatch();
        gameRPCHandler = null;
        lobby.ResetData();
        gameSetup.ResetData();
        locker.ResetData();
        sync.LeaveRoom();
        if (AppCore.IsOnGameState() && AppCore.Core is { } core && Connection is { isAlone: false })
            core.ChangeState(StateType.App, false).LogAndForget();
        OnChangeRoom.Trigger();
    }

    /// <summary>False, with the setup's message as an error notice, when the setup is not ready.</summary>
    public bool CheckSetupReadyToStart()
    {
        if (gameSetup.GetSetupStatus() == GameSetupStatus.ReadyToPlay)
            return true;
        AppNotifications.ShowError(gameSetup.GetSetupMessage());
        return false;
    }

    /// <summary>Any device of the room may start a match.</summary>
    public bool CheckMasterToStart() => true;

    /// <summary>Fills the room when it is short of players and asks the room to start the setup's match id (the host marks its public listing as playing).</summary>
    /// <returns>False when the filled room no longer fits the game (nothing is sent then).</returns>
    public bool CallStartGame()
    {
        gameSetup.FillGameRoomIfNotEnoughPlayers();
        if (gameSetup.GetSetupStatus() != GameSetupStatus.ReadyToPlay)
        {
            AppNotifications.ShowError(gameSetup.GetSetupMessage());
            return false;
        }
        Connection?.SendLobbyRPC(LobbyEventType.GameStarted, gameSetup.matchId);
        return true;
    }

    /// <summary>Nudges the room to start with one of the nudge texts.</summary>
    public void AskToStart()
    {
        var text = new LocalizedString(RandomUtil.RandomFromList(randomMainTxt)!).value;
        AppNotifications.ShowRPCNotification(text, Connection?.Local.LocalPlayer?.avatarImageName);
    }

    /// <summary>The host's answer to a start request: the match snapshot's twelve values.</summary>
    /// <remarks>A request for the running match's id is answered with the running match, unchanged.</remarks>
    public object?[] HostPrepGameStart(string? matchId)
    {
        var current = gameRPCHandler?.GetCurrentMatchId() ?? gameSetup.matchId;
        if (roomState == RoomState.Playing && string.Equals(matchId, current, StringComparison.Ordinal) && gameSetup.gameRoomSync is { } running)
        {
            running.gameRPCs = gameRPCHandler?.GetHistory();
            return running.Serialize();
        }
        roomState = RoomState.Playing;
        gameSetup.matchId = matchId ?? gameSetup.matchId;
        gameSetup.SetGameSeed();
        OnChangeStatus.Trigger();
        RoomAnalytics.Report(a => a.StartedMatch(this));
        var snapshot = MakeSnapshot(null);
        snapshot.gameRPCs = gameRPCHandler?.GetHistory();
        return snapshot.Serialize();
    }

    /// <summary>Builds the match on this device from the match snapshot.</summary>
    /// <remarks>
    /// With an application root whose match state is registered, that state builds and runs the match (the room
    /// only moves the state machine there); without one (devices driven by hand) the room builds it itself.
    /// </remarks>
    public async Task HandleGameStarted(GameRoomSync snapshot, bool logGameStarted, bool isOnboarding)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        EndMatch();
        if (AppCore.IsOnGameState() && AppCore.Core != null)
            await AppCore.Core.ChangeState(StateType.Boot, true);
        AdsRules.LoadAfterMatchAdWithDelay().LogAndForget();
        var handler = await TakeMatchSnapshot(snapshot, logGameStarted);
        if (!isOnboarding)
        {
            if (!StateRunsMatch)
                await EnterMatch(snapshot, handler);
            if (AppCore.Core != null && ReferenceEquals(gameRPCHandler, handler))
                await AppCore.Core.ChangeToCorrectState(false);
        }
        OnChangeStatus.Trigger();
    }

    /// <summary>
    /// Takes the snapshot as the room's started match: the setup, lobby and gate follow it and a new action
    /// handler holds its actions. The match state calls it when it starts in a room without a handler.
    /// </summary>
    public async Task<GameRPCHandler> TakeMatchSnapshot(GameRoomSync snapshot, bool logGameStarted)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        sync.isGameSyncUpToDate = true;
        gameSetup.HandleGameStarted(snapshot);
        Account.AppLocal.Instance.UpdateUserStartedPlaying(snapshot.lobbyDataSync.gameId, gameSetup.IsSoloMatch);
        await sync.HandleLobbySync(snapshot.lobbyDataSync, true);
        if (!await locker.HandleGameStarted(snapshot))
            Log.Warning("The match " + snapshot.matchId + " starts here without its ticket or ad, like on every other device");
        var local = Connection?.Local.LocalPlayer;
        if (local != null && !snapshot.playerDatas.Any(p => string.Equals(p.id, local.id, StringComparison.Ordinal)))
            gameSetup.UpdatePlayerTeam(local.id, PlayerData.kSpectator);
        var handler = new GameRPCHandler { room = this };
        handler.CatchingUp += ShowCatchUp;
        gameRPCHandler = handler;
        handler.HandleSyncData(snapshot);
        if (logGameStarted)
        {
            MatchStartedHere.Trigger(snapshot);
            RoomAnalytics.Report(a => a.MatchStartedWithConfig(this));
            Cloud.GameStats.StartGame(snapshot.lobbyDataSync.gameId, snapshot.startTime, snapshot.matchId, Connection?.IsHost == true).LogAndForget();
        }
        return handler;
    }

    /// <summary>True when the application's match state builds and runs matches on this device.</summary>
    private static bool StateRunsMatch => AppCore.Core != null && BaseState.IsRegistered(BaseState.GameStateName);

    /// <summary>Shows the loading screen while a match catches up with its host.</summary>
    internal static void ShowCatchUp(Task catchUp, string reason) => _ = AppLoader.Load(catchUp, reason);

    /// <summary>The match was closed: back to the lobby with the next match id.</summary>
    public void HandleGameEnded(bool isOnboarding)
    {
        if (roomState == RoomState.Playing)
        {
            roomState = RoomState.OnLobby;
            gameSetup.ResetMatchId();
        }
        EndMatch();
        gameSetup.CleanMatchData();
        OnChangeStatus.Trigger();
        if (!isOnboarding)
            sync.SendSyncData(false);
    }

    private (GameController? Match, HashSet<string> Ids) _handedOnUnanswered = (null, new HashSet<string>(StringComparer.Ordinal));

    /// <summary>How long a departure notice waits for an answer, as long as its card shows; then a bot takes the seat.</summary>
    public static readonly TimeSpan LeftSeatAnswerTime = TimeSpan.FromSeconds(Tavlora.Core.App.Generic.Core.Widgets.Notification.NotificationActionElement.ActionSeconds);

    /// <summary>
    /// Tells this device's player that <paramref name="player"/> left the match, offering to replace them by a bot
    /// (when the game has bots) or to play them on this device (when it lets players share one); the notice's id, or
    /// none, with no notice, when the game allows neither.
    /// </summary>
    public string? ShowPlayerLeftNotice(PlayerData player, bool canHaveBots, bool canShareDevice)
    {
        ArgumentNullException.ThrowIfNull(player);
        var text = new LocalizedString("player_disconnected", player.nickname ?? string.Empty);
        Task Bot()
        {
            SharedDeviceService.Instance.ConvertPlayerToBot(this, player);
            return Task.CompletedTask;
        }
        Task Share()
        {
            SharedDeviceService.Instance.ConvertPlayerToShared(this, player);
            return Task.CompletedTask;
        }
        // The notice shows the player's avatar picture.
        var avatar = player.GetAvatarSprite();
        if (canHaveBots)
            return AppNotifications.ShowActionNotification(text, avatar, "add_bot", Bot, "share_device", Share, false, true, false, true);
        if (canShareDevice)
            return AppNotifications.ShowActionNotification(text, avatar, "share_device", Share, "cta_deny", null, false, true, false, true);
        return null;
    }

    /// <summary>True while the running match's seat of <paramref name="playerId"/> waits for a player who left: no bot, no device plays it.</summary>
    public bool IsLeftSeatWaiting(string? playerId) =>
        roomState == RoomState.Playing && gameController?.GetPlayer(playerId) is { isBot: false, sharedUserId: null, isOutOfGame: true }
        && !lobby.Users.Exists(u => string.Equals(u.id, playerId, StringComparison.Ordinal));

    /// <summary>
    /// True for a seat of the running match whose person left the room and that a bot took over because nobody chose
    /// for it in time: the host can still hand it to a device.
    /// </summary>
    public bool WasHandedOnUnanswered(PlayerData seat) =>
        roomState == RoomState.Playing && seat is { isBot: true, sharedUserId: null } && gameController != null
        && ReferenceEquals(_handedOnUnanswered.Match, gameController) && _handedOnUnanswered.Ids.Contains(seat.id ?? "")
        && !lobby.Users.Exists(u => string.Equals(u.id, seat.id, StringComparison.Ordinal));

    /// <summary>
    /// Nobody answered for the seat of a player who left: on the room's host, a bot takes it (this device when the
    /// game has no bots but lets a device be shared), so that the match never waits for someone gone. The host alone
    /// decides, as it decides every lobby change; nothing once the seat is played again or the player is back.
    /// </summary>
    /// <param name="player">The player who left.</param>
    /// <param name="noticeId">The departure notice this device showed for the seat, withdrawn now; none when it showed none.</param>
    /// <param name="canHaveBots">The game has bots.</param>
    /// <param name="canShareDevice">The game lets a device play more than one seat.</param>
    /// <returns>True when the seat was handed on.</returns>
    public bool HandOverLeftSeat(PlayerData player, string? noticeId, bool canHaveBots, bool canShareDevice)
    {
        ArgumentNullException.ThrowIfNull(player);
        AppNotifications.CancelNotification(noticeId);
        if (!IsHost || !IsLeftSeatWaiting(player.id))
            return false;
        if (canHaveBots)
        {
            if (!ReferenceEquals(_handedOnUnanswered.Match, gameController))
                _handedOnUnanswered = (gameController, new HashSet<string>(StringComparer.Ordinal));
            _handedOnUnanswered.Ids.Add(player.id!);
            SharedDeviceService.Instance.ConvertPlayerToBot(this, player);
        }
        else if (canShareDevice)
        {
            SharedDeviceService.Instance.ConvertPlayerToShared(this, player);
        }
        else
        {
            return false;
        }
        Log.Info("Nobody answered for the seat of " + player.id + ", who left: it is handed on");
        return true;
    }

    /// <summary>The player quit a match before its end: the ad unlock of the game is forgotten.</summary>
    public void LeftGameMatchEarly() => AdsRules.ResetRewardedAdForGame(gameSetup.gameId);

    /// <summary>Gives the rules definition a match is built with; by default the loaded definition of its game.</summary>
    /// <remarks>Devices simulated in one process each need a definition of their own.</remarks>
    public Func<GameRoomSync, GameGraphs?>? MatchDefinition { get; set; }

    /// <summary>Runs one frame of a match the room built itself; the match state runs the frames of the match it built.</summary>
    public void UpdateMatch()
    {
        if (!_matchOwnedByState)
            gameController?.Update();
    }

    /// <summary>Builds the match controller of this device from the snapshot and starts it.</summary>
    private async Task EnterMatch(GameRoomSync snapshot, GameRPCHandler handler)
    {
        var controller = new GameController(this);
        controller.Setup(snapshot, MatchDefinition?.Invoke(snapshot));
        if (!ReferenceEquals(gameRPCHandler, handler))
            return;
        await controller.LoadGame();
        if (!ReferenceEquals(gameRPCHandler, handler))
            return;
        controller.StartGameController();
        gameController = controller;
        if (AppCore.Core != null)
            GameController.ActiveController = controller;
        if (handler.RunningInFastForward && handler.isUpToDate)
            await sync.WaitFastForward();
        sync.SyncRoutineEnded();
    }

    /// <summary>The match state hands the room the match it built: the room's messages and frames reach it from now on.</summary>
    public void AttachMatch(GameController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        gameController = controller;
        _matchOwnedByState = true;
        GameController.ActiveController = controller;
    }

    private bool _matchOwnedByState;

    /// <summary>The room lets go of its match; one the match state built is cleaned up by that state when it closes.</summary>
    private void EndMatch()
    {
        var controller = gameController;
        var ownedByState = _matchOwnedByState;
        gameController = null;
        _matchOwnedByState = false;
        if (controller != null && ReferenceEquals(GameController.ActiveController, controller))
            GameController.ActiveController = null;
        if (!ownedByState)
            controller?.Cleanup();
    }
}
