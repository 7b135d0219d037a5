using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>A sushi card: its face drawn from its dish ("kind") and number ("value"), its back the game's.</summary>
public class SushiCardPresenter : DrawnCardPresenter
{
    /// <summary>The dish: one of <see cref="SushiFaces.Kinds"/>.</summary>
    [PieceField]
    public string kind = "";

    /// <summary>The rolls of a maki, the points of a nigiri; 1 for the other dishes.</summary>
    [PieceField]
    public int value;

    protected override bool TakeField(string field, object? newValue)
    {
        switch (field)
        {
            case nameof(kind):
                kind = newValue as string ?? "";
                return true;
            case nameof(value):
                value = DataUtils.ToInt(newValue);
                return true;
            default:
                return false;
        }
    }

    protected override Sprite Face() => SushiFaces.Face(kind, value);

    protected override Sprite Back() => SushiFaces.Back();
}
