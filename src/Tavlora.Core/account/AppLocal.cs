using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>
/// The local user and its room player (current minimal form: the player read back from its JSON under
/// "kLocalPlayer" or made anew at load, and a user made at load).
/// </summary>
public sealed class AppLocal : AppBaseSystem<AppLocal>
{
    /// <summary>The local player's room record.</summary>
    public PlayerData? LocalPlayer { get; set; }

    /// <summary>The local user's record.</summary>
    public User? LocalUser { get; set; }

    /// <summary>The local player's profile record, when there is one.</summary>
    public Profile? LocalProfile { get; set; }

    /// <summary>Stores the local player as JSON in the device settings store.</summary>
    public void SaveLocalPlayer()
    {
        if (LocalPlayer == null)
            return;
        PlayerPrefsService.SaveLocalPlayer(LocalPlayer);
    }

    /// <summary>Starts a presence update without waiting (its failure is logged).</summary>
    public void UpdateUserOnlineStatus() => _updateUserOnlineStatus().LogAndForget();

    /// <summary>
    /// Recomputes the presence from the room: "onLobby" or "playingMatch" in a room, "online" outside one; saves the
    /// user when the status, room or game changed, and tells the room when the player comes back from offline.
    /// </summary>
    public async Task _updateUserOnlineStatus()
    {
        // The room is read as it stands: its load (which starts a new room) belongs to the boot, not to presence.
        await this.WaitLoading();
        if (LocalUser is not { } user)
            return;
        var previous = user.connectionStatus;
        user.lastOnline = AppDevice.Current.Clock.UtcNow;
        var room = AppRoom.Instance;
        var status = !room.InRoom ? PlayerConnectionStatus.online
            : room.roomState == RoomState.Playing ? PlayerConnectionStatus.playingMatch
            : PlayerConnectionStatus.onLobby;
        user.connectionStatus = status.ToString();
        var moved = false;
        if (!string.Equals(user.playingRoom, room.Lobby.roomCode, StringComparison.Ordinal))
        {
            user.playingRoom = room.Lobby.roomCode;
            moved = true;
        }
        if (!string.Equals(user.playingGame, room.gameId, StringComparison.Ordinal))
        {
            user.playingGame = room.gameId;
            moved = true;
        }
        if (moved || !string.Equals(previous, user.connectionStatus, StringComparison.Ordinal))
            user.ScheduleToSave();
        if (string.Equals(previous, nameof(PlayerConnectionStatus.offline), StringComparison.Ordinal))
            room.Connection?.SendLobbyRPC(LobbyEventType.ChangePlayerStatus, user.id, user.connectionStatus);
    }

    /// <summary>Marks the local user offline, saves it and tells the room.</summary>
    public void SetUserAsOffline()
    {
        if (LocalUser is not { } user)
            return;
        user.connectionStatus = nameof(PlayerConnectionStatus.offline);
        user.ScheduleToSave();
        (AppRoom.HasInstance ? AppRoom.Instance.Connection : null)?.SendLobbyRPC(LobbyEventType.ChangePlayerStatus, user.id, nameof(PlayerConnectionStatus.offline));
    }

    /// <summary>A match of <paramref name="gameId"/> starts (alone when <paramref name="isSoloMatch"/>): recorded in the user, then a presence update.</summary>
    public void UpdateUserStartedPlaying(string? gameId, bool isSoloMatch = false)
    {
        if (string.IsNullOrEmpty(gameId) || LocalUser is not { } user)
            return;
        user.UpdateGameStartedInfos(gameId, isSoloMatch);
        UpdateUserOnlineStatus();
    }

    /// <summary>The local user's last match result (the count of finished matches grows with the game's played count).</summary>
    public void UpdateUserMatchResult(string? gameId, Tavlora.Core.GameBox.Runtime.MatchResultEnum result, int minutesPlayed)
    {
        if (LocalUser is not { } user)
            return;
        user.lastMatchResult = (int)result;
        UpdateUserOnlineStatus();
    }

    /// <summary>Whether the local user counts as online (not marked offline).</summary>
    public bool IsOnline => LocalUser?.connectionStatus is not nameof(PlayerConnectionStatus.offline);

    private static void RoomStatusChanged() => Instance.UpdateUserOnlineStatus();

