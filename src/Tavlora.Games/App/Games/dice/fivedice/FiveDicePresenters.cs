using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>A die of the five-dice game lying face up: its face from its values "face" (0 before the first roll) and "held".</summary>
public sealed class FiveDieView : DrawnCardPresenter
{
    /// <summary>A die is square.</summary>
    public FiveDieView() => DefaultSize = new System.Numerics.Vector2(DefaultSize.X, DefaultSize.X);

    [PieceField]
    public int face;

    [PieceField]
    public bool held;

    protected override bool TakeField(string field, object? newValue)
    {
        switch (field)
        {
            case nameof(face):
                face = DataUtils.ToInt(newValue);
                return true;
            case nameof(held):
                held = newValue is true;
                return true;
            default:
                return false;
        }
    }

    protected override Sprite Face() => FiveDiceFaces.Die(face, held);

    protected override Sprite Back() => FiveDiceFaces.Die(face, held);
}

/// <summary>
/// A box of a player's score sheet: its mark from "box", its score once "written", else the score the dice offer
/// ("offer", −1 for none), and a frame when its sheet's analysis suggests it (<see cref="FiveDiceSheetAnalysis"/>).
/// </summary>
public sealed class FiveDiceBoxView : DrawnCardPresenter
{
    /// <summary>A box keeps its picture's proportions.</summary>
    public FiveDiceBoxView() => DefaultSize = new System.Numerics.Vector2(DefaultSize.X, DefaultSize.X * FiveDiceFaces.BoxHeight / FiveDiceFaces.BoxWidth);

    [PieceField]
    public int box;

    [PieceField]
    public bool written;

    [PieceField]
    public int score;

    [PieceField]
    public int offer = -1;

    /// <summary>Whether the sheet's analysis suggests the box on the table it is drawn on, as last drawn.</summary>
    public bool suggested;

    protected override bool TakeField(string field, object? newValue)
    {
        switch (field)
        {
            case nameof(box):
                box = DataUtils.ToInt(newValue);
                return true;
            case nameof(written):
                written = newValue is true;
                return true;
            case nameof(score):
                score = DataUtils.ToInt(newValue);
                return true;
            case nameof(offer):
                offer = DataUtils.ToInt(newValue);
                return true;
            default:
                return false;
        }
    }

    /// <summary>After the frame's changes: drawn again when the suggestion came to the box or left it.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        var now = !written && FiveDiceSuggestions.IsSuggested(this);
        if (now == suggested)
            return;
        suggested = now;
        ApplyPictures();
        OnStateChanged();
    }

    protected override Sprite Face() => FiveDiceFaces.Box(box, written, written ? score : offer, suggested && !written);

    protected override Sprite Back() => Face();
}

/// <summary>
/// A row of a player's sheet on the own table: a slot pool with one slot for each box of the row, the boxes seated
/// in pool order; a tap on a box lying in its slot sends the row's action at once.
/// </summary>
public sealed class FiveDiceSheetView : SlotPoolPresenter
{
    // Kept by every copy of the template: the slots are made from it when the view binds.
    private readonly int _boxes;

    public FiveDiceSheetView(int boxes) => _boxes = boxes;

    public override void Bind()
    {
        sourceType = SlotsSource.NoOwner;
        HideSlotSprite = true;
        slotsPerSource = _boxes;
        base.Bind();
    }
}

/// <summary>
/// The reaction to a big score: a gold medal that rises from the scorer's badge and fades. It makes its medal when
/// it first joins a scene.
/// </summary>
public sealed class FiveDiceCheer : SimpleReaction
{
    public const string Template = "FiveDiceCheer";

    public FiveDiceCheer()
        : base(Template, null)
    {
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (contentHolder != null || !HasSceneObject || SceneObject.Transform is not Tavlora.Engine.Canvas.RectTransform parent)
            return;
        contentHolder = Tavlora.Engine.Canvas.Canvas.CreateElement("Medal", parent);
        contentHolder.SetSize(new System.Numerics.Vector2(48f, 48f));
        imageHolder = contentHolder.SceneObject.AddComponent<Tavlora.Engine.Canvas.Image>(i => i.Sprite = IconImage ??= FiveDiceFaces.Medal());
    }
}
