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

    protected override Task _Load()
    {
        LocalUser ??= PlayerPrefsService.LoadPersistentData<User>() ?? new User();
        LocalPlayer ??= ReadStoredPlayer() ?? PlayerData.CreatePlayerForLocalUser();
        LocalPlayer.userId ??= LocalUser.id;
        LocalPlayer.nickname ??= "Player";
        LocalPlayer.avatarImageName ??= Economy.AvatarService.GetRandomAvatarString(true);
        LocalUser.avatarImageName ??= LocalPlayer.avatarImageName;
        return Task.CompletedTask;
    }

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
