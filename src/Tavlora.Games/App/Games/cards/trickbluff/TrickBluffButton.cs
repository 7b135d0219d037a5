using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>The bluff game's buttons: the stock button with its label kept on one line, shrunk to fit.</summary>
public class TrickBluffButton : ButtonWidget
{
    protected override void AttachParts()
    {
        base.AttachParts();
        TextStyle = TrickBluffTemplates.ButtonText();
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

    // The label keeps the game's style whoever set its text last (a layout places its buttons without a redraw).
    private void Shrink()
    {
        if (button?.textComponent is not { textStyle.reduceSizeIfNeeded: false } label)
            return;
        label.textStyle = TrickBluffTemplates.ButtonText();
        label.UpdateComponent();
    }
}
