using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// One card of the discard board (a colour and a value): how many of its copies lie on the discard pile, one
/// circle per copy turning white as they go, and the all-discarded look once every copy is gone.
/// </summary>
public class DiscardItem : BaseComponent
{
    public SceneObject? enabledComponent;
    public SceneObject? disabledComponent;
    public SceneObject? allDiscardedComponent;
    public TextComponent? enabledText;
    public TextComponent? disabledText;
    public TextComponent? allDisabledText;

    /// <summary>Copies of this card in the deck (at most three are shown).</summary>
    public int maxCardAmount = 1;
    public Image? circle1;
    public Image? circle2;
    public Image? circle3;

    public int cardAmount;
    public List<SceneObject> components = [];

    /// <summary>The copies discarded so far; setting it redraws.</summary>
    public int CardAmount
    {
        get => cardAmount;
        set
        {
            cardAmount = value;
            Redraw();
        }
    }

    /// <summary>Makes an item's parts under <paramref name="parent"/>, drawn in <paramref name="colour"/>.</summary>
    public static DiscardItem Create(SceneObject parent, string name, Color colour, int copies, Vector2 min, Vector2 max)
    {
        var root = FireworksTemplates.Box(parent, name, min, max);
        var item = root.AddComponent<DiscardItem>();
        item.maxCardAmount = copies;
        SceneObject Look(string look, Color plate, out TextComponent text)
        {
            var image = FireworksTemplates.Picture(root, look, plate, Vector2.Zero, new Vector2(1f, 1f));
            text = FireworksTemplates.Text(image.SceneObject, "Value", new Vector2(0f, 0.3f), Vector2.One);
            return image.SceneObject;
        }
        item.enabledComponent = Look("Enabled", colour, out item.enabledText!);
        item.disabledComponent = Look("Disabled", colour with { A = 0.35f }, out item.disabledText!);
        item.allDiscardedComponent = Look("AllDiscarded", FireworksTemplates.Gone, out item.allDisabledText!);
        item.allDisabledText.SetTextNotLocalized("X");
        Image Circle(int k)
        {
            var x = 0.1f + (k - 1) * 0.3f;
            var circle = FireworksTemplates.Picture(root, "Circle" + k.ToString(CultureInfo.InvariantCulture), FireworksTemplates.CircleIdle, new Vector2(x, 0.06f), new Vector2(x + 0.22f, 0.26f));
            circle.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
            return circle;
        }
        item.circle1 = Circle(1);
        item.circle2 = Circle(2);
        item.circle3 = Circle(3);
        return item;
    }

    /// <summary>Shows the value on the labels in the board's font; only the nothing-discarded look shows.</summary>
    public void Setup(int number)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        enabledText?.SetTextNotLocalized(text);
        disabledText?.SetTextNotLocalized(text);
        foreach (var label in new[] { enabledText, disabledText, allDisabledText })
        {
            if (label == null)
                continue;
            label.textStyle.useCustomFont = true;
            label.textStyle.customFont = FontName.Mogra;
            label.UpdateOnNextFrame();
        }
        components = [.. new[] { enabledComponent, disabledComponent, allDiscardedComponent }.OfType<SceneObject>()];
        Show(disabledComponent);
        ShowCircles();
    }

    private void Redraw()
    {
        Show(cardAmount < maxCardAmount ? enabledComponent : allDiscardedComponent);
        ShowCircles();
    }

    private void ShowCircles()
    {
        var circles = new[] { circle1, circle2, circle3 };
        for (var k = 1; k <= 3; k++)
        {
            if (circles[k - 1] is not { } circle)
                continue;
            circle.SceneObject.SetActive(maxCardAmount >= k);
            if (cardAmount >= k)
                circle.Color = Color.White;
        }
    }

    private void Show(SceneObject? shown)
    {
        foreach (var look in components)
            look.SetActive(ReferenceEquals(look, shown));
    }
}
