using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.Climbing;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>
/// The bluff game's cards' pictures: a rounded card of its suit's colour with its rank as white pips (the
/// climbing game's drawing, shared), and a dark back.
/// </summary>
public static class TrickBluffFaces
{
    /// <summary>The face of a card of a suit 1 to 4 and a rank 1 to 7 or 11 to 13.</summary>
    public static Sprite Face(int suit, int rank) => ClimbingFaces.Face(suit, rank, ClimbingGame.None, false);

    public static Sprite Back() => ClimbingFaces.Back();

    /// <summary>The colour of a suit's cards.</summary>
    public static Color SuitColour(int suit) => ClimbingFaces.Of(suit, ClimbingGame.None);

    /// <summary>A card's picture: its piece type's main picture, else its face from its suit and rank.</summary>
    public static Sprite? SpriteOf(PieceController piece) =>
        piece.block?.GetMainSprite() as Sprite
        ?? Face(DataUtils.ToInt(piece.GetCustomValue(nameof(TrickBluffCardPresenter.suit))), DataUtils.ToInt(piece.GetCustomValue(nameof(TrickBluffCardPresenter.rank))));
}
