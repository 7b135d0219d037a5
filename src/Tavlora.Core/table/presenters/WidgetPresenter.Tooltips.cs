using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.Table.Presenters;

/// <summary>A widget's tooltip: its block's text or an override, shown just beyond the widget's far edge.</summary>
public partial class WidgetPresenter
{
    /// <summary>Text that replaces the block's tooltip; none: the block's.</summary>
    public string? tooltipOverride;

    /// <summary>The override as a bindable text: read, it wraps the override (no arguments); written, it keeps the given text as shown now.</summary>
    [VisualField]
    public LocalizedString? TooltipOverride
    {
        get => new(tooltipOverride ?? string.Empty);
        set => tooltipOverride = value?.value;
    }

    /// <summary>
    /// Shows the override, else the widget block's tooltip in the current language, until the finger is lifted;
    /// false (nothing shown) when there is neither.
    /// </summary>
    public override bool TryCallTooltip()
    {
        var text = !string.IsNullOrEmpty(tooltipOverride) ? tooltipOverride
            : block is WidgetBlock widget && !string.IsNullOrEmpty(widget.tooltip) ? (string)widget.tooltip : null;
        return text != null && ShowWidgetTooltip(text);
    }

    [VisualAction]
    public override void CallTooltip() => TryCallTooltip();

    /// <summary>Shows <paramref name="text"/> where the widget's tooltip shows, whatever the block's tooltip.</summary>
    [VisualAction]
    public override void CallTooltipWithText(string text)
    {
        if (!string.IsNullOrEmpty(text))
            ShowWidgetTooltip(text);
    }

    [VisualAction]
    public void SetTooltipOverride(string text) => tooltipOverride = text;

    private bool ShowWidgetTooltip(string text)
    {
        if (TooltipController.Instance is not { } tooltips)
            return false;
        var at = IsInScene ? SceneObject.Transform.Position : Vector3.Zero;
        var height = Rect is { } rect ? rect.CanvasBounds().Height : 0f;
        tooltips.ShowTooltip(text, at + Vector3.UnitZ * (0.55f * height), hideOnRelease: true);
        return true;
    }
}
