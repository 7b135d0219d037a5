using Tavlora.Core.GameBox.Blocks;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>A set of fireworks cards of one colour and value; its main picture is their face.</summary>
public class FireworksCardSet : PieceBlock
{
    /// <summary>Adds the set of <paramref name="copies"/> cards of a colour (its name) and value to the game.</summary>
    public static FireworksCardSet Add(RulesGameBuilder game, PieceTypeBlock type, string colour, int value, int copies)
    {
        var set = game.Scope.AddBlock(new FireworksCardSet
        {
            title = "C" + colour + value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            pieceType = type,
            amount = copies,
        });
        set.Refresh();
        if (!set.SetCustomValue(nameof(HanabiCardPresenter.color), colour) || !set.SetCustomValue(nameof(HanabiCardPresenter.value), value))
            throw new InvalidOperationException("The fireworks card type has no colour or value");
        return set;
    }

    /// <summary>The cards' face.</summary>
    public override object? GetMainSprite() =>
        FireworksFaces.Face(FireworksFaces.IndexOf(GetCustomValue(nameof(HanabiCardPresenter.color)) as string), GetCustomValue(nameof(HanabiCardPresenter.value)) is int v ? v : 0);
}
