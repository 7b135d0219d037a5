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

    /// <summary>Stores the local player as JSON in the device settings store.</summary>
    public void SaveLocalPlayer()
    {
        if (LocalPlayer == null)
            return;
        PlayerPrefsService.Store.SetString("kLocalPlayer", PersistDataReader.ToJson(LocalPlayer));
        PlayerPrefsService.Store.Save();
    }

    /// <summary>Marks the local user offline (nothing to tell yet: the user's online status comes with the account layer).</summary>
    public void SetUserAsOffline() => IsOnline = false;

    /// <summary>Marks the local user online again.</summary>
    public void UpdateUserOnlineStatus() => IsOnline = true;

    /// <summary>The local user's last match result (the count of finished matches grows with the game's played count).</summary>
    public void UpdateUserMatchResult(string? gameId, Tavlora.Core.GameBox.Runtime.MatchResultEnum result, int minutesPlayed)
    {
        if (LocalUser is not { } user)
            return;
        user.lastMatchResult = (int)result;
        UpdateUserOnlineStatus();
        Log.Info("Match result " + result + " for " + gameId + " after " + minutesPlayed + " min");
    }

    /// <summary>Whether the local user counts as online.</summary>
    public bool IsOnline { get; private set; } = true;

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
            // Sign-in follows the account from here on; with a stored id the boot does not wait for it.
            if (AppAuth.HasService)
                UpdateLoggedMethod().LogAndForget();
        }
        LocalPlayer ??= ReadStoredPlayer() ?? PlayerData.CreatePlayerForLocalUser();
        LocalPlayer.userId = LocalUser.id;
        LocalPlayer.nickname ??= "Player";
        LocalPlayer.avatarImageName ??= Economy.AvatarService.GetRandomAvatarString(true);
        LocalUser.avatarImageName ??= LocalPlayer.avatarImageName;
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

    private static PlayerData? ReadStoredPlayer()
    {
        var text = PlayerPrefsService.Store.GetString("kLocalPlayer");
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return PersistDataReader.FromJson<PlayerData>(text);
        }
        catch (Exception e)
        {
            Log.Warning("The stored local player cannot be read: " + e.Message);
            return null;
        }
    }
}
