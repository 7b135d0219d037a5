/*
 * Chooses a hearts card's front and back pictures from its suit and rank. Setup picks them before
 * the base set-up runs, and each later change of either value picks them again through
 * ApplyPictures.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Climbing;

namespace Tavlora.Games.App.Games.Cards.Hearts;

/// <summary>A card of the hearts game: its face from its suit (1 clubs, 2 diamonds, 3 spades, 4 hearts) and rank (2 to 14).</summary>
public class HeartsCardPresenter : CardPresenter
{
    [PieceField]
    public int suit;

    [PieceField]
    public int rank;

    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        ApplyPictures();
        base.Setup(pieceController, poolPresenter, onTable, match);
    }

    public override void PieceFieldValueChanged(string field, object? newValue)
    {
        base.PieceFieldValueChanged(field, newValue);
        switch (field)
        {
            case nameof(suit):
                suit = DataUtils.ToInt(newValue);
                break;
            case nameof(rank):
                rank = DataUtils.ToInt(newValue);
                break;
            // Other fields do not affect the face, so they get only the base handling above, with
            // no redraw or state notice.
            default:
                return;
        }
        // One call carries one field: going from suit 1, rank 2 to suit 4, rank 12, suit first,
        // pictures suit 4, rank 2 in between.
        ApplyPictures();
        OnStateChanged();
    }

    public void ApplyPictures()
    {
        frontImage = ClimbingFaces.Face(suit, rank, ClimbingGame.None, false);
        backImage = ClimbingFaces.Back();
        // Without a renderer the picture is still kept in its field.
        if (spriteRenderer != null)
            spriteRenderer.sprite = frontImage;
        if (backSpriteRenderer != null)
            backSpriteRenderer.sprite = backImage;
    }
}
