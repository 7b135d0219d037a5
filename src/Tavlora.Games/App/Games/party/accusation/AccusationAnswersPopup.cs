using Tavlora.Core.GameBox.Model;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>The accusation game's answers popup: a card is named by its number and shown with its picture.</summary>
public class AccusationAnswersPopup : ZazaAnswersPopup
{
    /// <summary>Shows the popup with the picture of card <paramref name="card"/>.</summary>
    [VisualAction]
    public void ShowCard(int card) => ShowPopupWithImage(AccusationTemplates.Card(card));
}
