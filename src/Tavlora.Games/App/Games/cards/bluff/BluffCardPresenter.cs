using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.Climbing;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>A card of the bluff game: its face from its suit (1 clubs, 2 diamonds, 3 spades, 4 hearts) and number (1, the ace, to 13).</summary>
public class BluffCardPresenter : CardPresenter
{
    [PieceField]
    public int suit;

    [PieceField]
    public int number;

    /// <summary>The face of a card: the ace drawn with the fourteen pips of the highest rank.</summary>
    public static Sprite Face(int suit, int number) => ClimbingFaces.Face(suit, number == 1 ? 14 : number, ClimbingGame.None, false);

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
            case nameof(number):
                number = DataUtils.ToInt(newValue);
                break;
            default:
                return;
        }
        ApplyPictures();
        OnStateChanged();
    }

    public void ApplyPictures()
    {
        frontImage = Face(suit, number);
        backImage = ClimbingFaces.Back();
        if (spriteRenderer != null)
            spriteRenderer.sprite = frontImage;
        if (backSpriteRenderer != null)
            backSpriteRenderer.sprite = backImage;
    }
}
