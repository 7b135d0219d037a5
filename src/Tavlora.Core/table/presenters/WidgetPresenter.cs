using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Widgets: whose scope they belong to (a player, a team, nobody), whether the rules wait for that scope, the
/// timed and state-driven hiding the game graph asks for, and the pivot that keeps fitted content against its
/// anchored side.
/// </summary>
public partial class WidgetPresenter
{
    /// <summary>How long <see cref="HideAfterSeconds"/> and <see cref="HideForSeconds"/> wait, in milliseconds of game time.</summary>
    public int hideTime = 2000;

    /// <summary>The content's width-to-height ratio; -1 (no fixed aspect) in the base.</summary>
    public virtual float contentAspect => -1f;

    public float GetContentAspectRatio() => contentAspect;

    /// <summary>The highlight of the widget; nothing in the base.</summary>
    public virtual void ToggleHighlight(bool value)
    {
    }

    public bool isPlayerScoped => creationHistory.GetGroupRule() == CreationRule.OnePerPlayer;

    public bool isTeamScoped => creationHistory.GetGroupRule() == CreationRule.OnePerTeam;

    public bool isNeutralScoped => creationHistory.GetGroupRule() == CreationRule.Neutral;

    public CreationRule GetLastIdType() => creationHistory.GetGroupRule();

    public string? GetLastId() => creationHistory.ids.Count == 0 ? null : creationHistory.ids[^1];

    /// <summary>Whether the rules wait for one of the listed actions from the widget's player, or from a player of its team; never for a neutral widget.</summary>
    public bool isWaitingForWidgetScope(IEnumerable<string>? actionIds)
    {
        if (actionIds == null)
            return isWaitingForWidgetScope();
        if (turnListener is not { } listener)
            return false;
        var ids = actionIds.Where(a => !string.IsNullOrEmpty(a)).ToList();
        if (isPlayerScoped)
        {
            var player = creationHistory.GetLastOf(CreationRule.OnePerPlayer);
            return ids.Any(a => listener.IsWaitingForActionAndPlayer(a, player));
        }
        if (isTeamScoped)
        {
            var team = creationHistory.GetLastOf(CreationRule.OnePerTeam);
            return ids.Any(a => listener.IsWaitingForActionAndTeam(a, team));
        }
        return false;
    }

    /// <summary>Whether the rules wait for any action from the widget's player, or from a player of its team.</summary>
    public bool isWaitingForWidgetScope()
    {
        if (turnListener is not { } listener || block?.Controller is not { } match)
            return false;
        if (isPlayerScoped)
            return listener.IsWaitingForPlayer(creationHistory.GetLastOf(CreationRule.OnePerPlayer));
        if (isTeamScoped && match.GetTeam(creationHistory.GetLastOf(CreationRule.OnePerTeam)) is { } team)
            return team.playerIds.Any(listener.IsWaitingForPlayer);
        return false;
    }

    /// <summary>Shows the widget for true and hides it for false; any other value is logged and ignored, so the rules never fail on it.</summary>
    [VisualAction]
    public void SetPresenterState(object? state)
    {
        if (state is not bool shown)
        {
            Log.Warning("SetPresenterState needs true or false, got " + (state?.GetType().Name ?? "nothing") + " on " + name);
            return;
        }
        if (shown)
            Show();
        else
            Hide();
    }

    /// <summary>Waits <see cref="hideTime"/> of game time, then hides the widget.</summary>
    [VisualAction]
    public async Task HideAfterSeconds()
    {
        await Awaitables.Delay(TimeSpan.FromMilliseconds(hideTime));
        Hide();
    }

    /// <summary>Hides the widget for <see cref="hideTime"/> of game time.</summary>
    [VisualAction]
    public async Task HideForSeconds()
    {
        Hide();
        await Awaitables.Delay(TimeSpan.FromMilliseconds(hideTime));
        Show();
    }

    /// <summary>The pivot that keeps content of a size against the anchored side of its parent, moving along one axis only.</summary>
    public static Vector2 CalculatePivotByAnchor(Vector2 childSize, Vector2 parentSize, AnchorPosition anchorPosition)
    {
        var narrower = childSize.X < parentSize.X;
        var shorter = childSize.Y < parentSize.Y;
        var centre = new Vector2(0.5f, 0.5f);
        return anchorPosition switch
        {
            AnchorPosition.MiddleLeft => narrower ? new Vector2(0f, 0.5f) : centre,
            AnchorPosition.MiddleRight => narrower ? new Vector2(1f, 0.5f) : centre,
            AnchorPosition.TopLeft => narrower ? new Vector2(0f, 0.5f) : shorter ? new Vector2(0.5f, 1f) : centre,
            AnchorPosition.TopCenter => shorter ? new Vector2(0.5f, 1f) : centre,
            AnchorPosition.TopRight => narrower ? new Vector2(1f, 0.5f) : shorter ? new Vector2(0.5f, 1f) : centre,
            AnchorPosition.BottomLeft => narrower ? new Vector2(0f, 0.5f) : shorter ? new Vector2(0.5f, 0f) : centre,
            AnchorPosition.BottomCenter => shorter ? new Vector2(0.5f, 0f) : centre,
            AnchorPosition.BottomRight => narrower ? new Vector2(1f, 0.5f) : shorter ? new Vector2(0.5f, 0f) : centre,
            _ => centre,
        };
    }
}
