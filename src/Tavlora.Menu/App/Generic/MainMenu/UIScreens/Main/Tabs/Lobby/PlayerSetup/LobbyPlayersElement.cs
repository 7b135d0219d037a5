using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The room's teams as columns of places with one badge per player floating over its place. Any badge can be
/// dragged: every tenth move the teams are rearranged on this device to show where it would land, and the drop
/// sends the new arrangement to the room as a lobby snapshot (the host keeps only what another device may change).
/// Also shows the game's player set-up instructions.
/// </summary>
public sealed class LobbyPlayersElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/PlayerSetup/LobbyPlayersElement";

    public const string TransitionClass = "absolute-pos-transition";
    public const string DraggableClass = "player-avatar-draggable";

    /// <summary>The teams are rearranged on every this many drag moves.</summary>
    public const int kTickRate = 10;

    public SimpleDragManager<LobbyPlayerElement>? simpleDragManager;
    public LobbyPlayerElement? _draggingElement;
    public Vector2 initialClick;
    public Vector2 startingPos;
    public int tick;
    public TeamOrderElement? spectatorTeamElement;
    public LocalizedLabel? descriptionLabel;
    public List<LobbyPlayerElement> playerSlotElements = [];
    public List<TeamOrderElement> teamOrderElements = [];
    public VisualElement? teamsContainer;
    public VisualElement? playersContainer;
    public string? gameId;

    /// <summary>The lobby snapshots this element sent, for the room; counted for whoever watches the drops.</summary>
    public int dropsSent { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && AppRoom.HasInstance && AppRoom.Instance.gameSetup != null
                                      && teamOrderElements.All(c => c.hasBindedFields);

    private static RoomGameSetup Setup => AppRoom.Instance.gameSetup;

    /// <summary>The room's game changed (its assets are loaded): every column makes its places again.</summary>
    public void SetupGame(string? gameId)
    {
        if (string.Equals(gameId, this.gameId, StringComparison.Ordinal))
            return;
        this.gameId = gameId;
        foreach (var column in teamOrderElements)
            column.ResetSlots();
        SetAsDirty();
    }

    public LobbyPlayerElement CreatePlayer(PlayerData playerData)
    {
        var badge = new LobbyPlayerElement();
        badge.SetupElement(playerData, this);
        badge.AddToClassList(TransitionClass);
        badge.AddToClassList(DraggableClass);
        playerSlotElements.Add(badge);
        playersContainer?.Add(badge);
        simpleDragManager?.Manipulate(badge, true, false);
        return badge;
    }

    protected override void BindFields()
    {
        base.BindFields();
        playerSlotElements = [];
        teamOrderElements = [];
        descriptionLabel = Q<LocalizedLabel>("description");
        teamsContainer = Q("container");
        playersContainer = Q("players-container");
        simpleDragManager = new SimpleDragManager<LobbyPlayerElement>(OnBegin, OnDrag, OnDrop, OnClick, ScrollViewMode.VerticalAndHorizontal);
    }

    protected override void UnbindFields()
    {
        simpleDragManager?.Clear();
        // Bound again (the screen came back), the element builds its columns and badges anew under a new drag manager.
        hasUpdatedOnce = false;
        base.UnbindFields();
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        teamsContainer?.Clear();
        teamOrderElements.Clear();
        simpleDragManager?.Clear();
        playerSlotElements.Clear();
        playersContainer?.Clear();
        spectatorTeamElement = null;
        foreach (var team in Setup.Teams)
        {
            var column = new TeamOrderElement { team = team };
            column.SetAsDirty();
            teamOrderElements.Add(column);
            teamsContainer?.Add(column);
            if (team.isSpectator)
                spectatorTeamElement = column;
        }
        if (spectatorTeamElement != null)
            teamsContainer?.Add(spectatorTeamElement);
    }

    protected override void UpdateElement()
    {
        var teams = Setup.Teams;
        if (teamOrderElements.Count != teams.Count)
        {
            hasUpdatedOnce = false;
            SetAsDirty();
            return;
        }
        // A column still making its places would drop the places the badges were put on.
        if (teamOrderElements.Any(c => !c.hasBindedFields || !c.hasUpdatedOnce))
        {
            SetAsDirty();
            return;
        }
        var users = AppRoom.Instance.lobby.Users;
        var used = new HashSet<LobbyPlayerElement>();
        foreach (var team in teams)
        {
            var column = teamOrderElements.FirstOrDefault(c => c.team == team);
            if (column == null)
                continue;
            column.team = team;
            column.SetAsDirty();
            for (var i = 0; i < team.playerIds.Count; i++)
            {
                var id = team.playerIds[i];
                var user = users.FirstOrDefault(u => string.Equals(u.id, id, StringComparison.Ordinal));
                if (user == null)
                    continue;
                var badge = playerSlotElements.FirstOrDefault(b => string.Equals(b.player?.id, id, StringComparison.Ordinal));
                if (badge == null)
                {
                    badge = CreatePlayer(user);
                    SetAsDirty();
                }
                else if (badge.Layout.Width <= 0 || badge.Layout.Height <= 0)
                    SetAsDirty();
                else if (badge != _draggingElement)
                {
                    badge.UpdatePlayer(user);
                    badge.GoOnTopOfSlot(column.GetSlotForIndex(i));
                    badge.SetAsDirty();
                }
                used.Add(badge);
            }
        }
        foreach (var badge in playerSlotElements.Where(b => !used.Contains(b)).ToList())
        {
            badge.RemoveFromHierarchy();
            if (simpleDragManager?.AllElements.Contains(badge) == true)
                simpleDragManager.Remove(badge);
            playerSlotElements.Remove(badge);
        }
        UpdateVisibleTeams();
        DisplayGamePlayersDescription();
    }

    /// <summary>The spectators' column while somebody watches; in a team game the teams with players and the first empty one after them.</summary>
    public void UpdateVisibleTeams()
    {
        var room = AppRoom.Instance;
        if (spectatorTeamElement != null)
        {
            spectatorTeamElement.Style.Display = room.lobby.HasMainDisplaySpectators;
            spectatorTeamElement.SetAsDirty();
        }
        if (room.gameSetup.GameInfo is not { hasTeams: true })
            return;
        var shown = VisibleTeams(room.gameSetup.Teams);
        foreach (var column in teamOrderElements)
        {
            if (column.team is { isSpectator: false } team)
                column.Style.Display = shown.Contains(team);
        }
    }

    /// <summary>The playing teams a team game shows: each with players, and the first empty one after the last of them.</summary>
    public static List<TeamData> VisibleTeams(IEnumerable<TeamData> teams)
    {
        ArgumentNullException.ThrowIfNull(teams);
        var playing = teams.Where(t => !t.isSpectator).ToList();
        var shown = new List<TeamData>();
        var lastWithPlayers = 0;
        for (var i = 0; i < playing.Count; i++)
        {
            if (playing[i].playerIds.Count > 0)
                lastWithPlayers = i;
            if (i - lastWithPlayers <= 1)
                shown.Add(playing[i]);
        }
        return shown;
    }

    public void DisplayGamePlayersDescription()
    {
        if (descriptionLabel == null)
            return;
        var setup = Setup;
        var game = setup.NoGameSelected ? null : setup.GameInfo;
        if (game == null || string.IsNullOrEmpty(game.playerSetupInstructions))
        {
            descriptionLabel.Style.Display = false;
            return;
        }
        descriptionLabel.Style.Display = true;
        descriptionLabel.SetText(game.hasTeams
            ? new LocalizedString(game.playerSetupInstructions, game.teamsOfSize.DisplayText(), game.numberOfTeams.DisplayText())
            : new LocalizedString(game.playerSetupInstructions, game.expectedNumberOfDevices.DisplayText()));
    }

    private void OnBegin(LobbyPlayerElement badge, Vector2 position)
    {
        initialClick = position;
        startingPos = new Vector2(badge.ResolvedStyle.Left.Value, badge.ResolvedStyle.Top.Value);
        badge.RemoveFromClassList(TransitionClass);
        tick = 0;
    }

    private void OnDrag(LobbyPlayerElement badge, Vector2 position, Vector2 movement)
    {
        // The press may still end as a tap, which a badge taken out of its container would lose: the badge comes to
        // the front once it really moves.
        if (_draggingElement != badge && badge.Parent is { } parent && parent.IndexOf(badge) != parent.childCount - 1)
            parent.Add(badge);
        _draggingElement = badge;
        badge.DragTo(position - initialClick + startingPos);
        badge.SetAsDirty();
        tick++;
        if (tick % kTickRate == 0)
        {
            UpdateListOfPlayers();
            SetAsDirty();
        }
    }

    private void OnDrop(LobbyPlayerElement badge)
    {
        UpdateListOfPlayers();
        SetAsDirty();
        badge.AddToClassList(TransitionClass);
        _draggingElement = null;
        var room = AppRoom.Instance;
        // The host's arrangement is the room's: its own record of the dragged player follows its new team.
        if (room.Connection?.IsHost == true && badge.player is { } dragged
            && room.gameSetup.Teams.FirstOrDefault(t => t.playerIds.Contains(dragged.id, StringComparer.Ordinal)) is { } landed)
            dragged.teamId = landed.id;
        var snapshot = room.sync.MakeLobbySnapshot();
        snapshot.users = [.. room.gameSetup.Teams.SelectMany(t => t.playerIds)];
        room.SendSyncRPC(SyncRPCType.LobbySync, snapshot.Serialize());
        dropsSent++;
    }

    private void OnClick(LobbyPlayerElement badge, Vector2 position)
    {
        badge.AddToClassList(TransitionClass);
        // The tap is told at the release, before its click reaches whatever lies under the finger: the menu opens
        // after it, so that click does not land on the menu's own blocker and close it.
        badge.schedule.Execute(badge.ClickMethod);
    }

    /// <summary>While a badge is dragged: the teams as they would be were it dropped now, on this device only.</summary>
    public void UpdateListOfPlayers()
    {
        if (_draggingElement?.player is not { } dragged || !AppRoom.HasInstance || Setup.Teams is not { Count: > 0 } teams)
            return;
        UpdateVisibleTeams();
        var target = GetDraggedTeam();
        if (target?.team == null)
            return;
        var badges = playerSlotElements.Where(b => b.player != null && target.team.playerIds.Contains(b.player.id, StringComparer.Ordinal));
        var order = Arrange(teams, dragged.id, teams.IndexOf(target.team), _draggingElement.worldBound,
            badges.Select(b => (b.player!.id, b.worldBound)));
        Setup.ChangePlayers(order);
    }

    /// <summary>
    /// The teams' player lists with <paramref name="draggedId"/> taken out and put into team <paramref name="targetIndex"/>
    /// just before the first badge of that team (by rows, top then left) below the dragged one's centre or right of
    /// it on its row; at the end when there is none.
    /// </summary>
    public static string[][] Arrange(IReadOnlyList<TeamData> teams, string draggedId, int targetIndex, Rect dragged,
        IEnumerable<(string Id, Rect Box)> targetBadges)
    {
        ArgumentNullException.ThrowIfNull(teams);
        var copies = teams.Select(t => t.playerIds.Where(id => !string.Equals(id, draggedId, StringComparison.Ordinal)).ToList()).ToList();
        if (targetIndex < 0 || targetIndex >= copies.Count)
            return [.. copies.Select(c => c.ToArray())];
        var cx = dragged.X + dragged.Width / 2;
        var cy = dragged.Y + dragged.Height / 2;
        var h = dragged.Height;
        string? before = null;
        foreach (var (id, box) in targetBadges.OrderBy(b => b.Box.Y).ThenBy(b => b.Box.X))
        {
            if (string.Equals(id, draggedId, StringComparison.Ordinal))
                continue;
            var bx = box.X + box.Width / 2;
            var by = box.Y + box.Height / 2;
            if (by > cy + h / 2 || (MathF.Abs(by - cy) < h / 2 && bx > cx))
            {
                before = id;
                break;
            }
        }
        var list = copies[targetIndex];
        var at = before == null ? -1 : list.IndexOf(before);
        if (at < 0)
            list.Add(draggedId);
        else
            list.Insert(at, draggedId);
        return [.. copies.Select(c => c.ToArray())];
    }

    /// <summary>The column under the dragged badge's centre, else the visible column nearest to it by its edges.</summary>
    public TeamOrderElement? GetDraggedTeam()
    {
        if (_draggingElement == null)
            return null;
        var index = TargetColumn(_draggingElement.worldBound, teamOrderElements.Select(c => (c.ResolvedStyle.Display, c.worldBound)).ToList());
        return index < 0 ? null : teamOrderElements[index];
    }

    /// <summary>The index of the column a badge at <paramref name="dragged"/> goes to; -1 with no visible column.</summary>
    public static int TargetColumn(Rect dragged, IReadOnlyList<(bool Shown, Rect Box)> columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        var cx = dragged.X + dragged.Width / 2;
        var cy = dragged.Y + dragged.Height / 2;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < columns.Count; i++)
        {
            var (shown, box) = columns[i];
            if (!shown)
                continue;
            if (box.X <= cx && cx < box.X + box.Width && box.Y <= cy && cy < box.Y + box.Height)
                return i;
            var distance = Math.Min(Math.Min(MathF.Abs(box.X - cx), MathF.Abs(box.X + box.Width - cx)),
                Math.Min(MathF.Abs(box.Y + box.Height - cy), MathF.Abs(box.Y - cy)));
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The element's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LobbyPlayersElement", static () => new LobbyPlayersElement());
    }
}
