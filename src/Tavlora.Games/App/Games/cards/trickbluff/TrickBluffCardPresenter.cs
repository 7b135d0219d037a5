/*
 * Draws a card from its suit and rank. Setup paints both sides once, and PieceFieldValueChanged
 * stores a changed suit or rank and paints again, both through ApplyPictures, which reads only the
 * two fields, so they must be current before it runs.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>A card of the bluff game: its face from its values "suit" (1 to 4) and "rank".</summary>
public class TrickBluffCardPresenter : CardPresenter
{
    [PieceField]
    public int suit;

    [PieceField]
    public int rank;

    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        // Runs before the base setup so that frontImage and backImage are already filled when the
        // base class works with the card.
        ApplyPictures();
        base.Setup(pieceController, poolPresenter, onTable, match);
    }

    public override void PieceFieldValueChanged(string field, object? newValue)
    {
        base.PieceFieldValueChanged(field, newValue);
        // The value arrives untyped and is converted to int; a change to another field returns
        // here, so it causes no repaint or state notice.
        if (field == nameof(suit))
            suit = DataUtils.ToInt(newValue);
        else if (field == nameof(rank))
            rank = DataUtils.ToInt(newValue);
        else
            return;
        ApplyPictures();
        OnStateChanged();
    }

    public void ApplyPictures()
    {
        frontImage = TrickBluffFaces.Face(suit, rank);
        backImage = TrickBluffFaces.Back();
        // Either renderer may be absent; the picture then stays in frontImage or backImage only.
        if (spriteRenderer != null)
            spriteRenderer.sprite = frontImage;
        if (backSpriteRenderer != null)
            backSpriteRenderer.sprite = backImage;
    }
}
