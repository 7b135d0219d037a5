/*
 * Builds the colour-rule game's views in code. The factory methods return prototypes that carry
 * settings such as rules, frames or area shares, while the Build methods take a widget that
 * already has a scene object, hang pictures and texts under it and store them in the widget's
 * fields. The highlight, the mistake popup and the round-won view call their Build method on
 * entering a scene when a field it fills is still null, so that field also marks the view as
 * built. Positions are fractions of the parent's area, with y growing upwards.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// The colour-rule game's templates as code: the prototypes of its views and the parts each makes when a copy
/// first joins a scene (its rules, panels, labels and pictures).
/// </summary>
public static class ColourRuleTemplates
{
    /// <summary>
    /// Backdrop shared by the rule buttons, the reference card and the full-screen views; alpha 240
    /// of 255 leaves it slightly see-through.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(34, 30, 56, 240);

    /// <summary>The seven rules in rule-index order: their title and description keys and their colours.</summary>
    public static List<ColorRule> Rules() =>
        [.. Enumerable.Range(0, 7).Select(i => new ColorRule(
            new LocalizedString("red7_colorRule_" + Red7MistakePopup.ColourNames[i]),
            new LocalizedString("red7_ruleText_" + Red7MistakePopup.ColourNames[i]),
            ColourRuleFaces.Colours[i]))];

    /// <summary>
    /// Rules() makes a new list at each call, so changing this prototype's list leaves the other
    /// views' lists alone.
    /// </summary>
    public static CanvasReferenceWidget CanvasReference() => new() { name = "CanvasReferenceWidget", colorRules = Rules() };

    public static ColorRuleReferenceWidget RuleReference() => new() { name = "ColorRuleReferenceWidget", colorRules = Rules() };

    /// <summary>
    /// The block is handed over as it is; the popup's Redraw asks it for both players' pools by
    /// player id.
    /// </summary>
    public static Red7MistakePopup MistakePopup(ListPoolBlock palettes) => new() { name = "Red7MistakePopup", PalettePool = palettes };

    public static SetNewColor_Fullscreen NewColour() => new() { template = "SetNewColor_Fullscreen", allRules = Rules() };

    public static RoundWon_Fullscreen RoundWon() => new() { template = "RoundWon_Fullscreen" };

    /// <summary>The own palette in the upper 40 % of the collection, the hand in the lower 55 %.</summary>
    public static InteractiblePlayerCollectionPresenter Collection() => new()
    {
        name = "InteractiblePlayerCollectionPresenter",
        childPositionDatas =
        [
            new ChildPositionData { horizontalPercentOfParent = 1f, verticalPercentOfParent = 0.4f, verticalOffsetDirection = VerticalOffsetDirection.Top },
            new ChildPositionData { horizontalPercentOfParent = 1f, verticalPercentOfParent = 0.55f, verticalOffsetDirection = VerticalOffsetDirection.Bottom },
        ],
    };

    /// <summary>The highlight: four frames of a frame brightening and dimming, played back and forth at 6 a second.</summary>
    public static FlipbookHighlightWidget Highlight() => new()
    {
        name = "FlipbookHighlightWidget",
        frameRate = 6f,
        pingPong = true,
        frames = [new NestedList<Sprite> { list = [.. Enumerable.Range(0, 4).Select(i => Frame(0.35f + i * 0.2f))] }],
        disabledFrame = Frame(0.12f),
    };

    // A frame sprite: a rounded outline at a brightness.
    private static Sprite Frame(float brightness)
    {
        const int size = 32;
        var pixels = new Color[size * size];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                // Maps the pixel's centre into -1 to 1: px 0 gives -0.96875 and px 31 gives
                // 0.96875, so the outline is symmetrical.
                var x = (px + 0.5f) / size * 2f - 1f;
                var y = (py + 0.5f) / size * 2f - 1f;
                // The larger distance from the centre decides, which makes a square ring three
                // pixels thick: px 2 lies at -0.84375 and is in, px 3 at -0.78125 is out.
                var edge = Math.Max(Math.Abs(x), Math.Abs(y)) > 0.82f;
                // Brightness goes into alpha alone and the pixel stays white, so the highlight's
                // own white100 or white50 colour sets the final strength. Coverage trims the
                // ring's corners, and the inside stays fully transparent.
                pixels[py * size + px] = Color.White with { A = edge ? Shapes.Coverage(ShapeKind.RoundedSquare, x, y) * brightness : 0f };
            }
        }
        // Two decimals keep the five brightnesses apart (0.12, 0.35, 0.55, 0.75, 0.95); values
        // closer than that could end up with the same name. The invariant culture keeps the
        // decimal point the same on every system.
        var name = "colourrule-frame-" + brightness.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        return new Sprite(Texture.FromPixels(name, size, size, pixels), name: name);
    }

    /// <summary>A rule button under <paramref name="parent"/>: the swatch on the right quarter, its description sliding out to the left.</summary>
    public static ColorRuleComponent RuleButton(SceneObject parent, string name, bool hideDisable, Vector2? min = null, Vector2? max = null)
    {
        // Without anchors the button takes the right quarter of the parent at full height;
        // BuildReference passes its own to set seven side by side.
        var root = FireworksTemplates.Box(parent, name, min ?? new Vector2(0.75f, 0f), max ?? Vector2.One);
        var content = FireworksTemplates.Box(root, "Content", Vector2.Zero, Vector2.One);
        // One group over panel and text lets both fade together; it starts at 0.1, almost
        // invisible.
        var group = content.AddComponent<CanvasGroup>();
        group.Alpha = 0.1f;
        FireworksTemplates.Picture(content, "Panel", Panel, Vector2.Zero, Vector2.One);
        var text = FireworksTemplates.Text(content, "Text", new Vector2(0.02f, 0f), new Vector2(0.98f - 0.3f, 1f));
        // The swatch hangs under the root and not under the content, so the group's alpha doesn't
        // dim it.
        var plate = ControlParts.Child<Image>(root, "Swatch", i => i.Sprite = Kit.Shapes.Get(Kit.ShapeKind.RoundedSquare));
        var swatch = plate.SceneObject.AddComponent<AppImage>(a => a.image = plate);
        // The component sits on the swatch's object, so the SceneObject of the returned button is
        // the swatch and not the box called name.
        var button = plate.SceneObject.AddComponent<ColorRuleComponent>();
        button.ruleColor = swatch;
        button.ruleText = text;
        button.ruleTextCanvas = group;
        button.contentHolder = (RectTransform)content.Transform;
        button.hideDisable = hideDisable;
        return button;
    }

    /// <summary>The reference card's parts: a face and seven rule buttons in a row.</summary>
    public static void BuildReference(ColorRuleReferenceWidget widget)
    {
        // Call this once per widget, as the buttons are appended to ruleButtons; their order there
        // is the rule index order.
        var root = widget.SceneObject;
        widget.faceImage = FireworksTemplates.Picture(root, "Face", Panel, Vector2.Zero, Vector2.One);
        // Each button gets a seventh of the width less 0.005 on either side: k = 3 runs from about
        // 0.434 to 0.566, leaving gaps of 0.01.
        for (var k = 0; k < 7; k++)
            widget.ruleButtons.Add(RuleButton(root, "Rule" + k, hideDisable: false, new Vector2(k / 7f + 0.005f, 0.05f), new Vector2((k + 1) / 7f - 0.005f, 0.95f)));
    }

    /// <summary>
    /// The frame ignores raycasts so that it doesn't take clicks meant for what it surrounds. It
    /// gets no sprite here; the widget's StopFlipbook sets one right after the build.
    /// </summary>
    public static void BuildHighlight(FlipbookHighlightWidget widget) =>
        widget.frameHolder = ControlParts.Child<Image>(widget.SceneObject, "Frame", i => i.RaycastTarget = false);

    // A canvas of its own over the table and its cards, as every popup: without one the layer has nothing to sort.
    private static LocalCanvas HudCanvas(SceneObject root)
    {
        // An existing Canvas is kept, but a LocalCanvas is added at every call, so call this once
        // per root.
        if (root.GetComponent<Canvas>() == null)
            root.AddComponent<Canvas>();
        var canvas = root.AddComponent<LocalCanvas>();
        canvas.InitializeCanvas();
        canvas.sortingLayerName = "HUD";
        return canvas;
    }

    /// <summary>
    /// Fills a band across the middle, 0.38 to 0.62 of the height: the colour on the left, and
    /// beside it the title above the description, meeting at 0.5.
    /// </summary>
    public static void BuildNewColour(SetNewColor_Fullscreen animation)
    {
        var root = animation.SceneObject;
        HudCanvas(root);
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0.05f, 0.38f), new Vector2(0.95f, 0.62f));
        animation.newRuleColor = FireworksTemplates.Picture(root, "Colour", Color.White, new Vector2(0.1f, 0.42f), new Vector2(0.3f, 0.58f));
        animation.colorTitle = FireworksTemplates.Text(root, "Title", new Vector2(0.32f, 0.5f), new Vector2(0.93f, 0.6f));
        animation.colorDescription = FireworksTemplates.Text(root, "Description", new Vector2(0.32f, 0.4f), new Vector2(0.93f, 0.5f));
    }

    /// <summary>
    /// Setting playerAvatar is what stops RoundWon_Fullscreen from building a second time when it
    /// enters a scene again.
    /// </summary>
    public static void BuildRoundWon(RoundWon_Fullscreen animation)
    {
        var root = animation.SceneObject;
        HudCanvas(root);
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0.05f, 0.35f), new Vector2(0.95f, 0.65f));
        animation.playerAvatar = FireworksTemplates.Picture(root, "Avatar", Color.White, new Vector2(0.35f, 0.47f), new Vector2(0.65f, 0.63f));
        animation.winningMessage = FireworksTemplates.Text(root, "Message", new Vector2(0.08f, 0.37f), new Vector2(0.92f, 0.46f));
    }

    public static void BuildMistakePopup(Red7MistakePopup popup)
    {
        var root = popup.SceneObject;
        HudCanvas(root);
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0.03f, 0.25f), new Vector2(0.97f, 0.75f));
        // A handler the popup already has is kept; otherwise a fully transparent button over the
        // whole root takes the clicks.
        popup.clickHandler ??= FireworksTemplates.Button(root, "Close", Color.FromBytes(0, 0, 0, 0), Vector2.Zero, Vector2.One);
        // The panel was made earlier, so the handler has to be moved ahead of it among the
        // siblings to lie behind the visible parts.
        popup.clickHandler.SceneObject.SetAsFirstSibling();
        popup.ruleDescription = FireworksTemplates.Text(root, "Rule", new Vector2(0.05f, 0.67f), new Vector2(0.95f, 0.73f));
        (popup.opponentAvatar, popup.opponentName, popup.highestOpponentCard, popup.opponentPaletteHolder) = Side(root, "Opponent", 0.5f);
        (popup.playerAvatar, popup.playerName, popup.highestPlayerCard, popup.playerPaletteHolder) = Side(root, "Player", 0.33f);
        // Goal and tie text share one rectangle; Redraw activates the tie objects when IsTie is
        // set and the goal when it isn't, so they don't overlap.
        popup.surpassGoal = FireworksTemplates.Text(root, "Goal", new Vector2(0.05f, 0.26f), new Vector2(0.95f, 0.32f));
        var tie = FireworksTemplates.Text(root, "Tie", new Vector2(0.05f, 0.26f), new Vector2(0.95f, 0.32f));
        // This text depends on no bound value, so it is set once here, while Redraw sets the
        // others.
        tie.SetText(new LocalizedString("red7_tie"));
        popup.tieObjects.Add(tie.SceneObject);
    }

    // One side of the comparison in a band from y up 0.16: the avatar and name on the left, the first card, the palette.
    private static (Image Avatar, TextComponent Name, Image First, ImagesListComponent Palette) Side(SceneObject root, string name, float y)
    {
        // With y = 0.5 the name spans 0.5 to 0.55 and the avatar 0.56 to 0.65; with y = 0.33 the
        // side ends at 0.48, clear of the one above.
        var avatar = FireworksTemplates.Picture(root, name + "Avatar", Color.White, new Vector2(0.05f, y + 0.06f), new Vector2(0.2f, y + 0.15f));
        var nickname = FireworksTemplates.Text(root, name + "Name", new Vector2(0.03f, y), new Vector2(0.25f, y + 0.05f));
        var first = FireworksTemplates.Picture(root, name + "First", Color.White, new Vector2(0.27f, y + 0.01f), new Vector2(0.37f, y + 0.15f));
        var holder = FireworksTemplates.Box(root, name + "Palette", new Vector2(0.4f, y + 0.01f), new Vector2(0.95f, y + 0.15f));
        holder.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 4f;
            g.ChildControlWidth = false;
            g.ChildForceExpandHeight = true;
        });
        // The list shares its object with the layout group; the popup fills it with card pictures
        // in FillSide and empties it in Hide.
        var list = holder.AddComponent<ImagesListComponent>();
        return (avatar, nickname, first, list);
    }
}
