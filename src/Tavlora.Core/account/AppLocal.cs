using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>
/// The local user and its room player (current minimal form: the player read back from its JSON under
/// "kLocalPlayer" or made anew at load, and a user made at load).
/// </summary>
public sealed partial class AppLocal : AppBaseSystem<AppLocal>
{
    /// <summary>The local player's room record.</summary>
    public PlayerData? LocalPlayer { get; set; }

    /// <summary>The local user's record.</summary>
    public User? LocalUser { get; set; }

    /// <summary>The local player's profile record, when there is one.</summary>
    public Profile? LocalProfile { get; set; }

    /// <summary>
    /// The device settings record, the one the application holds (the sounds, the settings screen and the quality's
    /// crash fallback read and change this object); none before it is loaded.
    /// </summary>
    public SettingsData? LocalSettings
    {
        get => AppSounds.LocalSettings;
        set => AppSounds.LocalSettings = value;
    }

    /// <summary>
    /// Takes the stored settings record (or the defaults of a first start) when none is held, applies it (the
    /// language, sounds, stream mode and, once the automatic choice is recorded, the stored quality) and stores it.
    /// </summary>
    public void LoadOrCreateLocalSettings()
    {
        var settings = LocalSettings ??= PlayerPrefsService.TryGetPersistentData<SettingsData>() ?? SettingsData.CreateDefault();
        settings.Setup(this);
        PlayerPrefsService.SavePersistentData(settings);
        Log.Info("Settings applied: language " + settings.appLanguage + ", quality " + (QualityEnum)AppQuality.CurrentLevel);
    }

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
        user.lastOnline = ServerClock.Now;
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

    private Task _offlineSave = Task.CompletedTask;

    /// <summary>
    /// The account's records kept by the subsystems above (the wallet): each drops its local copy, lets its writes
    /// under way end and deletes the cloud record when the account is deleted. Filled once per device.
    /// </summary>
    public static IList<Func<Task>> AccountRecords => AppDevice.Current.Scoped<AccountRecordList>().Deletions;

    /// <summary>
    /// The account's records kept by the subsystems above (the wallet) that move with the device's previous user to
    /// the account signed in now: each is given the previous and the new user id and moves its record (on the device
    /// and in the cloud). Filled once per device; the load waits for every move.
    /// </summary>
    public static IList<Func<string, string, Task>> AccountMoves => AppDevice.Current.Scoped<AccountRecordList>().Moves;

    /// <summary>
    /// The account's records kept by the subsystems above (the wallet) whose scheduled cloud save the closing
    /// application starts at once: each starts its save and gives its task (done at once when none is scheduled).
    /// Filled once per device.
    /// </summary>
    public static IList<Func<Task>> AccountSavesNow => AppDevice.Current.Scoped<AccountRecordList>().SavesNow;

    private sealed class AccountRecordList
    {
        public readonly List<Func<Task>> Deletions = [];
        public readonly List<Func<string, string, Task>> Moves = [];
        public readonly List<Func<Task>> SavesNow = [];
    }

    /// <summary>Marks the local user offline, saves it and tells the room.</summary>
    public void SetUserAsOffline()
    {
        if (LocalUser is not { } user)
            return;
        user.connectionStatus = nameof(PlayerConnectionStatus.offline);
        // At once, not with the next scheduled write: a closing application must still reach the cloud as offline.
        if (Cloud.AppAws.Instance.HasBackEnd)
        {
            _offlineSave = user.Save();
            _offlineSave.LogAndForget();
        }
        else
        {
            user.ScheduleToSave();
        }
        (AppRoom.HasInstance ? AppRoom.Instance.Connection : null)?.SendLobbyRPC(LobbyEventType.ChangePlayerStatus, user.id, nameof(PlayerConnectionStatus.offline));
    }

    /// <summary>
    /// The writes of the local records under way or scheduled (the offline mark, the user's, profile's and device's
    /// saves); ends when each has ended, failures included (reported by whoever started them).
    /// </summary>
    public Task PendingWrites() => Settle(_offlineSave, LocalUser?.PendingSave, LocalProfile?.PendingSave, UserDevice.Local?.PendingSave);

