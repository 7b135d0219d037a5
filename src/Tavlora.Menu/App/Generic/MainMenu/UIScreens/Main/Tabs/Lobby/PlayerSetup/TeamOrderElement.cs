using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// One team of the room as a column: its name and one place per possible member. The players' badges float over
/// the places (the players element places them); the column grows a place for a player too many and gives extra
/// places back one per redraw.
/// </summary>
public sealed class TeamOrderElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/PlayerSetup/TeamOrderElement";

    public const string SpectatorClass = "spectator";
    public const string OverflowClass = "overflow";

    public VisualElement? container;
    public LocalizedLabel? teamLabel;

    /// <summary>The column's places, in place order.</summary>
    public List<TeamSlotElement> slots = [];

    /// <summary>The team shown.</summary>
    public TeamData? team { get; set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && team != null;

    /// <summary>The place for a position of the team, made when missing; none for a negative position.</summary>
    public TeamSlotElement? GetSlotForIndex(int index)
    {
        if (index < 0 || team == null)
            return null;
        while (slots.Count <= index)
            AddSlot(slots.Count, team.playerIds.Count);
        return slots[index];
    }

    public void AddSlot(int i, int playerCount)
    {
        if (team == null)
            return;
        var slot = new TeamSlotElement();
        slot.Setup(i >= team.teamSize.Min, team, i < playerCount, i >= playerCount, Parent);
        slot.AddToClassList(GetClassColorPerTeam());
        container?.Add(slot);
        slots.Add(slot);
    }

    public void RemoveSlot()
    {
        if (slots.Count == 0)
            return;
        var last = slots[^1];
        slots.RemoveAt(slots.Count - 1);
        last.RemoveFromHierarchy();
    }

    public void UpdateTeamData(TeamData team)
    {
        this.team = team;
        SetAsDirty();
    }

    /// <summary>The places are made again at the next update.</summary>
    public void ResetSlots()
    {
        hasUpdatedOnce = false;
        SetAsDirty();
    }

    public string GetClassColorPerTeam() => team is { isSpectator: true } ? "blue" : "purple";

    protected override void BindFields()
    {
        base.BindFields();
        container = Q("container");
        teamLabel = Q<LocalizedLabel>("team-name");
        slots = [];
    }

    protected override void UnbindFields()
    {
        // Bound again, the column makes its places anew (its list starts empty at the binding).
        hasUpdatedOnce = false;
        base.UnbindFields();
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        container?.Clear();
        slots.Clear();
        var playerCount = team!.playerIds.Count;
        for (var i = 0; i < team.teamSize.Max; i++)
            AddSlot(i, playerCount);
    }

    protected override void UpdateElement()
    {
        var shown = team!;
        var game = AppRoom.HasInstance ? AppRoom.Instance.gameSetup.GameInfo : null;
        EnableInClassList(SpectatorClass, shown.isSpectator);
        if (teamLabel != null)
        {
            teamLabel.Style.Display = game != null && (game.hasTeams || shown.isSpectator);
            teamLabel.SetText(new LocalizedString(shown.teamName ?? ""));
            teamLabel.Style.Color = ColorExtensions.FromHex(TeamSlotElement.TextColor(shown));
        }
        var playerCount = shown.playerIds.Count;
        // Whether a place is needed follows the team's size as it stands now: a game chosen after the places were
        // made, or its sizes arriving later, must not leave a needed place hidden as if it were an extra one.
        for (var k = 0; k < slots.Count; k++)
            slots[k].UpdateSlotState(k >= shown.teamSize.Min, k < playerCount, k > playerCount);
        EnableInClassList(OverflowClass, slots.Count < playerCount);
        // One place per redraw, and another redraw until the places fit the players.
        if (slots.Count < playerCount)
        {
            AddSlot(slots.Count, playerCount);
            SetAsDirty();
        }
        else if (slots.Count > shown.teamSize.Max && shown.teamSize.Max >= playerCount)
        {
            RemoveSlot();
            SetAsDirty();
        }
        Style.Width = Length.Percent(shown.isSpectator || game == null || !game.hasTeams ? 100 : 50);
    }

    /// <summary>The element's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("TeamOrderElement", static () => new TeamOrderElement());
    }
}
