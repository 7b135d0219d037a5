using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The user types the code of another room and joins it under the loading screen, or opens the QR code reader.
/// The typed code is trimmed and upper-cased; a code that cannot name a room is refused before it reaches the relay.
/// </summary>
public sealed class JoinRoomUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Popup/JoinRoomPopup";

    public const string OwnRoomError = "your_own_room_error";
    public const string NoRoomError = AppRoom.RoomDoesNotExist;

    public InputElement? pinInput;
    public BaseButtonElement? joinButton;
    public PopupBackground? popupBackground;
    // The key of the code's placeholder: four blanks in every language.
    public string placeholder = "join_room_code_placeholder";

    /// <summary>The last join started from the popup, or none.</summary>
    public Task? lastJoin { get; private set; }

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuDocuments.AddElementsSheet(root);
        this.SafeClickCallback("qr-code-button", ScanQrCode);
        joinButton = root.Q<BaseButtonElement>("join-button");
        if (joinButton != null)
            this.SafeRegisterListener(joinButton.OnClicked, JoinRoom);
        pinInput = root.Q<InputElement>("pin-input");
        pinInput?.Setup("", OnValueChange, placeholder);
        popupBackground = root.Query<PopupBackground>().ToList().FirstOrDefault();
        popupBackground?.Setup(GoBack);
        OnValueChange("");
    }

    /// <summary>The join button is enabled while the field holds a character.</summary>
    public void OnValueChange(string? newValue) => joinButton?.SetState(!string.IsNullOrEmpty(newValue));

    /// <summary>Starts the join behind the loading screen without waiting for it.</summary>
    public void JoinRoom()
    {
        var join = AppLoader.Load(_joinRoom(), "JoinRoom");
        lastJoin = join;
        join.LogAndForget();
    }

    /// <summary>Opens the QR code reader on the phone.</summary>
    public void ScanQrCode() => AppCore.Phone?.GoToView<QRCodeReader>().LogAndForget();

    /// <summary>Joins the typed room; the popup closes on success and stays open with the code otherwise.</summary>
    public async Task _joinRoom()
    {
        try
        {
            var code = pinInput?.Value?.Trim();
            if (string.IsNullOrEmpty(code))
                return;
            if (!AppRoom.HasInstance || AppRoom.Instance.lobby is not { } lobby)
                return;
            code = code.ToUpperInvariant();
            if (string.Equals(code, lobby.roomCode?.ToUpperInvariant(), StringComparison.Ordinal))
            {
                AppNotifications.ShowError(new LocalizedString(OwnRoomError));
                return;
            }
            if (await JoinByCode(code))
                popupBackground?.Close();
        }
        catch (Exception failure)
        {
            Log.Error("Fix this: " + failure);
        }
    }

    /// <summary>
    /// Joins the room of an upper-cased code; false when it did not. The user is told "room_does_not_exist" for a
    /// code that cannot name a room and for a join that failed without saying why; a join refused with a notice of
    /// its own, or because another join runs, adds none.
    /// </summary>
    internal static async Task<bool> JoinByCode(string code)
    {
        if (!AppOpenRooms.IsRoomCode(code))
        {
            AppNotifications.ShowError(new LocalizedString(NoRoomError));
            return false;
        }
        var room = AppRoom.Instance;
        if (room.isJoiningRoom || AppCore.Connection == null)
            return false;
        var refusalShown = false;
        void OnRefusal(LocalizedString _) => refusalShown = true;
        bool joined;
        AppNotifications.ErrorShown += OnRefusal;
        try
        {
            joined = await room.JoinRoom(code).IgnoreError();
        }
        finally
        {
            AppNotifications.ErrorShown -= OnRefusal;
        }
        if (!joined && !refusalShown)
            AppNotifications.ShowError(new LocalizedString(NoRoomError));
        return joined;
    }
}
