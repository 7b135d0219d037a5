using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// A sushi card: its face drawn from its dish ("kind") and number ("value"), with the card's name written on it in
/// the player's language; its back the game's.
/// </summary>
public class SushiCardPresenter : DrawnCardPresenter
{
    /// <summary>The dish: one of <see cref="SushiFaces.Kinds"/>.</summary>
    [PieceField]
    public string kind = "";

    /// <summary>The rolls of a maki, the points of a nigiri; 1 for the other dishes.</summary>
    [PieceField]
    public int value;

    /// <summary>The card's name written on its face.</summary>
    public SushiCardName? nameField;

    /// <summary>The card's canvas covers its face as the face is drawn: a unit of it is a hundredth of the face's size at the body's scale of one.</summary>
    public SushiCardPresenter()
    {
        hudCanvasSize = FaceCanvas;
    }

    // The canvas is drawn at the body's scale, as the face is: it keeps the face's own size in units at any size.
    internal System.Numerics.Vector2 FaceCanvas => CardFaceName.FaceCanvas(this);

    public override void UpdateBodyCanvasSize(float newScale)
    {
        base.UpdateBodyCanvasSize(newScale);
        hudCanvasSize = FaceCanvas;
    }

    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        base.Setup(pieceController, poolPresenter, onTable, match);
        nameField = SushiCardName.Ensure(this, nameField);
        nameField?.Show(this);
    }

    protected override void Update()
    {
        base.Update();
        hudCanvasSize = FaceCanvas;
        nameField?.Show(this);
    }

    /// <summary>A copy made from a template writes a name field of its own.</summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        nameField = null;
    }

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
