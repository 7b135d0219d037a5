using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// The name a sushi card writes on its face: a text on the card's canvas, which lies on the card wherever the card
/// is drawn, so the name follows the card's moves and sizes. It is shown only while the face is up and whole: not on
/// a back (it would tell what the back hides), not while the card flips (the face is squashed then), and in a pile
/// only on the top card (the names under it would show through).
/// </summary>
public sealed class SushiCardName : TextPresenter
{
    /// <summary>The name field of <paramref name="card"/>: <paramref name="field"/>, or a new one when it has none yet or its object is gone; none while the card has no object.</summary>
    public static SushiCardName? Ensure(PiecePresenter card, SushiCardName? field) =>
        CardFaceName.Ensure(card, field, rect =>
        {
            rect.AnchorMin = rect.AnchorMax = SushiFaces.NameCentre;
            rect.SizeDelta = SushiFaces.NameLine;
            rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }, 2f, 8f, 8f);

    /// <summary>Writes the card's name in the player's language, in the ink of its dish, and shows it only on a face that is up and whole.</summary>
    public void Show(SushiCardPresenter card)
    {
        if (!HasSceneObject || SceneObject.IsDestroyed)
            return;
        // Looked up again at each frame: the language may change while the card lies on the table.
        var name = SushiFaces.CardName(card.kind, card.value);
        if (!string.Equals(text, name, StringComparison.Ordinal))
        {
            text = name;
            if (label != null)
                label.Text = name;
        }
        // The name is laid out in pixels of the face picture, scaled to the face as the card's canvas draws it.
        var scale = card.FaceCanvas.X / SushiFaces.Width;
        if (scale > 0f && SceneObject.Transform.LocalScale.X != scale)
            SceneObject.Transform.LocalScale = new Vector3(scale, scale, 1f);
        enabledColor = disabledColor = SushiFaces.Ink(SushiFaces.Of(card.kind));
        if (label != null && label.Color != enabledColor)
            label.Color = enabledColor;
        var shown = name.Length > 0 && card.backSpriteRenderer is not { active: true } && card.FlipTween is not { IsComplete: false, IsKilled: false } && !CardFaceName.Buried(card);
        if (SceneObject.ActiveSelf != shown)
            SceneObject.SetActive(shown);
    }

    // The card sets the name; the piece's state does not colour it.
    public override void OnPieceStateChanged()
    {
    }
}
