using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Net;

/// <summary>
/// The room system: the model of the room the device is in (state, lobby, game setup, match gate, sync service
/// and the running match's action queue). The room connection hands it every received room message and every
/// change of the room's players; its aspects live in the partial files of lobby, match and sync.
/// </summary>
/// <remarks>
/// Runs on the main loop only. Lobby changes count only in the host's wrapped copy, so every device applies them
/// in the relay's one order. Wrapped lobby messages and lobby snapshots carry their sender's relay id as the last
/// field, as the connection messages do; only the relay's current host may send them.
/// </remarks>
public sealed partial class AppRoom : AppBaseSystem<AppRoom>, IMatchRoom
{
    /// <summary>The current device's event (the trigger itself: <c>+=</c> and <c>-=</c> subscribe).</summary>
    public static EventTrigger OnChangeRoom
    {
        get => RoomEventsOf.OnChangeRoom;
        set => RoomEventsOf.OnChangeRoom = value;
    }

    /// <summary>The current device's event (the trigger itself: <c>+=</c> and <c>-=</c> subscribe).</summary>
    public static EventTrigger OnChangeGame
    {
        get => RoomEventsOf.OnChangeGame;
        set => RoomEventsOf.OnChangeGame = value;
    }

    /// <summary>The current device's event (the trigger itself: <c>+=</c> and <c>-=</c> subscribe).</summary>
    public static EventTrigger OnChangeSetup
    {
        get => RoomEventsOf.OnChangeSetup;
        set => RoomEventsOf.OnChangeSetup = value;
    }

    /// <summary>The current device's event (the trigger itself: <c>+=</c> and <c>-=</c> subscribe).</summary>
    public static EventTrigger OnChangeStatus
    {
        get => RoomEventsOf.OnChangeStatus;
        set => RoomEventsOf.OnChangeStatus = value;
    }

    /// <summary>The current device's event (the trigger itself: <c>+=</c> and <c>-=</c> subscribe).</summary>
    public static EventTrigger<PlayerData> OnPlayerLeft
    {
        get => RoomEventsOf.OnPlayerLeft;
        set => RoomEventsOf.OnPlayerLeft = value;
    }

    public static readonly string[] randomMainTxt =
    [
        "msg_lets_play", "msg_lets_gooo", "msg_hit_play", "msg_can_start", "msg_want_win", "msg_taunt_afrait",
        "msg_go_go_go", "msg_why_not", "msg_pleeaaassee",
    ];

    public readonly string[] connectMessages = ["player_connected_fun1", "player_connected_fun2", "player_connected_fun3"];
    public readonly string[] disconnectMessages = ["player_disconnected_fun1", "player_disconnected_fun2", "player_disconnected_fun3"];

    private AppNewConnection? _connection;
    private bool _subscribed;

    public RoomState roomState;
    public bool isJoiningRoom;

    /// <summary>The room this device is in was joined through an invitation or a room link (not by its code).</summary>
    public bool joinedByInvitation;
    public RoomLobby lobby;
    public RoomLocker locker = RoomLocker.MockedEmpty();
    public RoomGameSetup gameSetup;
    public RoomSyncService sync;

    /// <summary>True while the connection re-joins a room it lost.</summary>
    /// <remarks>Kept per room system, so that devices simulated in one process do not share it.</remarks>
    public bool isReconnecting;

    /// <summary>The running match, built from the match snapshot on this device; none outside a match.</summary>
    public GameController? gameController;

    /// <summary>Raised with the snapshot of a match that starts on this device (not when catching up with a running one).</summary>
    public EventTrigger<GameRoomSync> MatchStartedHere = new();

    /// <summary>Raised with each received lobby message, before it is handled.</summary>
    public EventTrigger<LobbyEventType, object?[]> LobbyRpcReceived = new();

    /// <summary>Raised after a lobby snapshot was applied here, except while re-joining a lost room.</summary>
    public EventTrigger LobbySnapshotApplied = new();

    /// <summary>Raised with each referral the host let through (at most one per referred player and run).</summary>
    public EventTrigger ReferralReceived = new();

