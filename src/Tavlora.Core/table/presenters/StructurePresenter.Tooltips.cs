using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.Table.Presenters;

/// <summary>A structure's tooltip when a finger holds it, its shown state and the anchor helper of its children.</summary>
public partial class StructurePresenter
{
    /// <summary>Text that replaces the block's tooltip; none: the block's.</summary>
    public string? tooltipOverride;

    /// <summary>
    /// Held by a finger: a structure of a structure block that zooms on hold zooms until the finger is lifted; any
    /// other shows its tooltip (the override, else the block's text in the current language) just beyond its far
    /// edge, until the finger is lifted. False when there is nothing to show.
    /// </summary>
    public override bool TryCallTooltip()
    {
        if (block is not StructureBlock structure)
            return false;
        if (structure.zoomOnHold)
        {
            ZoomStructure(true);
            return true;
        }
        return ShowStructureTooltip(null);
    }

    /// <summary>Shows the structure's tooltip as a hold does.</summary>
    [VisualAction]
    public override void CallTooltip() => ShowStructureTooltip(null);

    /// <summary>Shows <paramref name="text"/> where the tooltip shows, but only for a structure that has a tooltip of its own.</summary>
    [VisualAction]
    public override void CallTooltipWithText(string text)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(TooltipText()))
            return;
        ShowStructureTooltip(text);
    }

    [VisualAction]
    public void SetTooltipOverride(string text) => tooltipOverride = text;

    public void UpdateStructureState(bool state)
    {
        if (state)
            Show();
        else
            Hide();
    }

    /// <summary>The override, else the structure block's tooltip; none for any other block.</summary>
    private string? TooltipText()
    {
        if (block is not StructureBlock structure)
            return null;
        if (!string.IsNullOrEmpty(tooltipOverride))
            return tooltipOverride;
        string? text = structure.tooltip;
        return string.IsNullOrEmpty(text) ? null : text;
    }

    private bool ShowStructureTooltip(string? text)
    {
        text ??= TooltipText();
        if (string.IsNullOrEmpty(text) || TooltipController.Instance is not { } tooltips)
            return false;
        var anchor = (table?.worldPosition ?? Vector3.Zero) + tablePosition + Vector3.UnitZ * (0.55f * size.Y);
        tooltips.ShowTooltip(text, anchor, hideOnRelease: true);
        return true;
    }

    /// <summary>
    /// The local position that lays a child of size <paramref name="sizeChild"/> against the anchored side of a
    /// parent of size <paramref name="sizeParent"/>; any other anchor keeps <paramref name="childLocalPosition"/>.
    /// </summary>
    public static Vector2 CalculateLocalPositionByAnchorType(AnchorPosition anchorType, Vector2 childLocalPosition, Vector2 sizeChild, Vector2 sizeParent)
    {
        var left = (sizeChild.X - sizeParent.X) / 2f;
        var right = (sizeParent.X - sizeChild.X) / 2f;
        var top = (sizeParent.Y - sizeChild.Y) / 2f;
        var bottom = (sizeChild.Y - sizeParent.Y) / 2f;
        return anchorType switch
        {
            AnchorPosition.MiddleCenter => Vector2.Zero,
            AnchorPosition.MiddleLeft => new Vector2(left, 0f),
            AnchorPosition.MiddleRight => new Vector2(right, 0f),
            AnchorPosition.TopLeft => new Vector2(left, top),
            AnchorPosition.TopCenter => new Vector2(0f, top),
            AnchorPosition.TopRight => new Vector2(right, top),
            AnchorPosition.BottomLeft => new Vector2(left, bottom),
            AnchorPosition.BottomCenter => new Vector2(0f, bottom),
            AnchorPosition.BottomRight => new Vector2(right, bottom),
            _ => childLocalPosition,
        };
    }
}
