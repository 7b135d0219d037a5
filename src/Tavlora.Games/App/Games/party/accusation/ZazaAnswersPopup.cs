/*
 * Shows an answer card's picture in a popup that is hidden during setup. Entering a scene builds
 * the holder if there is none and puts the remembered card into it, while ShowPopupWithImage
 * changes the card and opens the popup.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>A popup showing a card's picture with the answers.</summary>
public class ZazaAnswersPopup : PopupWidgetPresenter
{
    public Image? answersHolder;
    public Sprite? answersCard;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // Cleared so that this copy builds its own holder on entering a scene.
        answersHolder = null;
        answersCard = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (answersHolder == null && IsInScene)
            AccusationTemplates.BuildAnswersPopup(this);
        if (answersHolder != null && answersCard != null)
            answersHolder.Sprite = answersCard;
    }

    public override void SetupRequiredComponents()
    {
        base.SetupRequiredComponents();
        Hide();
    }

    /// <summary>Shows the popup, with <paramref name="sprite"/> as its card when one is given.</summary>
    [VisualAction]
    public void ShowPopupWithImage(Sprite? sprite)
    {
        // With a null sprite the previous card stays, and the popup still opens.
        if (answersHolder != null && sprite != null)
        {
            answersCard = sprite;
            answersHolder.Sprite = sprite;
        }
        Show();
    }
}
