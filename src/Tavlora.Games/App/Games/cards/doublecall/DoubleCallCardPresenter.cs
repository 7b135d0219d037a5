/*
 * Draws one card in two layers: a face picture chosen by colour and kind, and a child text object
 * that shows the label. Setup creates the text object when it is missing or destroyed, points it
 * at the piece's label and refreshes it; TakeField stores incoming piece values; Update hides the
 * text while the card is buried in a pile.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>
/// A double-call card: its face from its colour and kind, its number written on the face by a number field that
/// follows the card's "label" (the digits, "+2" for a draw-two, nothing for a reverse).
/// </summary>
public sealed class DoubleCallCardPresenter : DrawnCardPresenter
{
    [PieceField] public int colour;
    [PieceField] public int kind;
    [PieceField] public int number;
    [PieceField] public string label = string.Empty;

    /// <summary>The number field on the card's face.</summary>
    public DobroNumberPresenter? numberField;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // Forgets any earlier number field so that Setup makes one for this instance.
        numberField = null;
    }

    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        base.Setup(pieceController, poolPresenter, onTable, match);
        // A destroyed number object is taken out of fieldPresenterChildren as well, or the list
        // would keep a dead presenter beside the new one.
        if (numberField is { HasSceneObject: true } stale && stale.SceneObject.IsDestroyed)
        {
            fieldPresenterChildren.Remove(stale);
            numberField = null;
        }
        if (numberField == null && HasSceneObject)
        {
            var holder = new SceneObject("Number", new RectTransform());
            holder.SetParent(SceneObject, worldPositionStays: false);
            var rect = (RectTransform)holder.Transform;
            // Anchors from zero to one stretch the text over the whole card, so centred alignment
            // puts the number in the middle of the face.
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            holder.AddComponent<CanvasText>(t =>
            {
                t.Alignment = TextAlignment.Center;
                t.VerticalAlignment = VerticalAlignment.Middle;
                t.FontSize = 56f;
                t.Style = FontStyles.Bold;
                t.RaycastTarget = false;
            });
            numberField = holder.AddComponent<DobroNumberPresenter>(n => n.enabledColor = n.disabledColor = DoubleCallTemplates.Ink);
            numberField.GetRequiredComponents();
            fieldPresenterChildren.Add(numberField);
        }
        // The field is pointed at the piece's current label before the refresh below, so a reused
        // presenter shows the new card's text.
        if (numberField != null && pieceController != null)
            numberField.SetObservedField(this, nameof(label), pieceController.GetCustomValue(nameof(label)));
        numberField?.OnPieceStateChanged();
    }

    protected override void Update()
    {
        base.Update();
        // In a pile only the top card's number shows: the numbers of the cards under it would show through.
        if (numberField is not { HasSceneObject: true } field || field.SceneObject.IsDestroyed)
            return;
        var buried = CardFaceName.Buried(this);
        // Equal values mean the state is wrong: active while buried, or inactive while on top.
        // SetActive is therefore called just when it must change.
        if (field.SceneObject.ActiveSelf == buried)
            field.SceneObject.SetActive(!buried);
    }

    /// <summary>
    /// Returns true for colour and kind, the two values Face draws from, and false for number and
    /// label, which change no part of the face picture.
    /// </summary>
    protected override bool TakeField(string field, object? newValue)
    {
        switch (field)
        {
            case nameof(colour):
                colour = DataUtils.ToInt(newValue);
                return true;
            case nameof(kind):
                kind = DataUtils.ToInt(newValue);
                return true;
            case nameof(number):
                number = DataUtils.ToInt(newValue);
                return false;
            case nameof(label):
                label = Convert.ToString(newValue, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
                return false;
            default:
                return false;
        }
    }

    protected override Sprite Face() => DoubleCallFaces.Face(colour, kind);

    protected override Sprite Back() => DoubleCallFaces.Back();
}
