using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>
/// An action card of the duel: its name key, its kind (how the discard views group it), the damage it deals,
/// the ammunition it costs, its buffs, and whether it interrupts the other side's card. Its face is its kind's.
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
        frontImage = DuelFaces.Card(nameKey);
        backImage = DuelFaces.Back();
        if (spriteRenderer != null)
            spriteRenderer.sprite = frontImage;
        if (backSpriteRenderer != null)
            backSpriteRenderer.sprite = backImage;
    }
}
