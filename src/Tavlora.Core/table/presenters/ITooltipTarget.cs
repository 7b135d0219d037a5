namespace Tavlora.Core.Table.Presenters;

/// <summary>A scene object that offers a tooltip to the hold gesture.</summary>
public interface ITooltipTarget
{
    /// <summary>Shows the tooltip if there is one; true when shown.</summary>
    bool TryCallTooltip();

    void CallTooltip();

    void CallTooltipWithText(string text);
}
