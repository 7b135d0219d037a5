using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>
/// Keeps every device's room equal to the host's: lobby snapshots, the version check, reconnect packs of at most
/// <see cref="PackSize"/> recorded actions for late and returning devices, and the fast-forward of their replay.
/// </summary>
/// <remarks>
/// Lobby snapshots and reconnect packs carry their sender's relay id as their last field. A device applies only
/// the host's; a forced snapshot of another device (a bot or a shared player it added, or its newer app version)
/// is taken by the host alone, which then sends its own, or leaves the room when its own version is older. The host
/// takes nothing back from its own snapshots when they return: each is its room as it was when sent.
/// </remarks>
public sealed class RoomSyncService
{
    /// <summary>Recorded actions in one reconnect pack at most.</summary>
    public const int PackSize = 500;

    /// <summary>The time scale of a replay.</summary>
    public const float FastForwardScale = 8f;

    /// <summary>How often a replay looks at the queue, in milliseconds.</summary>
    public const int FastForwardPollMs = 100;

    private readonly AppRoom room;

    public bool isGameSyncUpToDate;
    public int gameRpcSyncCount;
    public TaskCompletionSource<bool>? SyncingRoomTask;

    private RoomSyncService(AppRoom room) => this.room = room;

    public AppRoom Room => room;

    /// <summary>This device's app version number; the application's own unless a device simulated in a test runs another.</summary>
    public Func<int> AppVersionNumber { get; set; } = AppVersion.GetVersionNumber;

    /// <summary>A sync service of the room system: pack index 0, not up to date.</summary>
    public static RoomSyncService CreateSyncer(AppRoom room) => new(room ?? throw new ArgumentNullException(nameof(room)));

    /// <summary>
    /// Sends a lobby snapshot: the host always, another device only when forced; a device still in its first run
    /// sends none.
    /// </summary>
    public void SendSyncData(bool force)
    {
        var connection = room.Connection;
        if (connection == null || AppRoom.FirstRunOver?.Invoke() == false || (!connection.IsHost && !force))
            return;
        if (room.roomState == RoomState.Playing && room.gameRPCHandler != null && connection.IsHost)
            room.gameRPCHandler.SetNeedToSync();
        connection.SendSyncRPC(SyncRPCType.LobbySync, [.. MakeLobbySnapshot().Serialize(), OwnNetId(connection)]);
    }

    /// <summary>The lobby snapshot of the room as this device sees it.</summary>
    public LobbyDataSync MakeLobbySnapshot()
    {
        var setup = room.gameSetup;
        var lobby = room.lobby;
        var rules = setup.GetCustomRulesData();
        rules.SaveRawData();
        return new LobbyDataSync
        {
            roomCode = room.Connection?.RoomCode ?? lobby.roomCode,
            gameId = setup.gameId,
            isPublic = lobby.isPublic,
            preMatchId = setup.matchId,
            teams = setup.Teams,
            playersNotSyncedByRelay = setup.PlayersNotSyncedByRelay,
            users = [.. lobby.Users.Select(u => u.id)],
            versionNumber = AppVersionNumber(),
            masterId = lobby.masterId,
            roomState = room.roomState,
            customData = rules,
            openRoomData = lobby.openRoomData,
        };
    }

    /// <summary>A received lobby snapshot: the host's is applied (the host takes nothing back from its own); another device's only by the host.</summary>
    internal void ReceivedLobbySync(object?[] fields)
    {
        var connection = room.Connection;
        if (connection == null)
            return;
        var fromHost = FromHost(fields, out var body, out var sender);
        var snapshot = LobbyDataSync.Deserialize(body);
        if (fromHost && connection.IsHost && sender == OwnNetId(connection))
        {
            TakeOwnSnapshot(snapshot);
            return;
        }
        if (fromHost)
        {
            HandleLobbySync(snapshot, false).LogAndForget();
            return;
        }
        if (!connection.IsHost || sender == null)
        {
            if (sender == null)
                Log.Warning("Dropped a lobby snapshot that names no sender");
            return;
        }
        TakePeerSnapshot(snapshot, sender.Value).LogAndForget();
    }