    /// <summary>The players (user id, else player id) whose referral this device let through as host.</summary>
    private readonly HashSet<string> _referredPlayers = new(StringComparer.Ordinal);

    /// <summary>Raised with each received player action, before it is queued.</summary>
    public EventTrigger<string?, GameRpcData?> GameplayRpcReceived = new();

    /// <summary>Raised with each received sync message, before it is handled.</summary>
    public EventTrigger<SyncRPCType, object?[]> SyncRpcReceived = new();

    public AppRoom()
    {
        lobby = new RoomLobby(() => _connection?.Local.LocalPlayer);
        gameSetup = new RoomGameSetup(this);
        sync = RoomSyncService.CreateSyncer(this);
        OpenRooms = new AppOpenRooms(this);
    }

    /// <summary>The action queue of the current match; a new one at every match start.</summary>
    public GameRPCHandler? gameRPCHandler { get; set; }

    /// <summary>The room connection of this device.</summary>
    public AppNewConnection? Connection
    {
        get => _connection ?? AppCore.Connection;
        set => _connection = value;
    }

    /// <summary>The public listing service of this room.</summary>
    public AppOpenRooms OpenRooms { get; }

    /// <summary>The lobby of the current room.</summary>
    public RoomLobby Lobby => lobby;

    /// <summary>The selected game's id.</summary>
    public string? gameId => gameSetup.gameId;

    /// <summary>The id of the next or running match.</summary>
    public string? CurrentMatchId => gameSetup.matchId;

    /// <summary>True when the application's room connection is in a room.</summary>
    public static bool IsInRoom => !string.IsNullOrEmpty(AppCore.Connection?.RoomCode);

    /// <summary>True when this room system's connection is in a room.</summary>
    internal bool InRoom => !string.IsNullOrEmpty(Connection?.RoomCode);

    public bool HasGameSelected => gameSetup.HasGameSelected;

    public bool NoGameSelected => gameSetup.NoGameSelected;

    public bool isGameRunning => roomState == RoomState.Playing;

    /// <summary>True without a lobby master or local player; else whether the local player is the master.</summary>
    public bool IsMaster
    {
        get
        {
            var local = Connection?.Local.LocalPlayer;
            if (local == null || lobby.masterId == null)
                return true;
            return string.Equals(lobby.masterId, local.id, StringComparison.Ordinal);
        }
    }

    public bool IsHost => Connection?.IsHost ?? false;

    public bool CanCheckToPlay => gameSetup.HasGameSelected && gameSetup.GetSetupStatus() == GameSetupStatus.ReadyToPlay;

    public event Action<string>? MasterChanged;

    /// <summary>Sends a player action through the room connection.</summary>
    public void SendGameplayRPC(string actionId, GameRpcData? data) => Connection?.SendGameplayRPC(actionId, data);

    /// <summary>Stores the restore snapshot of the room and its match (at most one every 15 s).</summary>
    public void SaveSnapshot(GameController controller) => Account.PlayerPrefsService.SaveSnapshot(this, controller);

    /// <summary>The restore snapshot of the room and its match, with a copy of the whole action history.</summary>
    internal GameRoomSync MakeRestoreSnapshot(GameController controller)
    {
        var snapshot = MakeSnapshot(controller);
        snapshot.gameRPCs = gameRPCHandler?.GetHistory();
        snapshot.needToSync = true;
        return snapshot;
    }

    public bool SendGameplayReconnectSyncRpc(GameController controller) => sync.SendGameplayReconnectSyncRpc(controller);

    /// <summary>Sends a sync message of the match, stamped with this device's relay id.</summary>
    public void SendSyncRPC(SyncRPCType type, params object?[] fields)
    {
        if (Connection is { } connection)
            connection.SendSyncRPC(type, [.. fields, connection.Local.LocalPlayer?.tavnetId ?? (ushort)0]);
    }

    /// <summary>The host starts the running match again (its history now holds the kept actions).</summary>
    public void RestartMatch(string? matchId, IReadOnlyList<ActionPlayerRpc?> keptActions)
    {
        if (Connection?.IsHost == true)
            Connection.SendLobbyRPC(LobbyEventType.GameStarted, matchId);
    }

