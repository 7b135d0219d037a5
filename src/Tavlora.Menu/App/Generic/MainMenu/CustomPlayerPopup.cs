using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The player popup's descriptor: its one argument is the player edited.</summary>
public sealed class CustomPlayerPopup : UIView
{
    public const string Key = "menu/custom-player";

    /// <summary>The player edited.</summary>
    public PlayerData? player;

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => AppAssets.Instance.Screens?.CustomPlayerPopup ?? new AssetReference(Key);

    /// <exception cref="InvalidCastException">The argument is not a player.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args is { Length: > 0 })
            player = (PlayerData?)args[0];
    }
}

/// <summary>
/// The name and the avatar of one player of the room (a player sharing this device, or a bot): a new random avatar
/// per tap, and a confirm that sends the player to the room. The name is trimmed; a blank one cannot be confirmed.
/// </summary>
public sealed class CustomPlayerUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Popup/CustomPlayerPopup";

    public InputElement? pinInput;
    public BaseButtonElement? confirmButton;
    public PopupBackground? popupBackground;
    public ImageElement? playerAvatar;
    public string? avatarString;

    public CustomPlayerPopup? data => BaseData as CustomPlayerPopup;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuDocuments.AddElementsSheet(root);
        var player = data?.player;
        confirmButton = root.Q<BaseButtonElement>("confirm-button");
        popupBackground = root.Query<PopupBackground>().ToList().FirstOrDefault();
        pinInput = root.Q<InputElement>("pin-input");
        playerAvatar = root.Q<ImageElement>("player-avatar");
        popupBackground?.Setup(GoBack);
        pinInput?.Setup(player?.nickname ?? "", OnValueChange);
        this.SafeClickCallback("change-avatar-button", ChangeAvatar);
        if (confirmButton != null)
            this.SafeRegisterListener(confirmButton.OnClicked, Confirm);
        avatarString = player?.avatarImageName;
        OnValueChange(player?.nickname);
        UpdateAvatarImage().LogAndForget();
    }

    /// <summary>The confirm button is enabled while the name holds more than blanks.</summary>
    public void OnValueChange(string? newValue) => confirmButton?.SetState(!string.IsNullOrWhiteSpace(newValue));

    /// <summary>Draws a new random avatar and shows it; the player keeps the old one until the confirm.</summary>
    public void ChangeAvatar()
    {
        avatarString = AvatarService.Instance.GetRandomAvatarString(false);
        UpdateAvatarImage().LogAndForget();
    }

    /// <summary>Shows the avatar being edited.</summary>
    public async Task UpdateAvatarImage()
    {
        var shown = avatarString;
        var sprite = await AvatarService.Instance.GetSpritefromString(shown);
        if (playerAvatar != null && sprite != null && string.Equals(shown, avatarString, StringComparison.Ordinal))
        {
            playerAvatar.Sprite = sprite;
            playerAvatar.MarkDirtyRepaint();
        }
    }

    /// <summary>Writes the avatar and the trimmed name into the player, sends it to the room and closes.</summary>
    public void Confirm()
    {
        if (data?.player is not { } player)
            return;
        var name = pinInput?.Value?.Trim();
        if (string.IsNullOrEmpty(name))
            return;
        player.avatarImageName = avatarString;
        player.nickname = name;
        player.BroadcastUpdate();
        popupBackground?.Close();
    }
}
