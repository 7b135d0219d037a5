using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;

namespace Tavlora.Core.Account;

/// <summary>
/// The local user and its room player (current minimal form: a player and a user made at load, the player
/// stored as JSON under "kLocalPlayer").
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

    protected override Task _Load()
    {
        LocalUser ??= new User();
        LocalPlayer ??= PlayerData.CreatePlayerForLocalUser();
        LocalPlayer.userId ??= LocalUser.id;
        LocalPlayer.nickname ??= "Player";
        LocalPlayer.avatarImageName ??= Economy.AvatarService.GetRandomAvatarString(true);
        LocalUser.avatarImageName ??= LocalPlayer.avatarImageName;
        return Task.CompletedTask;
    }
}
