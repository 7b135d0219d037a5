using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>A colour-rule card: its face from its values "colour" (rule index order) and "number" (1 to 7).</summary>
public class ColourRuleCardPresenter : CardPresenter
{
    /// <summary>The card's colour as a rule index: violet 0 up to red 6.</summary>
    [PieceField]
    public int colour;

    /// <summary>The card's number, 1 to 7.</summary>
    [PieceField]
    public int number;

    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        ApplyPictures();
        base.Setup(pieceController, poolPresenter, onTable, match);
    }

    public override void PieceFieldValueChanged(string field, object? newValue)
    {
        base.PieceFieldValueChanged(field, newValue);
        if (field == nameof(colour))
            colour = DataUtils.ToInt(newValue);
        else if (field == nameof(number))
            number = DataUtils.ToInt(newValue);
        else
            return;
        ApplyPictures();
        OnStateChanged();
    }

    public void ApplyPictures()
    {
        frontImage = ColourRuleFaces.Face(colour, number);
        if (spriteRenderer != null)
            spriteRenderer.sprite = frontImage;
    }
}
