using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>A card of the mine: its face drawn from its kind and gem value ("Score"), its back the game's.</summary>
public class GemsCardPresenter : DrawnCardPresenter
{
    /// <summary>"gem", "uranium" or "steal".</summary>
    [PieceField]
    public string kind = "";

    /// <summary>The gem value of a gem card, 0 for the others.</summary>
    [PieceField]
    public int Score;

    protected override bool TakeField(string field, object? newValue)
    {
        switch (field)
        {
            case nameof(kind):
                kind = newValue as string ?? "";
                return true;
            case nameof(Score):
                Score = DataUtils.ToInt(newValue);
                return true;
            default:
                return false;
        }
    }

    protected override Sprite Face() => GemsFaces.Face(kind, Score);

    protected override Sprite Back() => GemsFaces.Back();
}