    /// <summary>A diverged match is built again from the host's room.</summary>
    public Task RebuildMatch(GameController controller) => sync.ResyncData();

    /// <summary>Counts the running match's playing time since the last count (written by the host only).</summary>
    public void UpdateGameStats() =>
        Cloud.GameStats.UpdateGame(gameController?.startGameSyncData, Connection?.IsHost == true).LogAndForget();

    public void TakeBackPlayersPersistentData(IReadOnlyDictionary<string, PersistentData> data)
    {
        foreach (var (playerId, record) in data)
            gameSetup.playersPersistentData[playerId] = record;
    }

    protected override async Task _Load()
    {
        NewRoom("");
        while (Connection == null)
            await Task.Yield();
        Subscribe(Connection);
    }

    private void Subscribe(AppNewConnection connection)
    {
        if (_subscribed)
            return;
        _subscribed = true;
        connection.PlayerAdded += AddPlayerCallback;
        connection.PlayerRemoved += RemovePlayer;
        connection.PlayerDataUpdated += PlayerDataUpdated;
        connection.OwnPlayerUpdatesEchoed += OwnPlayerUpdatesEchoed;
        connection.JoinedRoom += NewRoom;
        connection.ExitedRoom += LeaveRoom;
        connection.MasterChanged += id =>
        {
            lobby.masterId = id;
            MasterChanged?.Invoke(id);
        };
    }

    /// <summary>A match snapshot of the room: lobby snapshot, seed, match id, players, teams, persistent data (the game's neutral data read from this device), mode.</summary>
    internal GameRoomSync MakeSnapshot(GameController? controller)
    {
        var snapshot = new GameRoomSync
        {
            lobbyDataSync = sync.MakeLobbySnapshot(),
            seed = gameSetup.randomSeed,
            matchId = gameSetup.matchId,
            gameRPCsPackCount = -1,
            startTime = Tavlora.Core.App.Generic.Core.Services.AppTime.Now,
            playerDatas = controller != null ? [.. controller.playerDatas] : [.. gameSetup.Players],
            playingTeams = controller != null ? [.. controller.teamDatas] : [.. gameSetup.PlayingTeams],
            neutralPersistentData = PersistentData.Load(gameSetup.gameId, false),
            currentMode = gameSetup.currentMode,
        };
        foreach (var (playerId, data) in gameSetup.playersPersistentData)
            snapshot.playersPersistentData[playerId] = data;
        return snapshot;
    }

    /// <summary>
    /// Shows a player's notice (its text and the player's avatar string) on the main display; the notices of the
    /// social layer fill it for the device. None: the notice is only logged.
    /// </summary>
    public static Func<LocalizedString, string?, Task>? PlayerNotices
    {
        get => RoomEventsOf.PlayerNotices;
        set => RoomEventsOf.PlayerNotices = value;
    }

    /// <summary>
    /// Records the room master's user as the local user's referrer after a join as a guest, unless one is recorded
    /// already; the link service fills it for the device. None: joins record no referrer.
    /// </summary>
    public static Func<string, Task>? ReferralOnJoin
    {
        get => RoomEventsOf.ReferralOnJoin;
        set => RoomEventsOf.ReferralOnJoin = value;
    }

    /// <summary>
    /// Whether the device has finished its first run; a device still in it sends no lobby snapshots. The application's
    /// start fills it for the device. None: no first run holds them back.
    /// </summary>
    public static Func<bool>? FirstRunOver
    {
        get => RoomEventsOf.FirstRunOver;
        set => RoomEventsOf.FirstRunOver = value;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static RoomEvents RoomEventsOf => AppDevice.Current.Scoped<RoomEvents>();

    private sealed class RoomEvents
    {
        public EventTrigger OnChangeRoom = new();
        public EventTrigger OnChangeGame = new();
        public EventTrigger OnChangeSetup = new();
        public EventTrigger OnChangeStatus = new();
        public EventTrigger<PlayerData> OnPlayerLeft = new();
        public Func<LocalizedString, string?, Task>? PlayerNotices;
        public Func<string, Task>? ReferralOnJoin;
        public Func<bool>? FirstRunOver;
    }
}
