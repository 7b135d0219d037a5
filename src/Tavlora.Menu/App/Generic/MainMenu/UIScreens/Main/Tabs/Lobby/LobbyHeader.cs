using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The head of the Lobby tab in a room: the room's code over an expandable box with its QR code, and the room's
/// controls: share the join link, leave, join another room, public or private (while public rooms are on), and the
/// voice chat with its mute and deafen toggles once connected.
/// </summary>
public sealed class LobbyHeader : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/LobbyHeader";

    public const string RoomCodeTitle = "roomcode_title_small";

    public ExpandableBoxElement? expandableBoxElement;
    public QRCodeElement? qrCodeElement;
    public ToggleElement? privacyToggle;
    public ToggleElement? muteToggle;
    public ToggleElement? deafenToggle;
    public ToggleElement? enableVcToggle;

    /// <summary>The configuration's public-rooms switch as read at the first binding; none before.</summary>
    public bool? openRoomsFeatureFlag;

    /// <summary>The last leave started from the header, or none.</summary>
    public Task? lastLeave { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && openRoomsFeatureFlag.HasValue;

    private static string? RoomCode => AppRoom.HasInstance ? AppRoom.Instance.lobby.roomCode : null;

    /// <summary>Shares the room's join link.</summary>
    public void CopyRoomCode() => AppDeepLink.Instance?.ShareRoom();

    /// <summary>Leaves the room behind the loading screen.</summary>
    public Task LeaveClick()
    {
        var leave = AppCore.Connection is { } connection ? AppLoader.Load(connection.LeaveRoom(false), "LeaveRoom") : Task.CompletedTask;
        lastLeave = leave;
        return leave;
    }

    /// <summary>Opens the join popup on the phone.</summary>
    public Task JoinRoomClick() => AppCore.Phone?.GoToView<JoinRoomPopup>() ?? Task.CompletedTask;

    /// <summary>Lists or unlists the room; a change asked for while one runs is dropped.</summary>
    public void EditPrivacy(bool convertToPublic)
    {
        var room = AppRoom.Instance;
        room.OpenRooms.ChangeRoomPublicState(convertToPublic, room.lobby.roomCode, room.roomState == RoomState.Playing, UpdatePublicState);
    }

    /// <summary>Reads the room's listing back into the lobby and tells the room.</summary>
    public void UpdatePublicState() => RefreshListing().LogAndForget();

    public void OnEnableVcToggled(bool value) => AppVoiceChat.Instance.ChangeConnection(value, AppCore.Connection?.RoomCode, SetAsDirty);

    public async Task OnMuteToggled(bool value)
    {
        if (RoomCode is { Length: > 0 } code)
            await AppVoiceChat.Instance.SetAudio(code, value);
    }

    public async Task OnDeafenToggled(bool value)
    {
        if (RoomCode is { Length: > 0 } code)
            await AppVoiceChat.Instance.Deafen(code, value);
    }

    /// <summary>The device changed room: the box closes.</summary>
    public void OnRoomChanged()
    {
        expandableBoxElement?.SetExpanded(false);
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        expandableBoxElement = Q<ExpandableBoxElement>("expandable-box");
        qrCodeElement = Q<QRCodeElement>("qr-code");
        this.SafeClickCallback("share-button", CopyRoomCode);
        this.SafeClickCallback("leave-button", LeaveClick);
        this.SafeClickCallback("join-button", JoinRoomClick);
        privacyToggle = Q<ToggleElement>("privacy-toggle");
        deafenToggle = Q<ToggleElement>("deafen-toggle");
        muteToggle = Q<ToggleElement>("mute-toggle");
        enableVcToggle = Q<ToggleElement>("enable-vc-toggle");
        if (privacyToggle != null)
            this.SafeRegisterListener(privacyToggle.OnValueChange, EditPrivacy);
        if (enableVcToggle != null)
            this.SafeRegisterListener(enableVcToggle.OnValueChange, OnEnableVcToggled);
        if (muteToggle != null)
            this.SafeRegisterListener(muteToggle.OnValueChange, OnMuteToggled);
        if (deafenToggle != null)
            this.SafeRegisterListener(deafenToggle.OnValueChange, OnDeafenToggled);
        this.SafeRegisterListener(AppRoom.OnChangeRoom, OnRoomChanged);
        this.SafeRegisterListener(AppRoom.OnChangeGame, SetAsDirty);
        this.SafeRegisterListener(AppRoom.OnChangeSetup, SetAsDirty);
        this.SafeRegisterListener(AppVoiceChat.Instance.OnChange, SetAsDirty);
        openRoomsFeatureFlag ??= NotInRoomElement.OpenRoomsOn();
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        deafenToggle?.SetupValue("lobby_deafen", false);
        muteToggle?.SetupValue("lobby_mute", false);
        // The key, not its text: the title follows a change of language, in capitals.
        enableVcToggle?.SetupValue(new LocalizedString("lobby_voice_chat"), false);
        if (enableVcToggle?.Q<LocalizedLabel>("title") is { } vcTitle)
            vcTitle.formatingStyle = FormatingStyle.AllCaps;
    }

    protected override void UpdateElement()
    {
        var lobby = AppRoom.Instance.lobby;
        if (privacyToggle != null)
        {
            privacyToggle.Style.Display = openRoomsFeatureFlag == true;
            privacyToggle.SetValue(lobby.isPublic, true);
        }
        var code = lobby.roomCode;
        qrCodeElement?.Setup(AppDeepLink.Instance?.GetQRCodeForRoom(string.IsNullOrEmpty(code) ? null : code)?.Texture);
        expandableBoxElement?.SetHeader(new LocalizedString(RoomCodeTitle, code ?? ""));
        var voice = AppVoiceChat.HasInstance && AppVoiceChat.Instance.voiceChatEnabled;
        if (deafenToggle != null)
            deafenToggle.Style.Display = voice;
        if (muteToggle != null)
            muteToggle.Style.Display = voice;
        if (enableVcToggle != null)
        {
            enableVcToggle.Style.Display = true;
            // The switch reads what is true: the voice may have left or joined by itself, following the room.
            if (AppVoiceChat.HasInstance && AppVoiceChat.Instance.connectingTracker == null)
                enableVcToggle.SetValue(voice, true);
        }
    }

    private async Task RefreshListing()
    {
        var room = AppRoom.Instance;
        var lobby = room.lobby;
        lobby.openRoomData = await room.OpenRooms.GetById(lobby.roomCode);
        room.sync.SendSyncData(true);
        SetAsDirty();
    }

    /// <summary>The header's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LobbyHeader", static () => new LobbyHeader());
    }
}
