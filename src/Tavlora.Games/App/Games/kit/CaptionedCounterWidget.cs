using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// An amount on its plate with a caption before it that says what it counts (the round, a team's score, the mine's
/// uranium): a counter that is no one player's names no player.
/// </summary>
public class CaptionedCounterWidget : AmountWidget
{
    /// <summary>What the counter counts, in the match's language.</summary>
    public LocalizedString? caption;

    /// <summary>The caption's label, made with the widget's other parts.</summary>
    public TextComponent? captionLabel { get; private set; }

    protected override float AmountStart => 0.55f;

    // The caption takes the place of the owner's name.
    protected override bool ShowsOwner => false;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        captionLabel = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // The caption leaves the amount a narrow box: a long amount ("200", "-100") shrinks to one line in it instead
        // of breaking over two or spilling onto the caption.
        if (pointsLabel is { AutoSize: false } amount)
        {
            amount.Wrap = false;
            amount.MaxFontSize = amount.FontSize;
            amount.AutoSize = true;
        }
        if (captionLabel != null || !IsInScene || caption == null)
            return;
        var label = ControlParts.Label(SceneObject, "Caption", new Vector2(0.04f, 0.1f), new Vector2(0.55f, 0.9f));
        if (label.textMesh != null)
        {
            label.textMesh.RaycastTarget = false;
            label.textMesh.Color = Tavlora.Engine.Graphics.Color.White;
        }
        label.hasCustomColor = true;
        label.textStyle.reduceSizeIfNeeded = true;
        label.SetText(caption);
        captionLabel = label;
    }
}
