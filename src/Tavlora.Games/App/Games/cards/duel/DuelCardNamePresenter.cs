using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>
/// A duel card's name written on its face: a field presenter on the card's canvas, which covers the face wherever
/// the card is drawn, so the name follows the card's moves, flips and sizes. The card's name key is the field's
/// value; the name shows in the player's language, looked up again at each redraw.
/// </summary>
public sealed class DuelCardNamePresenter : TextPresenter
{
    /// <summary>The part of the face the name is written on (fractions of the face, from the bottom left): its middle, between the rounded corners.</summary>
    public static readonly Vector2 Min = new(0.06f, 0.22f);
    public static readonly Vector2 Max = new(0.94f, 0.78f);

    /// <summary>The name's largest size, in units of the face's canvas (a hundredth of the face at the body's scale of one): above what any name fits, so the name fills its part of the face.</summary>
    public const float MaxSize = 72f;

    /// <summary>The key shown; empty for none.</summary>
    public string key = string.Empty;

    public override void ValueChanged(object? newValue)
    {
        key = TextOf(newValue) ?? string.Empty;
        text = Shown();
        if (label != null)
            label.Text = text;
    }

    // The language may change while the card lies on the table.
    public override void UpdateComponent()
    {
        text = Shown();
        base.UpdateComponent();
    }

    private string Shown() => key.Length == 0 ? string.Empty : new LocalizedString(key).value;

    /// <summary>The name field of <paramref name="card"/>: <paramref name="field"/>, or a new one when it is none or its object is gone; none while the card has no object.</summary>
    public static DuelCardNamePresenter? Ensure(PiecePresenter card, DuelCardNamePresenter? field) =>
        CardFaceName.Ensure(card, field, rect =>
        {
            rect.AnchorMin = Min;
            rect.AnchorMax = Max;
            rect.SizeDelta = Vector2.Zero;
        }, 1f, MaxSize, MaxSize);

    /// <summary>
    /// Shows the name only while <paramref name="card"/> shows its face and, in a pile, only on the top card: a name
    /// on a back would tell what the back hides, and the names under a pile's top would show through it.
    /// </summary>
    public static void ShowOnFace(CardPresenter card, DuelCardNamePresenter? field)
    {
        if (field is not { HasSceneObject: true } || field.SceneObject.IsDestroyed)
            return;
        var shown = !CardFaceName.Buried(card) && card.backSpriteRenderer is not { active: true };
        if (field.SceneObject.ActiveSelf != shown)
            field.SceneObject.SetActive(shown);
    }
}