    /// <summary>
    /// The same writes and those of the account's records above (the wallet), the scheduled saves started at once
    /// rather than after their delay (the application closes); ends when each has ended.
    /// </summary>
    public Task SaveScheduledNow() => Settle([_offlineSave, LocalUser?.SaveScheduledNow(), LocalProfile?.SaveScheduledNow(), UserDevice.Local?.SaveScheduledNow(),
        .. AccountSavesNow.Select(save => save())]);

    /// <summary>A match of <paramref name="gameId"/> starts (alone when <paramref name="isSoloMatch"/>): recorded in the user, then a presence update.</summary>
    public void UpdateUserStartedPlaying(string? gameId, bool isSoloMatch = false)
    {
        if (string.IsNullOrEmpty(gameId) || LocalUser is not { } user)
            return;
        user.UpdateGameStartedInfos(gameId, isSoloMatch);
        UpdateUserOnlineStatus();
    }

    /// <summary>The local user's last match result; the match counts toward the game's mastery in the local profile.</summary>
    public void UpdateUserMatchResult(string? gameId, Tavlora.Core.GameBox.Runtime.MatchResultEnum result, int minutesPlayed)
    {
        if (LocalUser is not { } user)
            return;
        user.lastMatchResult = (int)result;
        if (!string.IsNullOrEmpty(gameId))
            LocalProfile?.UpdateGamePlayed(gameId, result, minutesPlayed);
        UpdateUserOnlineStatus();
    }

    /// <summary>Whether the local user counts as online (not marked offline).</summary>
    public bool IsOnline => LocalUser?.connectionStatus is not nameof(PlayerConnectionStatus.offline);

    private static void RoomStatusChanged() => Instance.UpdateUserOnlineStatus();

