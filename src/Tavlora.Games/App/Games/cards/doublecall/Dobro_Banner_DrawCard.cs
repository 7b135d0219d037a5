using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>
/// The double-call game's draw banner: the shared banner with a sentence around the number of cards to draw
/// ("Levou 2 cartas!") and up to four card pictures, one for each card drawn.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public sealed class Dobro_Banner_DrawCard : DrawCardBanner
{
    public const string kBefore = "Levou";
    public const string kAfter = "cartas!";

    [AnimationField(AnimationFieldSource.FromFlow)] public string? displayText1 = kBefore;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? displayText2 = kAfter;

    public TextComponent? textHolder;
    public SceneObject? card1;
    public SceneObject? card2;
    public SceneObject? card3;
    public SceneObject? card4;

    public Dobro_Banner_DrawCard()
        : base(nameof(Dobro_Banner_DrawCard))
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        textHolder = null;
        card1 = card2 = card3 = card4 = null;
    }

    protected override void BuildParts(SceneObject root)
    {
        BuildShared(root, DoubleCallTemplates.Band);
        textHolder = HeartsTemplates.Text(root, "Text", new Vector2(0.26f, 0.42f), new Vector2(0.7f, 0.51f));
        var cards = new SceneObject[4];
        for (var i = 0; i < 4; i++)
        {
            var picture = HeartsTemplates.Picture(root, "Card" + (i + 1).ToString(CultureInfo.InvariantCulture), Color.White,
                new Vector2(0.3f + i * 0.1f, 0.61f), new Vector2(0.38f + i * 0.1f, 0.7f));
            picture.Sprite = DoubleCallFaces.Back();
            picture.PreserveAspect = true;
            picture.SceneObject.SetActive(false);
            cards[i] = picture.SceneObject;
        }
        (card1, card2, card3, card4) = (cards[0], cards[1], cards[2], cards[3]);
    }

    /// <summary>The card pictures in order.</summary>
    public SceneObject?[] Cards => [card1, card2, card3, card4];

    public override void OnSetup()
    {
        base.OnSetup();
        textHolder?.SetTextNotLocalized(Sentence(displayText1, cardsToBuy, displayText2));
        // A banner shown again keeps no picture an earlier, larger draw turned on.
        var cards = Cards;
        for (var i = 0; i < cards.Length; i++)
            cards[i]?.SetActive(cardsToBuy >= i + 1);
    }

    /// <summary>The sentence: the first key's text, the number and the second key's text, a blank between each.</summary>
    public static string Sentence(string? before, int cards, string? after) =>
        Text(before ?? kBefore) + " " + cards.ToString(CultureInfo.InvariantCulture) + " " + Text(after ?? kAfter);

    private static string Text(string key) => new LocalizedString(key).value;
}
