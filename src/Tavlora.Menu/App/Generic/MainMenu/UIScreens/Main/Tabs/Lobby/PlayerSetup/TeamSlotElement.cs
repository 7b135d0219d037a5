using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// One place of a team's column. An occupied place is covered by its player's badge; a free one is a button whose
/// menu fills the room: invite someone, share this device with one more player, or add a bot.
/// </summary>
public sealed class TeamSlotElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/PlayerSetup/TeamSlotElement";

    public const string OptionalClass = "optional";

    public const string SpectatorColor = "#C0F4FF";
    public const string YellowTeamColor = "#FE9D12";
    public const string OtherTeamColor = "#79E7FF";

    public GradientElement? gradient;
    public Label? slotLabel;

    /// <summary>The place lies beyond the team's minimum size.</summary>
    public bool optional;

    public TeamData? team;

    /// <summary>Set by <see cref="Setup"/>; the place draws nothing before.</summary>
    public bool hasData;

    /// <summary>A player sits on the place.</summary>
    public bool occupied;

    /// <summary>The place lies beyond the team's first free place.</summary>
    public bool tooFarAway;

    /// <summary>The element whose width sizes the place.</summary>
    public VisualElement? teamsContainer;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && hasData && teamsContainer is { } container
                                      && float.IsFinite(container.Layout.Width) && container.Layout.Width > 0;

    public void Setup(bool optional, TeamData team, bool occupied, bool tooFarAway, VisualElement? teamsContainer)
    {
        this.optional = optional;
        this.team = team;
        this.occupied = occupied;
        this.tooFarAway = tooFarAway;
        this.teamsContainer = teamsContainer;
        hasData = true;
        SetAsDirty();
    }

    public void UpdateSlotState(bool optional, bool occupied, bool tooFarAway)
    {
        this.optional = optional;
        this.occupied = occupied;
        this.tooFarAway = tooFarAway;
        SetAsDirty();
    }

    /// <summary>The entries of the place's menu, in order (none: the menu is not shown).</summary>
    public static Dictionary<string, Action> MenuEntries(AppRoom room, Action invite, Action share, Action addBot)
    {
        ArgumentNullException.ThrowIfNull(room);
        var entries = new Dictionary<string, Action>(StringComparer.Ordinal);
        if (room.lobby.Users.Count < RoomLobby.kMaxPlayersPerLobby)
        {
            entries["cta_invite_lobby"] = invite;
            entries["share_device"] = share;
        }
        if (room.gameSetup.CanAddBots)
            entries["add_bot"] = addBot;
        return entries;
    }

    /// <summary>Opens the place's menu beside it on the phone.</summary>
    public void ClickMethod()
    {
        if (!AppRoom.HasInstance)
            return;
        var seat = team;
        var entries = MenuEntries(AppRoom.Instance, InviteToLobby, ShareDevice, () => AddBot(seat));
        if (entries.Count == 0)
            return;
        AppTooltips.ShowActionTooltip(new ActionTooltipData { displayNumber = 0, callbacks = entries, targetBounds = worldBound });
    }

    /// <summary>Adds a bot to the team with the fewest players, as <see cref="AddBot(TeamData?)"/> does without a place.</summary>
    public static void AddBot() => AddBot(null);

    /// <summary>
    /// Adds a bot, which the room seats and announces: in a game of teams in <paramref name="seat"/>'s team, the place
    /// tapped, when it has one; the local player is no longer ready.
    /// </summary>
    public static void AddBot(TeamData? seat)
    {
        var bot = PlayerData.CreateBot();
        // In a game of teams the bot sits in the team of the place tapped; elsewhere the room seats it as any bot.
        if (seat is { isSpectator: false } && AppRoom.Instance.gameSetup.GameInfo is { hasTeams: true })
            bot.teamId = seat.id;
        AppRoom.Instance.AddPlayer(bot, true);
        ClearLocalReadiness();
    }

    public static void InviteToLobby() => AppCore.Phone?.GoToView<InviteRoomPopup>().LogAndForget();

    /// <summary>Seats one more player on this device and opens its editor; the local player is no longer ready.</summary>
    public static void ShareDevice()
    {
        var shared = SharedDeviceService.Instance.CreateSharedPlayer(AppRoom.Instance);
        if (shared != null)
            AppCore.Phone?.GoToView<CustomPlayerPopup>(shared).LogAndForget();
        ClearLocalReadiness();
    }

    /// <summary>A player added from this device changes the match: the local player's readiness is withdrawn.</summary>
    public static void ClearLocalReadiness()
    {
        if (AppCore.Connection?.Local.LocalPlayer is not { } local || !local.IsReadyToPlay())
            return;
        local.readyForMatchId = null;
        local.BroadcastUpdate();
    }

    protected override void BindFields()
    {
        base.BindFields();
        gradient = Q<GradientElement>("gradient");
        slotLabel = Q<Label>("slot-label");
        Style.FlexGrow = 0;
        Style.FlexShrink = 0;
        Style.MarginLeft = 0;
        Style.MarginRight = 0;
        this.SafeClickCallback(this, ClickMethod);
    }

    protected override void UpdateElement()
    {
        if (team == null || teamsContainer == null)
            return;
        var width = teamsContainer.Layout.Width;
        EnableInClassList(OptionalClass, optional);
        Style.Display = !(tooFarAway && optional);
        Style.Opacity = occupied ? 0 : 1;
        Style.Width = width * (team.isSpectator ? 0.149f : 0.175f);
        var margin = width * (team.isSpectator ? 0.005f : 0.0125f);
        Style.MarginLeft = margin;
        Style.MarginRight = margin;
        UpdateColor();
    }

    private void UpdateColor()
    {
        var yellow = team!.teamColor.colorEnum == AppColorsEnum.yellow;
        gradient?.ChangeGradientPreset(team.isSpectator ? GradientElement.GradientColorPreset.blue
            : yellow ? GradientElement.GradientColorPreset.orange : GradientElement.GradientColorPreset.turquoiseCyan);
        if (slotLabel != null)
            slotLabel.Style.Color = ColorExtensions.FromHex(TextColor(team));
    }

    /// <summary>The colour of a team's texts: the spectators', a yellow team's, or any other team's.</summary>
    public static string TextColor(TeamData team)
    {
        ArgumentNullException.ThrowIfNull(team);
        if (team.isSpectator)
            return SpectatorColor;
        return team.teamColor.colorEnum == AppColorsEnum.yellow ? YellowTeamColor : OtherTeamColor;
    }

    /// <summary>The element's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("TeamSlotElement", static () => new TeamSlotElement());
    }
}
