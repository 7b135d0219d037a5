using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>An ingredient card: its face drawn from its ingredient's name and value, its back the game's.</summary>
public class BurgerCardPresenter : DrawnCardPresenter
{
    /// <summary>The ingredient: one of <see cref="BurgerFaces.Ingredients"/>.</summary>
    [PieceField]
    public string ingredient = "";

    [PieceField]
    public int value;

    protected override bool TakeField(string field, object? newValue)
    {
        switch (field)
        {
            case nameof(ingredient):
                ingredient = newValue as string ?? "";
                return true;
            case nameof(value):
                value = DataUtils.ToInt(newValue);
                return true;
            default:
                return false;
        }
    }

    protected override Sprite Face() => BurgerFaces.Card(ingredient, value);

    protected override Sprite Back() => BurgerFaces.Back();
}
