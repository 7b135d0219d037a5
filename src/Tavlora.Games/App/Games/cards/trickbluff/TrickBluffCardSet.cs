using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>A set of the bluff game's cards whose main picture is the face its suit and rank draw.</summary>
public class TrickBluffCardSet : PieceBlock
{
    public override object? GetMainSprite() =>
        base.GetMainSprite() ?? TrickBluffFaces.Face(DataUtils.ToInt(GetCustomValue(nameof(TrickBluffCardPresenter.suit))), DataUtils.ToInt(GetCustomValue(nameof(TrickBluffCardPresenter.rank))));
}
