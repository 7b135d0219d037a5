/*
 * Shows a full-screen colour fade: entering the scene builds the background image through
 * PartyCardsTemplates, and setup paints it with the colour taken from the flow.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Party.PartyCards;

/// <summary>A full-screen colour fade: its background takes the flow's colour and the clip fades it.</summary>
public class ZADIV_ColorFadeTransition : AnimationPresenter
{
    public Image? background;

    [AnimationField(AnimationFieldSource.FromFlow)] public Color color = Color.White;

    /// <summary>
    /// PartyCardsTemplates.Fade names its one-second animator state with this same constant, so the
    /// two must stay equal.
    /// </summary>
    public ZADIV_ColorFadeTransition() => MainAnimationName = PartyCardsTemplates.kMain;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // A background already set is kept, so entering the scene again adds no second image.
        if (background == null)
            PartyCardsTemplates.BuildFade(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        if (background != null)
            background.Color = color;
    }
}
