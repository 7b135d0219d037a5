using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>
/// An action card of the duel: its name key, its kind (how the discard views group it), the damage it deals,
/// the ammunition it costs, its buffs, and whether it interrupts the other side's card. Its face is its kind's,
/// with the card's name written across its middle in the player's language while the face is up.
/// </summary>
public class DuelCardPresenter : CardPresenter
{
    [PieceField] public string nameKey = "";
    [PieceField] public string kind = "";
    [PieceField] public int damage;
    [PieceField] public int ammoCost;
    [PieceField] public bool healingBuff;
    [PieceField] public bool ammoBuff;
    [PieceField] public bool interrupts;

    /// <summary>The name written on the face.</summary>
    public DuelCardNamePresenter? nameField;

    /// <summary>The card's canvas covers its face as the face is drawn: a unit of it is a hundredth of the face's size at the body's scale of one.</summary>
    public DuelCardPresenter()
    {
        hudCanvasSize = FaceCanvas;
    }

    // The canvas is drawn at the body's scale, as the face is: it keeps the face's own size in units at any size.
    private System.Numerics.Vector2 FaceCanvas => CardFaceName.FaceCanvas(this);

    public override void UpdateBodyCanvasSize(float newScale)
    {
        base.UpdateBodyCanvasSize(newScale);
        hudCanvasSize = FaceCanvas;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        nameField = null;
    }

    protected override void Update()
    {
        base.Update();
        hudCanvasSize = FaceCanvas;
        DuelCardNamePresenter.ShowOnFace(this, nameField);
    }

    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        ApplyPictures();
        base.Setup(pieceController, poolPresenter, onTable, match);
        nameField = DuelCardNamePresenter.Ensure(this, nameField);
        if (nameField != null && pieceController != null)
            nameField.SetObservedField(this, nameof(nameKey), pieceController.GetCustomValue(nameof(nameKey)));
        InkName();
    }

    public override void PieceFieldValueChanged(string field, object? newValue)
    {
        base.PieceFieldValueChanged(field, newValue);
        switch (field)
        {
            case nameof(nameKey):
                nameKey = newValue as string ?? "";
                ApplyPictures();
                OnStateChanged();
                break;
            case nameof(kind):
                kind = newValue as string ?? "";
                break;
            case nameof(damage):
                damage = DataUtils.ToInt(newValue);
                break;
            case nameof(ammoCost):
                ammoCost = DataUtils.ToInt(newValue);
                break;
            case nameof(healingBuff):
                healingBuff = newValue is true;
                break;
            case nameof(ammoBuff):
                ammoBuff = newValue is true;
                break;
            case nameof(interrupts):
                interrupts = newValue is true;
                break;
        }
    }

    /// <summary>The face of its kind and the common back.</summary>
    public void ApplyPictures()
    {
        InkName();
        frontImage = DuelFaces.Card(nameKey);
        backImage = DuelFaces.Back();
        if (spriteRenderer != null)
            spriteRenderer.sprite = frontImage;
        if (backSpriteRenderer != null)
            backSpriteRenderer.sprite = backImage;
    }

    // The name in the ink that reads on the kind's colour.
    private void InkName()
    {
        if (nameField == null)
            return;
        nameField.enabledColor = nameField.disabledColor = DuelFaces.Ink(nameKey);
        nameField.OnPieceStateChanged();
    }
}
