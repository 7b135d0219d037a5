using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards;

/// <summary>
/// A card whose face and back are pictures drawn in code from its piece fields: drawn when it is set up and again
/// whenever one of the fields its game reads changes.
/// </summary>
public abstract class DrawnCardPresenter : CardPresenter
{
    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        ApplyPictures();
        base.Setup(pieceController, poolPresenter, onTable, match);
    }

    public override void PieceFieldValueChanged(string field, object? newValue)
    {
        base.PieceFieldValueChanged(field, newValue);
        if (!TakeField(field, newValue))
            return;
        ApplyPictures();
        OnStateChanged();
    }

    /// <summary>Stores a changed field the face is drawn from; false for any other field.</summary>
    protected abstract bool TakeField(string field, object? newValue);

    /// <summary>The face for the fields as they stand.</summary>
    protected abstract Sprite Face();

    /// <summary>The game's card back.</summary>
    protected abstract Sprite Back();

    /// <summary>The face and the back, on both renderers.</summary>
    public void ApplyPictures()
    {
        frontImage = Face();
        backImage = Back();
        if (spriteRenderer != null)
            spriteRenderer.sprite = frontImage;
        if (backSpriteRenderer != null)
            backSpriteRenderer.sprite = backImage;
    }
}