    /// <summary>
    /// Settles the local user: the id stored by the last sign-in (used at once, without waiting for sign-in) or, on
    /// a first start, the sign-in system's; the device's kept user record is taken when it is this id's, moved to
    /// the id when it was this device's previous account, or made anew. Then the room player is prepared.
    /// </summary>
    protected override async Task _Load()
    {
        if (LocalUser == null)
        {
            var userId = PlayerPrefsService.GetAuthId();
            if (string.IsNullOrEmpty(userId) && AppAuth.HasService)
            {
                await AppAuth.Instance.WaitLoading();
                userId = AppAuth.UserId ?? "";
            }
            var stored = PlayerPrefsService.TryGetPersistentData<User>();
            if (stored == null)
            {
                stored = userId.Length > 0 ? new User { id = userId } : new User();
                stored.ScheduleToSave();
            }
            else if (userId.Length > 0 && !string.Equals(stored.id, userId, StringComparison.Ordinal))
            {
                Log.Info("The device's previous account moves to the signed-in one");
                stored.id = userId;
                stored.ScheduleToSave();
            }
            LocalUser = stored;
            await LoadRolePermissions(stored);
            // Sign-in follows the account from here on; with a stored id the boot does not wait for it.
            if (AppAuth.HasService)
                UpdateLoggedMethod().LogAndForget();
        }
        LocalPlayer ??= ReadStoredPlayer() ?? PlayerData.CreatePlayerForLocalUser();
        LocalPlayer.userId = LocalUser.id;
        LocalPlayer.nickname ??= "Player";
        LocalPlayer.avatarImageName ??= Economy.AvatarService.GetRandomAvatarString(true);
        LocalUser.avatarImageName ??= LocalPlayer.avatarImageName;
        AppRoom.OnChangeStatus.subscribe -= RoomStatusChanged;
        AppRoom.OnChangeStatus.subscribe += RoomStatusChanged;
    }

    /// <summary>Unlocks the games of the user's roles; offline (or on any failure) the boot goes on with the open statuses only.</summary>
    private static async Task LoadRolePermissions(User user)
    {
        if (user.roles is not { Count: > 0 })
            return;
        try
        {
            await user.LoadRolePermissions();
        }
        catch (Exception e)
        {
            Log.Warning("The user's roles cannot be read: " + e.Message);
        }
    }

    /// <summary>Records the sign-in system's method in the local user (and its presence) once sign-in has loaded.</summary>
    public async Task UpdateLoggedMethod()
    {
        await AppAuth.Instance.WaitLoading();
        if (LocalUser is not { } user)
            return;
        user.ChangeLoggedMethod(AppAuth.LoggedMethod);
        UpdateUserOnlineStatus();
    }

    /// <summary>
    /// Forgets the local user and room player (and, with <paramref name="evenSettings"/>, the settings record); the
    /// device keeps its last user's record, which the next load moves to the account then signed in.
    /// </summary>
    public void ResetLocalData(bool evenSettings)
    {
        if (LocalUser == null)
            return;
        SetUserAsOffline();
        LocalUser = null;
        LocalPlayer = null;
        if (PlayerPrefsService.HasLocalPlayer())
            PlayerPrefsService.DeleteLocalPlayer();
        if (evenSettings)
            PlayerPrefsService.DeletePersistentData<SettingsData>();
        PlayerPrefsService.Store.Save();
    }

    /// <summary>
    /// Deletes the account: the local user, player and settings are forgotten and the device's copy of the user is
    /// dropped, then the sign-in account is deleted (the anonymous account that follows gets a fresh user). When the
    /// deletion fails the device keeps the account's user record and the task fails.
    /// </summary>
    public async Task CleanData()
    {
        await this.WaitLoading();
        var user = LocalUser;
        ResetLocalData(true);
        PlayerPrefsService.DeletePersistentData<User>();
        PlayerPrefsService.Store.Save();
        try
        {
            await AppAuth.Instance.DeleteAuthUser();
        }
        catch
        {
            if (user != null && !PlayerPrefsService.HasPersistentData<User>())
                PlayerPrefsService.SavePersistentData(user);
            throw;
        }
    }

    /// <summary>Makes and saves a fresh user for <paramref name="userId"/>.</summary>
    public Task CreateNewUser(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var user = new User { id = userId };
        user.ScheduleToSave();
        return Task.CompletedTask;
    }

    /// <summary>Drops this device from the account (no device record is kept yet, so there is nothing to delete).</summary>
    public Task RemoveUserDevice() => Task.CompletedTask;

    /// <summary>The stored room player; one that cannot be read is replaced (logged) rather than failing every start.</summary>
    private static PlayerData? ReadStoredPlayer()
    {
        try
        {
            return PlayerPrefsService.RetrieveLocalPlayer();
        }
        catch (Exception e)
        {
            Log.Warning("The stored local player cannot be read: " + e.Message);
            return null;
        }
    }
}
