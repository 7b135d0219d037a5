using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// A stock button whose label stays on one line, centred and shrunk to fit its face: a short face (a button on a
/// structure's strip) would otherwise cut its word short.
/// </summary>
public class FittedButtonWidget : ButtonWidget
{
    /// <summary>The label's style: one line, centred, shrunk to fit.</summary>
    public static AppText LabelStyle() => new(AppTextEnum.labelMedium)
    {
        overrideAlignment = true,
        o_alignment = AppTextAlignment.Center,
        overrideWrapping = true,
        o_wrapping = TextWrapRule.SingleLine,
        reduceSizeIfNeeded = true,
    };

    /// <summary>
    /// The face is laid out by the small primary button instead: it sinks toward its base while hovered, pressed or
    /// disabled. It keeps the widget's size (the table places it), so its top stays at the button's top.
    /// </summary>
    protected override void BuildFace(GameButtonComponent made) =>
        ControlParts.Face<PrimaryButtonComponent>(made, face =>
        {
            face.buttonSize = PrimaryButtonSize.small;
            face.customWidth = true;
            face.customHeight = true;
            face.topContainer = made.topContainer;
            face.backContainer = made.backContainer;
            face.perceivedHeight = face.DepthOf(ComponentState.Active);
        });

    protected override void AttachParts()
    {
        base.AttachParts();
        TextStyle = LabelStyle();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        Shrink();
    }

    protected override void Update()
    {
        base.Update();
        Shrink();
    }

    // The label keeps its style whoever set its text last (a layout places its buttons without a redraw).
    private void Shrink()
    {
        if (button?.textComponent is not { textStyle.reduceSizeIfNeeded: false } label)
            return;
        label.textStyle = LabelStyle();
        label.UpdateComponent();
    }
}