    /// <summary>Applies a lobby snapshot; <paramref name="fromGameplayDataSync"/> when it comes inside a match snapshot.</summary>
    public async Task HandleLobbySync(LobbyDataSync snapshot, bool fromGameplayDataSync)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var own = AppVersionNumber();
        if (await LeaveWhenOlder(snapshot))
            return;
        var changed = false;
        if (snapshot.roomState != room.roomState)
        {
            room.roomState = snapshot.roomState;
            changed = true;
        }
        changed |= await room.HandleChangeGame(snapshot.gameId, true, false);
        changed |= ApplyToLobbyAndSetup(snapshot);
        if (changed)
            AppRoom.OnChangeSetup.Trigger();
        if (!room.isReconnecting)
            room.LobbySnapshotApplied.Trigger();
        if (snapshot.versionNumber < own)
        {
            room.lobby.versionNumber = own;
            SendSyncData(true);
        }
        if (snapshot.roomState != RoomState.Playing && !fromGameplayDataSync)
            SyncRoutineEnded();
    }

    /// <summary>
    /// The host's own snapshot back from the relay: its room is that one or newer, so nothing of it is taken back (a
    /// game picked, a team changed or a bot added while it was on its way would be undone). The public flag follows
    /// the room's current listing, as it follows the listing of every snapshot applied.
    /// </summary>
    private void TakeOwnSnapshot(LobbyDataSync snapshot)
    {
        var lobby = room.lobby;
        lobby.isPublic = lobby.openRoomData != null;
        AppRoom.OnChangeSetup.Trigger();
        if (!room.isReconnecting)
            room.LobbySnapshotApplied.Trigger();
        if (snapshot.roomState != RoomState.Playing)
            SyncRoutineEnded();
    }

    /// <summary>A reconnect pack: the first one builds the match here; later ones go to the match's action handler.</summary>
    public void HandleGameReconnectSync(GameRoomSync snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (isGameSyncUpToDate)
        {
            if (room.gameRPCHandler is { } handler)
            {
                var wasUpToDate = handler.isUpToDate;
                handler.HandleSyncData(snapshot);
                if (!wasUpToDate && handler.isUpToDate && room.gameController != null)
                    WaitFastForward().LogAndForget();
            }
            return;
        }
        isGameSyncUpToDate = true;
        room.HandleGameStarted(snapshot, false, false).LogAndForget();
        RoomAnalytics.Report(a => a.GameReconnect(snapshot.matchId, snapshot.lobbyDataSync.gameId, (int)(AppTime.Now - snapshot.startTime).TotalMilliseconds));
    }

    /// <summary>The host sends the next reconnect pack of the running match; true while more follow.</summary>
    public bool SendGameplayReconnectSyncRpc(GameController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        isGameSyncUpToDate = true;
        var snapshot = room.gameSetup.gameRoomSync ?? room.MakeSnapshot(controller);
        var more = false;
        if (room.gameRPCHandler is { } handler)
        {
            var history = handler.GetHistory();
            var k = gameRpcSyncCount;
            snapshot.gameRPCs = [.. history.Skip(k * PackSize).Take(PackSize)];
            snapshot.gameRPCsPackCount = k;
            more = history.Count > (k + 1) * PackSize;
            gameRpcSyncCount = more ? k + 1 : 0;
            snapshot.needToSync = more;
        }
        if (room.Connection is { } connection)
            connection.SendSyncRPC(SyncRPCType.GameplayReconnectSync, [.. snapshot.Serialize(), OwnNetId(connection)]);
        return more;
    }

    /// <summary>Asks the host for the running match and waits until the sync routine ends.</summary>
    public async Task ResyncData()
    {
        SyncingRoomTask ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var wait = SyncingRoomTask;
        isGameSyncUpToDate = false;
        room.Connection?.SendSyncRPC(SyncRPCType.AskFor_GameplayReconnectSync);
        await wait.Task;
    }

    /// <summary>Restores a match from the device's stored snapshot (a returning host).</summary>
    public async Task StartReconnectToGame(GameRoomSync snapshot) => await ReconnectToSoloGame(snapshot);

    public async Task ReconnectToSoloGame(GameRoomSync snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        room.NewRoom(snapshot.lobbyDataSync.roomCode ?? "");
        isGameSyncUpToDate = true;
        await room.HandleChangeGame(snapshot.lobbyDataSync.gameId, true, false);
        await room.HandleGameStarted(snapshot, true, false);
        room.gameRPCHandler?.SetQueueAndHistory(snapshot.gameRPCs);
        await AppLoader.Load(WaitFastForward(), "ReconnectToGame");
    }

    /// <summary>
    /// Replays the queued actions at eight times speed, looking at the queue every 100 ms; the loading bar shows the
    /// share of them replayed.
    /// </summary>
    public async Task WaitFastForward()
    {
        var time = room.gameController?.time;
        if (time != null)
            time.timeScale = FastForwardScale;
        var total = room.gameRPCHandler?.QueueCount ?? 0;
        while (room.gameRPCHandler is { QueueCount: > 0 } && room.gameController != null)
        {
            await Task.Delay(FastForwardPollMs);
            if (room.gameController?.time is { } scale)
                scale.timeScale = FastForwardScale;
            if (total > 0)
                AppLoader.SetLoadingProgress((total - (room.gameRPCHandler?.QueueCount ?? 0)) / (float)total);
        }
        if (time != null)
            time.timeScale = 1f;
    }

    /// <summary>Completes a waiting resync.</summary>
    public void SyncRoutineEnded()
    {
        var wait = SyncingRoomTask;
        SyncingRoomTask = null;
        wait?.TrySetResult(true);
    }

    public void NoRoom() => LeaveRoom();

    /// <summary>Ends any waiting resync; pack index 0, not up to date.</summary>
    public void LeaveRoom()
    {
        SyncRoutineEnded();
        gameRpcSyncCount = 0;
        isGameSyncUpToDate = false;
    }

    /// <summary>True when the message's last field is the relay id of the room's current host; <paramref name="body"/> is without it.</summary>
    internal bool FromHost(object?[] fields, out object?[] body) => FromHost(fields, out body, out _);

    private bool FromHost(object?[] fields, out object?[] body, out ushort? sender)
    {
        sender = fields.Length > 0 && fields[^1] is ushort stamp ? stamp : null;
        body = sender.HasValue ? fields[..^1] : fields;
        var fromHost = sender.HasValue && room.Connection != null && sender.Value == room.Connection.hostId;
        return fromHost;
    }

    /// <summary>A room of a newer app version: this device leaves it and shows the update prompt; true then.</summary>
    private async Task<bool> LeaveWhenOlder(LobbyDataSync snapshot)
    {
        if (AppVersionNumber() >= snapshot.versionNumber)
            return false;
        if (room.Connection is { } connection)
            await connection.LeaveRoom(false).IgnoreError();
        AppVersion.ShowUpdateVersionPopup("body_version");
        return true;
    }

    private async Task TakePeerSnapshot(LobbyDataSync snapshot, ushort sender)
    {
        // A device of a newer version announces it with a forced snapshot: an older host leaves, like every older
        // device, instead of answering with its own snapshot for ever.
        if (await LeaveWhenOlder(snapshot))
            return;
        // Another device's forced snapshot: only the bots and shared players it owns are taken, then the host's
        // own snapshot tells the room.
        var owner = room.Connection?.GetPlayerByNetId(sender);
        if (owner == null)
            return;
        var theirs = snapshot.playersNotSyncedByRelay
            .Where(p => p.isBot || string.Equals(p.sharedUserId, owner.userId, StringComparison.Ordinal)).ToList();
        foreach (var player in theirs)
            if (!room.lobby.Users.Any(u => string.Equals(u.id, player.id, StringComparison.Ordinal)))
                room.AddPlayer(player, false);
        var team = snapshot.teams;
        foreach (var player in theirs)
            if (team.FirstOrDefault(t => t.playerIds.Contains(player.id, StringComparer.Ordinal)) is { } placed)
                room.gameSetup.UpdatePlayerTeam(player.id, placed.id);
        SendSyncData(false);
    }

    private bool ApplyToLobbyAndSetup(LobbyDataSync snapshot)
    {
        var connection = room.Connection;
        var changed = room.lobby.HandleLobbySync(snapshot, id => connection?.GetOrGeneratePlayer(id, out _) ?? new PlayerData { id = id });
        changed |= room.gameSetup.HandleLobbySync(snapshot);
        return changed;
    }

    private static ushort OwnNetId(AppNewConnection connection) => connection.Local.LocalPlayer?.tavnetId ?? 0;
}
