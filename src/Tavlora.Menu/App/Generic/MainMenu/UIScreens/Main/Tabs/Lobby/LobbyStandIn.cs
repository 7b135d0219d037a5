using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The Lobby tab's content until the lobby pages exist: in no room, a button to the join popup and the public
/// rooms; in a room, its code, a button to the invite popup and its players, a tap on one this device controls
/// opening the player popup. Entering a room brings the Lobby tab forward.
/// </summary>
public class LobbyStandIn : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/LobbyStandIn";

    /// <summary>How often the players are looked at again, in milliseconds.</summary>
    public const int RefreshMs = 250;

    private string _shownPlayers = "";
    private string? _room;

    public VisualElement? notInRoom { get; private set; }

    public VisualElement? inRoom { get; private set; }

    public OpenRoomsList? openRoomsList { get; private set; }

    public LocalizedLabel? roomCodeLabel { get; private set; }

    public VisualElement? playersContainer { get; private set; }

    /// <summary>The player rows shown, in room order.</summary>
    public List<(PlayerData player, VisualElement row)> playerRows { get; } = [];

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    protected override void BindFields()
    {
        base.BindFields();
        notInRoom = Q("not-in-room");
        inRoom = Q("in-room");
        openRoomsList = Q<OpenRoomsList>("open-rooms-list");
        roomCodeLabel = Q<LocalizedLabel>("room-code");
        playersContainer = Q("players");
        openRoomsList?.Setup(null);
        if (Q<BaseButtonElement>("join-room-button") is { } join)
            this.SafeRegisterListener(join.OnClicked, () => Open<JoinRoomPopup>());
        if (Q<BaseButtonElement>("invite-button") is { } invite)
            this.SafeRegisterListener(invite.OnClicked, () => Open<InviteRoomPopup>());
        _room = AppCore.Connection?.RoomCode;
        this.SafeRegisterListener(AppRoom.OnChangeRoom, OnChangeRoom);
        schedule.Execute(SetAsDirty).Every(RefreshMs);
    }

    protected override void UpdateElement()
    {
        var inside = AppRoom.IsInRoom;
        if (notInRoom != null)
            notInRoom.Style.Display = !inside;
        if (inRoom != null)
            inRoom.Style.Display = inside;
        openRoomsList?.SetAsDirty();
        var lobby = inside && AppRoom.HasInstance ? AppRoom.Instance.lobby : null;
        roomCodeLabel?.SetText(new LocalizedString("#{{0}}", lobby?.roomCode ?? ""));
        var users = lobby?.Users.ToList() ?? [];
        var shown = string.Join('\n', users.Select(static u => u.id + "\t" + u.nickname));
        if (string.Equals(shown, _shownPlayers, StringComparison.Ordinal) || playersContainer == null)
            return;
        _shownPlayers = shown;
        foreach (var (_, row) in playerRows)
            row.RemoveFromHierarchy();
        playerRows.Clear();
        foreach (var user in users)
        {
            var row = new VisualElement("player-row");
            row.AddToClassList("lobby-stand-in-player");
            var name = new Label { Text = user.nickname ?? "", enableRichText = false };
            name.AddToClassList("lobby-stand-in-player-name");
            name.PickingMode = PickingMode.Ignore;
            row.Add(name);
            var player = user;
            this.SafeClickCallback(row, () => EditPlayer(player));
            playersContainer.Add(row);
            playerRows.Add((user, row));
        }
    }

    private void OnChangeRoom()
    {
        var room = AppCore.Connection?.RoomCode;
        var entered = !string.IsNullOrEmpty(room) && !string.Equals(room, _room, StringComparison.Ordinal);
        _room = room;
        SetAsDirty();
        if (!entered || AppCore.Phone is not { } phone || phone.stack?.OfType<MainView>().FirstOrDefault() is not { } main)
            return;
        // On top the screen switches now; under a popup it shows the Lobby tab when it comes back.
        if (phone.IsOnView<MainView>())
            phone.GoToView<MainView>(MainMenuTab.Lobby).LogAndForget();
        else
            main.currentTab = MainMenuTab.Lobby;
    }

    /// <summary>Opens the player popup for a player this device controls: its own, one sharing it, or a bot.</summary>
    public static void EditPlayer(PlayerData player)
    {
        var local = AppCore.Connection?.Local.LocalPlayer;
        if (player.isBot || player.isSharedPlayer || string.Equals(player.id, local?.id, StringComparison.Ordinal))
            AppCore.Phone?.GoToView<CustomPlayerPopup>(player).LogAndForget();
    }

    private static void Open<T>()
        where T : BaseViewData, new() =>
        AppCore.Phone?.GoToView<T>().LogAndForget();

    /// <summary>The element's markup name.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LobbyStandIn", static () => new LobbyStandIn());
    }
}
