using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// A room player's badge on the Lobby tab: avatar, name and ready mark, floating on the place its position in its
/// team gives it (looked at again every 300 ms, so it follows the layout), dragged by the players element, and a
/// tap opens the player's menu. Host-only entries are listed everywhere and act only on the host.
/// </summary>
public sealed class LobbyPlayerElement : RuntimeVisualElement, IDragElementEvents
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/PlayerSetup/LobbyPlayerElement";

    /// <summary>How often the badge is put back on its place, in milliseconds.</summary>
    public const int RepositionMs = 300;

    public PlayerElement? userElement;
    public VisualElement? readyElement;
    public ScheduledItem? fixPositionSchedule;

    /// <summary>The place the badge sits on; none until first placed.</summary>
    public VisualElement? targetSLot;

    public bool isDragging;

    private PlayerData? _player;

    // The avatar and name are set again only for a new record or a change of it, not for every move of a drag.
    private bool _recordChanged;

    /// <summary>The players element that owns the badge.</summary>
    public LobbyPlayersElement? setupController { get; private set; }

    public PlayerData? player => _player;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && _player != null && setupController != null;

    public void SetupElement(PlayerData player, LobbyPlayersElement setupController)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (_player != null)
            _player.OnDataChange -= OnRecordChanged;
        _player = player;
        this.setupController = setupController;
        player.OnDataChange += OnRecordChanged;
        OnRecordChanged();
    }

    /// <summary>Takes a newer record of the same player (the change subscription stays on the first one).</summary>
    public void UpdatePlayer(PlayerData player)
    {
        if (player == null || !string.Equals(player.id, _player?.id, StringComparison.Ordinal))
            return;
        if (!ReferenceEquals(_player, player))
            _recordChanged = true;
        _player = player;
        SetAsDirty();
    }

    private void OnRecordChanged()
    {
        _recordChanged = true;
        SetAsDirty();
    }

    /// <summary>Sits the badge on <paramref name="slot"/>, centred on it.</summary>
    public void GoOnTopOfSlot(VisualElement? slot)
    {
        targetSLot = slot;
        if (slot == null || Parent == null)
            return;
        var box = slot.worldBound;
        var origin = Parent.worldBound;
        // The style sheets cannot centre on a point, so the badge's own half size is taken off here.
        Style.Left = box.X + box.Width / 2 - origin.X - Layout.Width / 2;
        Style.Top = box.Y + box.Height / 2 - origin.Y - Layout.Height / 2;
    }

    public void RepositionIfFloating()
    {
        if (targetSLot?.Parent == null || Parent == null || !ResolvedStyle.Display || isDragging)
            return;
        GoOnTopOfSlot(targetSLot);
    }

    public void DragTo(Vector2 target)
    {
        Style.Left = target.X;
        Style.Top = target.Y;
    }

    public void OnBeginDrag(Vector2 position) => isDragging = true;

    public void OnDrag(Vector2 position, Vector2 movement) => isDragging = true;

    public void OnEndDrag(Vector2 position) => isDragging = false;

    public void OnClick(Vector2 position) => isDragging = false;

    /// <summary>Opens the player's menu beside the badge on the phone (nothing when it has no entry).</summary>
    public void ClickMethod()
    {
        if (_player == null || !AppRoom.HasInstance)
            return;
        var entries = MenuEntries(AppRoom.Instance, _player, AppCore.Connection?.Local.LocalPlayer);
        if (entries.Count == 0)
            return;
        AppTooltips.ShowActionTooltip(new ActionTooltipData { displayNumber = 0, callbacks = entries, targetBounds = worldBound });
    }

    /// <summary>The entries of a player's menu as the local player sees it, in order.</summary>
    public static Dictionary<string, Action> MenuEntries(AppRoom room, PlayerData player, PlayerData? local)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(player);
        var setup = room.gameSetup;
        var entries = new Dictionary<string, Action>(StringComparer.Ordinal);
        if (setup.GameInfo is { hasTeams: true })
        {
            var teams = setup.Teams.Where(t => !t.isSpectator).ToList();
            var lastWithPlayers = 0;
            for (var i = 0; i < teams.Count; i++)
            {
                var team = teams[i];
                if (team.playerIds.Count > 0)
                    lastWithPlayers = i;
                if (!string.Equals(team.id, player.teamId, StringComparison.Ordinal) && i - lastWithPlayers <= 1)
                    entries[team.teamName ?? new LocalizedString("id_team", team.teamChar ?? "").value] = DoActionIfMaster(room, () => setup.SendPlayerToTeam(player, team));
            }
        }
        if (!player.isBot)
        {
            if (player.MainDisplayIsSpectator)
            {
                if (setup.GameInfo is { hasTeams: false } && setup.Teams.FirstOrDefault(t => !t.isSpectator) is { } first)
                    entries["cta_play"] = DoActionIfMaster(room, () => setup.SendPlayerToTeam(player, first));
            }
            else if (player.teamId != null && setup.Teams.Any(t => string.Equals(t.id, player.teamId, StringComparison.Ordinal)))
                entries["cta_spectator"] = DoActionIfMaster(room, () => setup.SendPlayerToSpectator(player));
        }
        if (player.isBot)
            entries["remove_bot"] = DoActionIfMaster(room, () => room.RemovePlayer(player));
        else if (player.sharedUserId != null && string.Equals(player.sharedUserId, local?.userId, StringComparison.Ordinal))
        {
            entries["edit_player"] = () => AppCore.Phone?.GoToView<CustomPlayerPopup>(player).LogAndForget();
            entries["remove_shared_player"] = () => room.RemovePlayer(player);
        }
        else if (!string.Equals(player.id, local?.id, StringComparison.Ordinal))
        {
            entries["cta_view_profile"] = () => ViewProfile(player).LogAndForget();
            entries["lobby_remove_player"] = DoActionIfMaster(room, () => room.KickPlayer(player));
        }
        return entries;
    }

    /// <summary>The action, run only on the room's host; elsewhere choosing it does nothing.</summary>
    public static Action DoActionIfMaster(AppRoom room, Action action)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(action);
        return () =>
        {
            if (room.IsMaster)
                action();
        };
    }

    /// <summary>Opens the other player's profile on the phone: theirs to befriend or unfriend, with their masteries.</summary>
    public static async Task ViewProfile(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (string.IsNullOrEmpty(player.userId) || AppCore.Phone is not { } phone)
            return;
        await MenuSeams.OpenPlayerProfile(phone, player.userId);
    }

    protected override void BindFields()
    {
        base.BindFields();
        userElement = Q<PlayerElement>();
        readyElement = Q("ready-icon");
        fixPositionSchedule = schedule.Execute(RepositionIfFloating).Every(RepositionMs);
        Style.FlexGrow = 0;
        Style.FlexShrink = 0;
    }

    protected override void UnbindFields()
    {
        fixPositionSchedule?.Pause();
        fixPositionSchedule = null;
        if (_player != null)
            _player.OnDataChange -= OnRecordChanged;
        _recordChanged = true;
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        var shown = _player!;
        if (_recordChanged || userElement?.player == null)
        {
            userElement?.Setup(shown);
            _recordChanged = false;
        }
        if (readyElement != null)
            readyElement.Style.Display = shown.IsReadyToPlay();
        Style.Width = Length.Percent(shown.MainDisplayIsSpectator ? 15 : 18);
        Style.Opacity = targetSLot != null || isDragging ? 1 : 0;
    }

    /// <summary>The element's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LobbyPlayerElement", static () => new LobbyPlayerElement());
    }
}
