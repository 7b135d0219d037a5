using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>The stock tooltip of a scene object: a localised text (or an override) shown above the object.</summary>
public sealed class TooltipTarget : Behaviour, ITooltipTarget
{
    public LocalizedString? defaultTooltip;

    /// <summary>Where the tooltip shows, from the object's position, in world units.</summary>
    public Vector3 offsetFromCenter;

    /// <summary>Shown instead of the default text when not empty.</summary>
    public string? overrideText;

    public bool TryCallTooltip()
    {
        CallTooltip();
        return true;
    }

    public void CallTooltip() => CallTooltipWithText(!string.IsNullOrEmpty(overrideText) ? overrideText : defaultTooltip?.value ?? string.Empty);

    /// <summary>Shows the text above the object, hidden when the finger lifts; nothing without a tooltip host.</summary>
    public void CallTooltipWithText(string text) =>
        TooltipController.Instance?.ShowTooltip(text, Transform.Position + offsetFromCenter, hideOnRelease: true);
}
