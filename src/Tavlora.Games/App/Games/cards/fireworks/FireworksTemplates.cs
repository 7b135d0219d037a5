using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The fireworks game's templates as code: the prototypes of its views with the parts their kinds name (made when
/// a copy first joins a scene) and the pictures they show.
/// </summary>
public static class FireworksTemplates
{
    /// <summary>The panel colour of the popups.</summary>
    public static readonly Color Panel = Color.FromBytes(30, 30, 60, 235);

    /// <summary>The hint buttons' colours: the five card colours, then the five values.</summary>
    public static readonly Color NumberButton = Color.FromBytes(90, 90, 120);

    /// <summary>The lit colour of lamps, glows and the name of the player waited for.</summary>
    public static readonly Color Lit = Color.FromBytes(255, 200, 80);

    /// <summary>A life lamp's body.</summary>
    public static readonly Color Lamp = Color.FromBytes(255, 120, 40);

    /// <summary>A hint token.</summary>
    public static readonly Color Token = Color.FromBytes(60, 200, 230);

    public static readonly Color TokenEmpty = Color.FromBytes(70, 50, 60);
    public static readonly Color TokenSome = Color.FromBytes(40, 60, 90);
    public static readonly Color TokenFull = Color.FromBytes(40, 110, 120);
    public static readonly Color NameIdle = Color.FromBytes(45, 45, 75);
    public static readonly Color NameLit = Color.FromBytes(150, 90, 20);

    /// <summary>A discard item whose copies are all gone.</summary>
    public static readonly Color Gone = Color.FromBytes(60, 20, 20);

    /// <summary>A copy's circle before that copy is discarded.</summary>
    public static readonly Color CircleIdle = Color.FromBytes(20, 20, 30);

    /// <summary>The three-state buttons' faces: highlighted, ready, disabled.</summary>
    public static readonly Color[] ButtonFaces = [Color.FromBytes(250, 190, 40), Color.FromBytes(60, 110, 220), Color.FromBytes(70, 70, 80)];

    /// <summary>A plate sprite of a colour, named by it.</summary>
    public static Sprite Plate(Color colour) =>
        FireworksFaces.Plate(string.Join("-", colour.ToBytes().R, colour.ToBytes().G, colour.ToBytes().B, colour.ToBytes().A), colour);

    /// <summary>A three-state button with the game's faces and text colours.</summary>
    public static ThreeStateButtonWidget ThreeStateButton() => new()
    {
        name = "ThreeStateButtonWidget",
        btnFaces = [.. ButtonFaces.Select(c => (Sprite?)Plate(c))],
        btnTextColors = [Color.FromBytes(60, 30, 0), Color.White, Color.FromBytes(150, 150, 150)],
        btnShadowTextColors = [new Color(1f, 1f, 1f, 0.5f), new Color(0f, 0f, 0f, 0.5f), new Color(0f, 0f, 0f, 0.3f)],
    };

    public static HanabiHintPopup HintPopup() => new() { name = "HanabiHintPopup" };

    public static HanabiGiveUpPopup GiveUpPopup() => new() { name = "HanabiGiveUpPopup", voteComponent = PlayerVoteComponent.Template() };

    public static BG_hanabi_background Background() => new() { name = "BG_hanabi_background" };

    /// <summary>A stretched child object between the anchors.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var box = ControlParts.Box(parent, name);
        var rect = (RectTransform)box.Transform;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        return box;
    }

    /// <summary>An image of one colour between the anchors.</summary>
    public static Image Picture(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max) =>
        ControlParts.Child<Image>(parent, name, i =>
        {
            i.Sprite = Kit.Shapes.Get(Kit.ShapeKind.RoundedSquare);
            i.Color = colour;
            i.RaycastTarget = false;
        }, min, max);

    /// <summary>A centred label between the anchors.</summary>
    public static TextComponent Text(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var label = ControlParts.Label(parent, name, min, max);
        if (label.textMesh != null)
        {
            label.textMesh.RaycastTarget = false;
            label.textMesh.Color = Color.White;
        }
        label.hasCustomColor = true;
        // Small labels (a pile's digit, a board's value) shrink their text to fit.
        label.textStyle.reduceSizeIfNeeded = true;
        return label;
    }

    /// <summary>A tappable plate of a colour between the anchors, with an optional label.</summary>
    public static ClickableComponent Button(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max, string? key = null) =>
        Button<ClickableComponent>(parent, name, colour, min, max, key);

    /// <summary>A tappable plate with the clickable kind <typeparamref name="T"/>.</summary>
    public static T Button<T>(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max, string? key = null) where T : ClickableComponent, new()
    {
        var plate = ControlParts.Child<Image>(parent, name, i =>
        {
            i.Sprite = Kit.Shapes.Get(Kit.ShapeKind.RoundedSquare);
            i.Color = colour;
        }, min, max);
        var button = plate.SceneObject.AddComponent<T>();
        if (key != null)
            Caption(plate.SceneObject).SetText(new LocalizedString(key));
        return button;
    }

    /// <summary>
    /// The label of a tile or a button: one line centred on it, inside a margin of its edges, shrunk to fit, so a
    /// long word stays on its plate.
    /// </summary>
    public static TextComponent Caption(SceneObject plate) => OneLine(Text(plate, "Label", new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f)));

    /// <summary>Writes <paramref name="label"/> on one line centred in its rectangle, shrunk to fit: a long name or word never breaks inside.</summary>
    public static TextComponent OneLine(TextComponent label)
    {
        (label.textStyle.overrideAlignment, label.textStyle.o_alignment) = (true, AppTextAlignment.Center);
        (label.textStyle.overrideWrapping, label.textStyle.o_wrapping) = (true, TextWrapRule.SingleLine);
        return label;
    }

    /// <summary>A player button: its frame (the tappable plate), the avatar on the left and the nickname.</summary>
    public static PlayerSelectionComponent PlayerButton(SceneObject parent, string name)
    {
        var button = Button<PlayerSelectionComponent>(parent, name, Color.FromBytes(70, 70, 110), Vector2.Zero, Vector2.One);
        button.selectionFrame = button.SceneObject.GetComponent<Image>();
        button.avatar = Picture(button.SceneObject, "Avatar", Color.White, new Vector2(0.05f, 0.15f), new Vector2(0.3f, 0.85f));
        button.nickname = Text(button.SceneObject, "Nickname", new Vector2(0.32f, 0f), new Vector2(1f, 1f));
        return button;
    }

    /// <summary>Lays the children of <paramref name="holder"/> out side by side, each the same width with a small gap.</summary>
    public static void Row(SceneObject holder)
    {
        var children = holder.Children.Where(c => c.ActiveSelf).ToList();
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Transform is not RectTransform rect)
                continue;
            rect.AnchorMin = new Vector2((float)i / children.Count + 0.01f, 0f);
            rect.AnchorMax = new Vector2((float)(i + 1) / children.Count - 0.01f, 1f);
        }
    }

    /// <summary>Lays the children of <paramref name="holder"/> out in a column, each the same height with a small gap.</summary>
    public static void Column(SceneObject holder)
    {
        var children = holder.Children.Where(c => c.ActiveSelf).ToList();
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Transform is not RectTransform rect)
                continue;
            rect.AnchorMin = new Vector2(0f, 1f - (float)(i + 1) / children.Count + 0.01f);
            rect.AnchorMax = new Vector2(1f, 1f - (float)i / children.Count - 0.01f);
        }
    }
}
