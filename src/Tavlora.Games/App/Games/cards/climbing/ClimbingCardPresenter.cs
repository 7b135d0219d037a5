using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>A climbing card: its face from its suit, rank and special kind, framed while picked for the next play.</summary>
public class ClimbingCardPresenter : CardPresenter
{
    /// <summary>The suit, 1 to 4; 0 for a special card.</summary>
    [PieceField]
    public int suit;

    /// <summary>The rank, 2 to 14 (the mah jong 1, the dragon 15, the dog and the phoenix 0).</summary>
    [PieceField]
    public int rank;

    /// <summary>The special kind (<see cref="ClimbingGame.None"/> for a suit card).</summary>
    [PieceField]
    public int special;

    /// <summary>Picked by its holder for the next play.</summary>
    [PieceField]
    public bool picked;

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
            case nameof(special):
                special = DataUtils.ToInt(newValue);
                break;
            case nameof(picked):
                picked = newValue is true;
                break;
            default:
                return;
        }
        ApplyPictures();
        OnStateChanged();
    }

    public void ApplyPictures()
    {
        frontImage = ClimbingFaces.Face(suit, rank, special, picked);
        backImage = ClimbingFaces.Back();
        if (spriteRenderer != null)
            spriteRenderer.sprite = frontImage;
        if (backSpriteRenderer != null)
            backSpriteRenderer.sprite = backImage;
    }
}
