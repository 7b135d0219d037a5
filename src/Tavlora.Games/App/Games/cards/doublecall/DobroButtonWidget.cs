/*
 * Checks the button's label after each base update and restyles it only where it differs, doing
 * nothing while the button, label or mesh is missing.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>The game's buttons: the stock button whose white label is centred on its face and shrinks to fit it.</summary>
public sealed class DobroButtonWidget : Tavlora.Gameplay.App.Generic.Gameplay.Controls.ButtonWidget
{
    protected override void Update()
    {
        base.Update();
        if (button?.textComponent is not { textMesh: { } mesh } label)
            return;
        // The flag also marks the style as applied, so the label is not asked to refresh every
        // frame.
        if (!label.textStyle.reduceSizeIfNeeded)
        {
            var style = label.textStyle;
            style.reduceSizeIfNeeded = true;
            style.overrideAlignment = true;
            style.o_alignment = AppTextAlignment.Center;
            label.textStyle = style;
            label.UpdateOnNextFrame();
        }
        // Either difference rewrites both values: a white label with a maximum of 24 keeps it, but
        // one of another colour is raised to 30.
        if (mesh.Color != Color.White || mesh.MaxFontSize > 30f)
        {
            mesh.Color = Color.White;
            mesh.MaxFontSize = 30f;
        }
    }
}