    /// <summary>
    /// Settles the local user: the id stored by the last sign-in (used at once, without waiting for sign-in) or, on
    /// a first start, the sign-in system's. The device's copy of the user record is taken when it is this id's (the
    /// boot goes on with it, the cloud copy is merged in afterwards), moved to the id when it was this device's
    /// previous account; without a copy the cloud record is read, or a new one made and saved. The profile follows
    /// the same way, then the device record and the room player are prepared.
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
            var stored = User.Local ?? StoredLegacy<User>();
            var synced = false;
            var moved = false;
            string? movedTag = null;
            if (stored == null)
            {
                stored = userId.Length > 0 ? await ReadCloud<User>(userId) : null;
                if (stored != null)
                {
                    Log.Info("The user record comes from the cloud");
                    stored.OverrideLocalFromCloud();
                    synced = true;
                }
                else
                {
                    Log.Info("Creating new records");
                    stored = userId.Length > 0 ? User.CreateNewUser(userId) : new User();
                    stored.OverrideLocalSave();
                    stored.ScheduleToSave();
                }
            }
            else if (userId.Length > 0 && !string.Equals(stored.id, userId, StringComparison.Ordinal))
            {
                if (await ReadCloud<User>(userId) is { } existing)
                {
                    // An account with records of its own keeps them; the device's previous user is not written over it.
                    Log.Info("The user record comes from the cloud");
                    existing.OverrideLocalFromCloud();
                    stored = existing;
                    synced = true;
                }
                else if (stored.loggedMethod is null or nameof(LoggedMethod.Annonymous))
                {
                    Log.Info("The device's previous account moves to the signed-in one");
                    var movedFrom = stored.id;
                    // The records above (the wallet) move first: one that cannot be read ends the load before
                    // anything of the user changed, and the next load moves them all again.
                    foreach (var move in AccountMoves)
                        await move(movedFrom, userId);
                    movedTag = await MoveNameTag(stored, movedFrom);
                    stored.id = userId;
                    // Friends do not carry over to the new account.
                    stored.friendIds = new(StringComparer.Ordinal);
                    stored.OverrideLocalSave();
                    stored.ScheduleToSave();
                    moved = true;
                }
                else
                {
                    Log.Info("Creating new records");
                    stored = User.CreateNewUser(userId);
                    stored.OverrideLocalSave();
                    stored.ScheduleToSave();
                }
            }
            else if (!User.IsLocal(stored.Id))
            {
                stored.OverrideLocalSave();
            }
            // A guest's session that a sign-in replaced is kept only for the move of its records.
            if (!moved)
                ForgetReplacedGuest();
            stored.roles ??= [];
            LocalUser = stored;
            LocalProfile = await LoadProfile(stored.id, moved);
            // The moved profile shows the tag that moved with it; without one the account claims a tag of its own.
            if (moved)
                LocalProfile.RememberTag(movedTag);
            if (string.IsNullOrEmpty(stored.nickname) && !string.IsNullOrEmpty(LocalProfile.nickname))
            {
                // A new user takes its profile's name and avatar, and claims the name's tag.
                stored.nickname = LocalProfile.nickname;
                stored.avatarImageName ??= LocalProfile.avatarString;
                stored.ScheduleToSave();
                ClaimNameTag(stored, LocalProfile, null).LogAndForget();
            }
            else if (!string.IsNullOrEmpty(LocalProfile.nickname) && !string.Equals(stored.nickname, LocalProfile.nickname, StringComparison.Ordinal))
            {
                // The profile was renamed elsewhere: the user follows it, and its name tag moves from the old name.
                var previous = stored.nickname;
                stored.nickname = LocalProfile.nickname;
                stored.ScheduleToSave();
                ClaimNameTag(stored, LocalProfile, previous).LogAndForget();
            }
            if (!string.IsNullOrEmpty(LocalProfile.avatarString) && !string.Equals(stored.avatarImageName, LocalProfile.avatarString, StringComparison.Ordinal))
            {
                stored.avatarImageName = LocalProfile.avatarString;
                stored.ScheduleToSave();
            }
            await LoadUserRecord(stored);
            if (!synced && userId.Length > 0)
                SyncFromCloud(stored).LogAndForget();
            // Sign-in follows the account from here on; with a stored id the boot does not wait for it.
            if (AppAuth.HasService)
                UpdateLoggedMethod().LogAndForget();
        }
        LocalProfile ??= await LoadProfile(LocalUser.id, false);
        RememberDevice(LocalUser.id);
        SetUserProperties(LocalUser);
        LocalPlayer ??= ReadStoredPlayer() ?? PlayerData.CreatePlayerForLocalUser();
        LocalPlayer.userId = LocalUser.id;
        // The profile is the public source of the name and avatar; one made before it carried them takes the player's
        // (written with the profile's next save), or a new anonymous name and avatar.
        var fallback = LocalPlayer.nickname == null || LocalPlayer.avatarImageName == null ? Profile.CreateNew(LocalUser.id) : null;
        LocalProfile.nickname ??= LocalPlayer.nickname ?? fallback!.nickname;
        LocalProfile.avatarString ??= LocalPlayer.avatarImageName ?? fallback!.avatarString;
        LocalPlayer.nickname ??= LocalProfile.nickname;
        LocalPlayer.avatarImageName ??= LocalProfile.avatarString;
        LocalPlayer.isBot = false;
        // Only a running application has displays to speak of.
        if (AppSyncer.isAppPlaying)
            LocalPlayer.hasTwoDisplays = AppCore.TV is { isActive: true };
        LocalUser.avatarImageName ??= LocalPlayer.avatarImageName;
        LoadOrCreateLocalSettings();
        FixProfileTitlesIfNeeded((await Cloud.AppConfig.LoadFreshServerConfig()).walletConfig);
        AppRoom.OnChangeStatus.subscribe -= RoomStatusChanged;
        AppRoom.OnChangeStatus.subscribe += RoomStatusChanged;
    }

    /// <summary>
    /// The profile of the user: the device's copy when it is this user's (or, <paramref name="moved"/>, the moved
    /// previous user's), else the cloud's, else a new one.
    /// </summary>
    private static async Task<Profile> LoadProfile(string userId, bool moved)
    {
        var profile = Profile.Local ?? StoredLegacy<Profile>();
        if (profile != null && (moved || profile.userId == null || string.Equals(profile.userId, userId, StringComparison.Ordinal)))
        {
            var changed = !string.Equals(profile.userId, userId, StringComparison.Ordinal);
            profile.userId = userId;
            profile.OverrideLocalSave();
            if (changed)
                profile.ScheduleToSave();
            else
                SyncFromCloud(profile).LogAndForget();
            return profile;
        }
        if (await ReadCloud<Profile>(userId) is { } fetched)
        {
            fetched.OverrideLocalFromCloud();
            return fetched;
        }
        var created = Profile.CreateNew(userId);
        created.OverrideLocalSave();
        created.ScheduleToSave();
        return created;
    }

    /// <summary>
    /// Merges the cloud copy of the local record into it (the device's unsynced changes win); a record the cloud
    /// does not hold yet is saved. Offline, the device copy stays and is written with its next change.
    /// </summary>
    private static async Task SyncFromCloud<T>(T local)
        where T : Cloud.BaseDb<T>, new()
    {
        if (!Cloud.AppAws.Instance.HasBackEnd)
            return;
        try
        {
            if (await Cloud.BaseDb<T>.GetJsonByIdDynamo(local.Id) == null)
            {
                await local.Save();
                return;
            }
            await Cloud.BaseDb<T>.GetById(local.Id);
            // The cloud copy may bring roles the device copy lacked; without any, what the load resolved stands.
            if (local is User { roles.Count: > 0 } user && Instance.LocalUser == user)
                await LoadRolePermissions(user);
        }
        catch (Exception e)
        {
            Log.Warning("The " + typeof(T).Name + " record cannot be synchronised now: " + e.Message);
        }
    }

    /// <summary>
    /// The record of <paramref name="id"/> in the cloud, or none when the cloud holds none (or there is no cloud).
    /// A read that fails is no answer: it ends the load (logged), which starts again from the stored id when next
    /// asked, so that an account whose records cannot be read now is never taken for one without records.
    /// </summary>
    private static async Task<T?> ReadCloud<T>(string id)
        where T : Cloud.BaseDb<T>, new()
    {
        if (!Cloud.AppAws.Instance.HasBackEnd)
            return null;
        try
        {
            return await Cloud.BaseDb<T>.GetByIdDynamo(id);
        }
        catch (Exception e)
        {
            Log.Warning("The " + typeof(T).Name + " record cannot be read from the cloud: " + e.Message);
            throw;
        }
    }

    /// <summary>The device copy an earlier version kept under "k" + class name, moved to the record's own keys.</summary>
    private static T? StoredLegacy<T>()
        where T : Cloud.BaseDb<T>, new()
    {
        if (!PlayerPrefsService.HasPersistentData<T>())
            return null;
        var text = PlayerPrefsService.Store.GetString("k" + typeof(T).Name);
        PlayerPrefsService.DeletePersistentData<T>();
        if (text == null || Newtonsoft.Json.JsonConvert.DeserializeObject<Newtonsoft.Json.Linq.JToken>(text) is not Newtonsoft.Json.Linq.JObject legacy)
            return null;
        // The user's id was kept as "id" before the record had its stored "uid".
        if (typeof(T) == typeof(User) && legacy["uid"] == null && legacy["id"] is { } oldId)
            legacy["uid"] = oldId;
        return Cloud.BaseDb<T>.Parse(legacy.ToString(Newtonsoft.Json.Formatting.None));
    }

    /// <summary>Records in the device record that <paramref name="userId"/> used this device last (saved when it changed).</summary>
    private static void RememberDevice(string userId)
    {
        var device = UserDevice.Local;
        var changed = device == null;
        device ??= UserDevice.CreateNew(userId);
        if (!UserDevice.IsLocal(device.Id))
            device.OverrideLocalSave();
        if (device.Use(userId) || changed)
            device.ScheduleToSave();
    }

    /// <summary>Unlocks the games of the user's roles; offline (or on any failure) the boot goes on with the open statuses only.</summary>
    internal static async Task LoadRolePermissions(User user)
    {
        try
        {
            await user.LoadRolePermissions();
        }
        catch (Exception e)
        {
            Log.Warning("The user's roles cannot be read: " + e.Message);
        }
    }

    /// <summary>The local user's load of this run (the opening count and the permissions); a failure is logged and the boot goes on.</summary>
    private static async Task LoadUserRecord(User user)
    {
        try
        {
            await user.Load();
        }
        catch (Exception e)
        {
            Log.Warning("The user's roles cannot be read: " + e.Message);
        }
    }

    /// <summary>The analytics user properties of the local user: its id and how many matches it started and ended.</summary>
    private static void SetUserProperties(User user)
    {
        AppAnalytics.SetUserProperty("UserId", user.id);
        AppAnalytics.SetUserProperty("MatchesStarted", user.totalMatchesPlayed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppAnalytics.SetUserProperty("MatchesEnded", user.totalMatchesEnded.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Unlocks every starting title of the configuration that the local profile lacks, each becoming the current
    /// title in turn (so the last new one is current); a profile holding them all is left as it is.
    /// </summary>
    public void FixProfileTitlesIfNeeded(Cloud.AppConfig.WalletConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (LocalProfile is not { } profile)
            return;
        foreach (var titleId in config.initialTitles ?? [])
        {
            if (string.IsNullOrEmpty(titleId) || profile.HasTitle(titleId))
                continue;
            profile.UnlockTitle(titleId);
            profile.UpdateTitle(new LocalizedString(titleId));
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
        {
            LocalSettings = null;
            PlayerPrefsService.DeletePersistentData<SettingsData>();
        }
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
        var profile = LocalProfile;
        var device = UserDevice.Local;
        ResetLocalData(true);
        User.RemoveLocal();
        Profile.RemoveLocal();
        UserDevice.RemoveLocal();
        LocalProfile = null;
        PlayerPrefsService.Store.Save();
        // The cloud copies go first: after the deletion no token may write the user's partition any more. The
        // writes already under way (the offline mark, scheduled saves) end first, so that none brings a record back.
        await Settle(_offlineSave, user?.PendingSave, profile?.PendingSave, device?.PendingSave);
        await DeleteCloudCopies(user, profile, device);
        try
        {
            await AppAuth.Instance.DeleteAuthUser();
        }
        catch
        {
            if (user != null && !User.LocalInitialized())
                user.OverrideLocalSave();
            if (profile != null && !Profile.LocalInitialized())
                profile.OverrideLocalSave();
            if (device != null && !UserDevice.LocalInitialized())
                device.OverrideLocalSave();
            throw;
        }
    }

    /// <summary>
    /// The deleted account's records in the cloud are removed too; they are written only by their user, whose
    /// token the deletion just ended, so a refusal is logged and the records stay for the operators.
    /// </summary>
    private static async Task DeleteCloudCopies(User? user, Profile? profile, UserDevice? device)
    {
        if (!Cloud.AppAws.Instance.HasBackEnd)
            return;
        try
        {
            foreach (var delete in AccountRecords)
                await delete();
            if (device?.deviceId != null)
                await device.DeleteDynamo();
            if (profile?.userId != null)
                await profile.DeleteDynamo();
            if (user != null)
                await user.DeleteDynamo();
        }
        catch (Exception e)
        {
            Log.Warning("The deleted account's records stay in the cloud: " + e.Message);
        }
    }

    /// <summary>Waits for every write given; their failures are theirs to report.</summary>
    private static async Task Settle(params Task?[] writes)
    {
        foreach (var write in writes)
        {
            try
            {
                if (write != null)
                    await write;
            }
            catch (Exception)
            {
                // Reported by whoever started it.
            }
        }
    }

    /// <summary>Makes a fresh user for <paramref name="userId"/>, the local record, saved on the device and in the cloud.</summary>
    public Task CreateNewUser(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var user = User.CreateNewUser(userId);
        user.OverrideLocalSave();
        user.ScheduleToSave();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The device leaves the account (a sign-out): its device record is dropped from the device, the settings are
    /// written, and the record is deleted in the cloud once its writes under way have ended; a deletion that fails
    /// is logged and the sign-out goes on.
    /// </summary>
    public async Task RemoveUserDevice()
    {
        var device = UserDevice.Local;
        UserDevice.RemoveLocal();
        PlayerPrefsService.Store.Save();
        if (device?.deviceId == null || !Cloud.AppAws.Instance.HasBackEnd)
            return;
        await Settle(device.PendingSave);
        try
        {
            await device.DeleteDynamo();
        }
        catch (Exception e)
        {
            Log.Warning("The device record stays in the cloud: " + e.Message);
        }
    }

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
