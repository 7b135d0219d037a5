using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>A card of the duel animation: its picture, and its name in a short and an expanded label.</summary>
public class CardAndTextDisplay : Behaviour
{
    public Image? card;
    public TextComponent? title;
    public TextComponent? titleExpanded;

    /// <summary>Shows the card and its name; with <paramref name="expandTitle"/> the short label shows, else the expanded one.</summary>
    public void Setup(Sprite? cardSprite, LocalizedString titleText, bool expandTitle)
    {
        if (card != null)
            card.Sprite = cardSprite;
        title?.SetText(titleText);
        titleExpanded?.SetText(titleText);
        Show(title, expandTitle);
        Show(titleExpanded, !expandTitle);
    }

    private static void Show(Component? part, bool shown)
    {
        if (part is { HasSceneObject: true })
            part.SceneObject.SetActive(shown);
    }
}
