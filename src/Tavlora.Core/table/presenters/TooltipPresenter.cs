using System.Numerics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>The view of one tooltip: its text, placed at its target in world space, one coordinate taken from its parent.</summary>
public class TooltipPresenter : Behaviour
{
    /// <summary>The text shown.</summary>
    public string text = string.Empty;

    public TooltipController? controller;

    /// <summary>Where the tooltip was placed, in world space.</summary>
    public Vector3 worldPosition;

    public void Setup(string tooltipText, Vector3 targetPosition, TooltipController tooltipController, bool zIsY)
    {
        controller = tooltipController;
        text = tooltipText;
        var parent = HasSceneObject && Transform.Parent is { } p ? p.Position : Vector3.Zero;
        worldPosition = zIsY ? targetPosition with { Y = parent.Y } : targetPosition with { Z = parent.Z };
        if (HasSceneObject)
            Transform.Position = worldPosition;
    }

    /// <summary>Asks the controller to hide the tooltip.</summary>
    public void Hide() => controller?.HideTooltip();
}
