/*
 * Draws one leaderboard row from an entry and a position. GameUIDetails.PopulateLeaderboards makes
 * the rows and calls Setup, which stores both values and marks the row dirty; UpdateElement then
 * draws from them into the elements that BindFields looked up by name. Elements the markup lacks
 * stay null and are skipped, so a partial layout still draws.
 */
using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>
/// One row of a game's leaderboard: the position (a crown for the first), the entry's name, one avatar or the first
/// two of a team, and the points; the local player's rows are marked "self".
/// </summary>
public class GameLeaderboardElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Details/GameLeaderboard/GameLeaderboardElement";

    /// <summary>The class of the local player's rows.</summary>
    public const string SelfClass = "self";

    public UserAvatarElement? soloAvatarIcon { get; private set; }

    public UserAvatarElement? avatarIcon1 { get; private set; }

    public UserAvatarElement? avatarIcon2 { get; private set; }

    public LocalizedLabel? nameLabel { get; private set; }

    public LocalizedLabel? pointsLabel { get; private set; }

    public LocalizedLabel? positionLabel { get; private set; }

    public VisualElement? firstIcon { get; private set; }

    public VisualElement? secondIcon { get; private set; }

    public VisualElement? container { get; private set; }

    /// <summary>The entry shown, or none.</summary>
    public GameLeaderBoard? gameLeaderBoard { get; private set; }

    /// <summary>The entry's position, from 1.</summary>
    public int position { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>Keeps the entry and its position and redraws.</summary>
    public void Setup(GameLeaderBoard? entry, int position)
    {
        gameLeaderBoard = entry;
        this.position = position;
        // Setup touches no element itself: UpdateElement reads the two stored values, so they must
        // be set before the row is marked.
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        // These names have to match the row's markup; renaming one on one side only makes that
        // part of the row silently stop updating.
        soloAvatarIcon = Q<UserAvatarElement>("avatar-icon");
        avatarIcon1 = Q<UserAvatarElement>("avatar-icon-1");
        avatarIcon2 = Q<UserAvatarElement>("avatar-icon-2");
        nameLabel = Q<LocalizedLabel>("name");
        pointsLabel = Q<LocalizedLabel>("points");
        positionLabel = Q<LocalizedLabel>("position-label");
        firstIcon = Q("first-icon");
        secondIcon = Q("second-icon");
        container = Q("container");
    }

    protected override void UpdateElement()
    {
        var entry = gameLeaderBoard;
        // A row without an entry blanks its texts and hides the avatars and both position icons,
        // then returns before anything reads the entry.
        if (entry == null)
        {
            nameLabel?.SetText(new LocalizedString(""));
            pointsLabel?.SetText(new LocalizedString(""));
            positionLabel?.SetText(new LocalizedString(""));
            ShowParent(soloAvatarIcon, false);
            ShowParent(avatarIcon1, false);
            Show(firstIcon, false);
            Show(secondIcon, false);
            return;
        }
        // Names and numbers are shown as they are, never looked up: a player may be called "loading".
        nameLabel?.SetText(LocalizedString.Plain(entry.name));
        pointsLabel?.SetText(LocalizedString.Plain(entry.score.ToString(CultureInfo.InvariantCulture)));
        // Positions count from 1, so the entry at index 0 arrives as 1 and prints "1"; anything
        // below 1, such as 0, prints "-".
        positionLabel?.SetText(LocalizedString.Plain(position < 1 ? "-" : position.ToString(CultureInfo.InvariantCulture)));
        // A missing avatar list counts as zero players.
        var players = entry.avatarInfos?.Count ?? 0;
        if (players == 1)
        {
            ShowParent(soloAvatarIcon, true);
            soloAvatarIcon?.SetupDirect(entry.GetAvatarString(0)).LogAndForget();
            ShowParent(avatarIcon1, false);
        }
        else if (players > 1)
        {
            // A team uses the paired avatars instead of the solo one. With three players only
            // indexes 0 and 1 are drawn. The pair is switched through the parent of avatarIcon1
            // alone; avatarIcon2 is filled but has no switch of its own.
            ShowParent(soloAvatarIcon, false);
            ShowParent(avatarIcon1, true);
            avatarIcon1?.SetupDirect(entry.GetAvatarString(0)).LogAndForget();
            avatarIcon2?.SetupDirect(entry.GetAvatarString(1)).LogAndForget();
        }
        // With no local player id no row is marked. Otherwise one exact, case-sensitive match
        // among the entry's players is enough, so a team row counts as the local player's too.
        var localId = AppLocal.Instance.LocalPlayer?.id;
        var isSelf = localId != null && entry.avatarInfos != null
            && entry.avatarInfos.Exists(a => string.Equals(a.playerId, localId, StringComparison.Ordinal));
        container?.EnableInClassList(SelfClass, isSelf);
        // The two conditions are opposites, so a row with an entry shows one icon and hides the
        // other: position 1 gets firstIcon, while 2 or 0 gets secondIcon.
        Show(firstIcon, position == 1);
        Show(secondIcon, position != 1);
    }

    private static void Show(VisualElement? element, bool show)
    {
        if (element != null)
            element.Style.Display = show;
    }

    /// <summary>
    /// Switches the element's parent, so whatever else that parent holds appears and disappears
    /// with the avatar; a null element or parent does nothing.
    /// </summary>
    private static void ShowParent(VisualElement? element, bool show) => Show(element?.Parent, show);
}
