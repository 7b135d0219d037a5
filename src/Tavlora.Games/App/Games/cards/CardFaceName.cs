using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Games.App.Games.Cards;

/// <summary>
/// A text written on a card's face (its name, its number): a field presenter on the card's canvas, which lies on the
/// card wherever it is drawn, so the text follows the card's moves, flips and sizes.
/// </summary>
internal static class CardFaceName
{
    /// <summary>
    /// The text field of <paramref name="card"/>: <paramref name="field"/>, or a new one when it is none or its object is
    /// gone; none while the card has no object. The new one is bold, centred, broken only between words and shrunk
    /// until it fits the part of the face <paramref name="place"/> gives it, between <paramref name="minSize"/> and
    /// <paramref name="maxSize"/>.
    /// </summary>
    public static T? Ensure<T>(PiecePresenter card, T? field, Action<RectTransform> place, float minSize, float maxSize, float size)
        where T : TextPresenter, new()
    {
        if (field is { HasSceneObject: true } stale && stale.SceneObject.IsDestroyed)
        {
            card.fieldPresenterChildren.Remove(stale);
            field = null;
        }
        if (field != null || !card.HasSceneObject)
            return field;
        var holder = new SceneObject("Name", new RectTransform());
        holder.SetParent(card.SceneObject, worldPositionStays: false);
        place((RectTransform)holder.Transform);
        holder.AddComponent<CanvasText>(t =>
        {
            t.RaycastTarget = false;
            t.Alignment = TextAlignment.Center;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.Style = FontStyles.Bold;
            t.Wrap = true;
            t.AutoSize = true;
            t.MinFontSize = minSize;
            t.MaxFontSize = maxSize;
            t.FontSize = size;
        });
        field = holder.AddComponent<T>();
        field.GetRequiredComponents();
        card.fieldPresenterChildren.Add(field);
        return field;
    }

    /// <summary>
    /// The size a card's canvas takes to cover its face as the face is drawn, at the body's scale: a unit is a hundredth
    /// of the face's size at the body's scale of one, so the canvas keeps the face's own size in units at any size.
    /// </summary>
    public static System.Numerics.Vector2 FaceCanvas(CardPresenter card) =>
        (card.spriteRenderer is { } face && face.BoundsSize.X > 0f && face.BoundsSize.Y > 0f
            ? face.BoundsSize * new System.Numerics.Vector2(face.localScale.X, face.localScale.Y)
            : card.DefaultSize) * 100f;

    /// <summary>Whether <paramref name="card"/> lies in a pile under its top card, where a text on it would show through the top.</summary>
    public static bool Buried(CardPresenter card) =>
        card.pool is PoolPresenter { layout: PoolPileLayoutBlock } pile && card.controller != null
        && pile.poolController?.GetPieces() is { Count: > 0 } pieces && !ReferenceEquals(pieces[^1], card.controller);
}
