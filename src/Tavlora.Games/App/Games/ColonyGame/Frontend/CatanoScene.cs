using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Engine.Tweens;
using Tavlora.Core.Account;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// The settlement table, built in code on the presenter's table: the board carried by the camera's transform, the
/// dice, and the screen canvas with the board's tap buttons, the player panels, the card piles, the coins, the
/// capital, the card effect, the letter box and the turn banner. Pictures are tinted shapes.
/// </summary>
public static class CatanoScene
{
    /// <summary>World units per board unit: the nineteen lands fit the phone's width.</summary>
    public const float BoardScale = 0.42f;

    public const float ButtonSize = 30f;
    public static readonly Vector2 CanvasSize = new(375f, 812f);

    /// <summary>The width the game menu's button and its margins take at the phone's right edge.</summary>
    private const float MenuButtonBand = 60f;

    public static readonly Color[] LandColors =
    [
        Color.FromBytes(0x3A, 0x6E, 0xA5), Color.FromBytes(0x9C, 0xD0, 0x6A), Color.FromBytes(0xE8, 0xC8, 0x4A), Color.FromBytes(0x2F, 0x7D, 0x3A),
        Color.FromBytes(0xC4, 0x6A, 0x44), Color.FromBytes(0x8E, 0x93, 0x9C), Color.FromBytes(0xE6, 0xD6, 0xA8),
    ];

    public static readonly Color[] ResourceColors =
    [
        Color.FromBytes(0xDC, 0xF0, 0xC8), Color.FromBytes(0xF6, 0xD8, 0x5A), Color.FromBytes(0x6B, 0x4A, 0x2B), Color.FromBytes(0xB8, 0x4A, 0x2E), Color.FromBytes(0x5E, 0x64, 0x70),
    ];

    public static readonly Color Sea = Color.FromBytes(0x2D, 0x6C, 0xA8);
    public static readonly Color Ink = Color.FromBytes(0x22, 0x27, 0x3D);
    public static readonly Color Paper = Color.FromBytes(0xF4, 0xF1, 0xE8);
    public static readonly Color Gold = Color.FromBytes(0xF2, 0xC0, 0x2C);

    private sealed class Pictures
    {
        public readonly Dictionary<(ShapeKind, Color), Sprite> Tinted = [];
        public readonly Dictionary<int, Sprite> Faces = [];
    }

    /// <summary>A shape in one colour, made once per device.</summary>
    public static Sprite Tinted(ShapeKind kind, Color color)
    {
        var cache = AppDevice.Current.Scoped<Pictures>().Tinted;
        lock (cache)
        {
            if (cache.TryGetValue((kind, color), out var sprite))
                return sprite;
            const int size = 64;
            var pixels = new Color[size * size];
            for (var py = 0; py < size; py++)
            {
                for (var px = 0; px < size; px++)
                    pixels[py * size + px] = color.WithAlpha(color.A * Shapes.Coverage(kind, (px + 0.5f) / size * 2f - 1f, (py + 0.5f) / size * 2f - 1f));
            }
            var name = "catano-" + kind + "-" + color;
            return cache[(kind, color)] = new Sprite(Texture.FromPixels(name, size, size, pixels), name: name);
        }
    }

    /// <summary>A die face with its pips.</summary>
    public static Sprite DieFace(int value)
    {
        var cache = AppDevice.Current.Scoped<Pictures>().Faces;
        lock (cache)
        {
            if (cache.TryGetValue(value, out var sprite))
                return sprite;
            const int size = 64;
            Vector2[] pips = value switch
            {
                1 => [new(0f, 0f)],
                2 => [new(-0.5f, -0.5f), new(0.5f, 0.5f)],
                3 => [new(-0.5f, -0.5f), new(0f, 0f), new(0.5f, 0.5f)],
                4 => [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f)],
                5 => [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0f), new(-0.5f, 0.5f), new(0.5f, 0.5f)],
                _ => [new(-0.5f, -0.55f), new(0.5f, -0.55f), new(-0.5f, 0f), new(0.5f, 0f), new(-0.5f, 0.55f), new(0.5f, 0.55f)],
            };
            var pixels = new Color[size * size];
            for (var py = 0; py < size; py++)
            {
                for (var px = 0; px < size; px++)
                {
                    var p = new Vector2((px + 0.5f) / size * 2f - 1f, (py + 0.5f) / size * 2f - 1f);
                    var face = Shapes.Coverage(ShapeKind.RoundedSquare, p.X, p.Y);
                    var pip = pips.Max(c => Math.Clamp((0.17f - Vector2.Distance(p, c)) * 32f, 0f, 1f));
                    pixels[py * size + px] = Color.Lerp(Paper, Ink, pip).WithAlpha(face);
                }
            }
            return cache[value] = new Sprite(Texture.FromPixels("catano-die-" + value, size, size, pixels), name: "catano-die-" + value);
        }
    }

    /// <summary>A seat's colour.</summary>
    public static Color Seat(CatanoFrontend frontend, int index)
    {
        var c = index >= 0 && index < frontend.playerColors.Length ? frontend.playerColors[index] : Vector4.One;
        return new Color(c.X, c.Y, c.Z, c.W);
    }

    /// <summary>Builds the table under <paramref name="boardRoot"/> and hands its parts to <paramref name="frontend"/>.</summary>
    public static void Build(Catano presenter, CatanoFrontend frontend, SceneObject boardRoot)
    {
        var world = boardRoot.GetComponentInParent<WorldLayer>();
        var display = world?.Display;
        for (var k = 0; k < frontend.resourceSprites.Length; k++)
            frontend.resourceSprites[k] = Tinted(ShapeKind.Disc, ResourceColors[k]);
        frontend.robberSprite = Tinted(ShapeKind.Disc, Ink);
        frontend.villageSprites = BySeat(frontend, ShapeKind.RoundedSquare);
        frontend.citySprites = BySeat(frontend, ShapeKind.Disc);
        frontend.roadSprite = Tinted(ShapeKind.Square, Color.FromBytes(0x8B, 0x5A, 0x2B));
        frontend.developmentSprite = Tinted(ShapeKind.RoundedSquare, Color.FromBytes(0x7A, 0x4F, 0xC8));
        frontend.knightSprite = Tinted(ShapeKind.RoundedSquare, Color.FromBytes(0xC0, 0x39, 0x2B));

        var table = BoardObjects.Child(boardRoot, "Catano Table", Vector3.Zero);
        table.Transform.LocalScale = new Vector3(BoardScale);
        var carrier = BoardObjects.Child(table, "Catano", Vector3.Zero);
        var plane = BoardObjects.Child(carrier, "Board", Vector3.Zero);
        plane.Transform.LocalRotation = Camera.TopDown;
        frontend.root = plane;
        frontend.boardCarrier = carrier;
        var colliderObject = BoardObjects.Child(carrier, "Board Collider", new Vector3(0f, -0.2f, 0f));
        var collider = BoardObjects.Collider(colliderObject, new Vector2(18f, 16f));
        var sea = BoardObjects.Child(plane, "Sea", new Vector3(0f, 0f, 0.05f));
        sea.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Tinted(ShapeKind.Hexagon, Sea);
            r.Size = new Vector2(15.5f, 15.5f);
            r.SortingOrder = -5;
        });

        // The screen canvas lies right over the table's world, under whatever the match shows over the table.
        var canvas = Canvas.Create("Catano Canvas", display, (world?.SortOrder ?? 0) + 1);
        canvas.SceneObject.SetParent(carrier.Parent!, worldPositionStays: false);
        frontend.canvasRoot = canvas.SceneObject;
        var map = Canvas.CreateElement("Map", canvas.RectTransform).Stretch();
        frontend.map = map.SceneObject;
        var templates = Canvas.CreateElement("Templates", canvas.RectTransform).Stretch();
        templates.SceneObject.SetActive(false);

        var navigation = carrier.AddComponent<CatanoNavigation>(n =>
        {
            n.frontend = frontend;
            n.collider = collider;
        });
        var vfx = carrier.AddComponent<CatanoVfxManager>(v => v.frontend = frontend);
        var cinematic = carrier.AddComponent<CatanoCinematic>(c => c.frontend = frontend);
        var coins = carrier.AddComponent<CatanoCoinManager>(c => c.frontend = frontend);
        var board = carrier.AddComponent<CatanoBoard>(b => b.frontend = frontend);
        board.tileViewTemplate = () => TileView(plane, map.SceneObject);
        board.pathViewTemplate = () => PathView(frontend, plane, map.SceneObject);
        board.nodeViewTemplate = () => NodeView(frontend, plane, map.SceneObject);
        board.portViewTemplate = () => PortView(plane);
        frontend.board = board;
        frontend.navigation = navigation;
        frontend.vfxManager = vfx;
        frontend.cinematic = cinematic;
        frontend.stashManager = coins;

        BuildDice(frontend, boardRoot, carrier);
        // The players' panels, the capital and the waiting line keep the phone's column; on the wider TV it stands in
        // the middle, over the board, with every player's panel along its top.
        var column = Canvas.CreateElement("Column", canvas.RectTransform);
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.Pivot = new Vector2(0.5f, 0.5f);
        column.AnchoredPosition = Vector2.Zero;
        column.SizeDelta = new Vector2(CanvasSize.X, 0f);
        var tv = display != null && ReferenceEquals(display, Tavlora.Engine.Displays.DisplaySystem.Current?.Tv);
        BuildPanels(presenter, frontend, column, tv);
        BuildCards(frontend, carrier, canvas.RectTransform);
        BuildCapitalAndCoins(coins, canvas.RectTransform, column);
        BuildLetterBox(cinematic, canvas.RectTransform, column);
        BuildDevelopment(presenter, frontend, carrier, canvas.RectTransform);
        BuildBanner(presenter, vfx, canvas.RectTransform);
        BuildWaitingLine(frontend, column, canvas.RectTransform, tv);
        BuildGuides(presenter, frontend, canvas.RectTransform);
        BuildPanels(presenter, frontend, display);
    }

    /// <summary>
    /// Where the hints' bubbles point (display fractions about the centre, y up): the board for the dice and the
    /// robber. The others (the hand, the action bar, the build choices) have none: a bubble pointed at them would slide
    /// off them onto the board or the bar, while an untargeted one keeps its place between the panels and the board,
    /// from where it covers neither.
    /// </summary>
    public static CatanoTutorials.TutorialPosition?[] TutorialTargets()
    {
        var board = new CatanoTutorials.TutorialPosition(new Vector3(0f, 0.05f, 0f), new Vector2(0.9f, 0.42f));
        return [board, board, null, null, null, null, board, board, null, null, null, null, null, null, null, null, null];
    }

    /// <summary>The hints' canvas: over the device's screen panel (100) with the settlement's panels, under its overlay panel (200).</summary>
    public const int TipsSortOrder = 150;

    /// <summary>The hints' bubble layer and the introduction, for this device's own seat only: a bot's seat or a watcher has neither.</summary>
    private static void BuildGuides(Catano presenter, CatanoFrontend frontend, RectTransform canvas)
    {
        if (presenter.isSpec || !AppLocal.HasInstance || AppLocal.Instance.LocalPlayer?.id is not { } own
            || !string.Equals(own, presenter.localPlayerId, StringComparison.Ordinal))
            return;
        // The hints draw on a canvas of their own over the interface panels, so that no panel hides a bubble; they
        // take no touch, so that the table and the panels under a bubble still answer.
        var tips = Canvas.Create("Catano Tips", canvas.SceneObject.GetComponent<Canvas>()?.Display, TipsSortOrder);
        tips.SceneObject.SetParent(canvas.SceneObject.Parent ?? canvas.SceneObject, worldPositionStays: false);
        var layer = Canvas.CreateElement("Tutorials", tips.RectTransform).Stretch();
        var bubbles = GameTutorials.Build(layer.SceneObject);
        // One place for the bubble: between the opponents' panels and the board, over the capital and the dice only,
        // clear of the board, the hand and the action bar the hints point at (the other place lies under the bar).
        foreach (var place in bubbles.placements.Skip(1))
            place.SceneObject.SetActive(false);
        bubbles.placements = [.. bubbles.placements.Take(1)];
        if (bubbles.placements is [{ textContainer: { } bubble }])
        {
            bubble.AnchorMin = new Vector2(0.03f, 1f - 188f / CanvasSize.Y);
            bubble.AnchorMax = new Vector2(0.97f, 1f - 78f / CanvasSize.Y);
            if (bubbles.placements[0].label is { } words)
            {
                words.FontSize = 18f;
                words.VerticalAlignment = VerticalAlignment.Middle;
            }
        }
        frontend.gameTutorials = layer.SceneObject.AddComponent<CatanoTutorials>(t =>
        {
            t.tutorials = bubbles;
            t.tutorialPositions = TutorialTargets();
        });
        frontend.introductoryPopup = BuildIntroduction(canvas);
    }

    /// <summary>The introduction: a dimmed screen with a card of pages, their pictures and dots, the arrows and the close cross.</summary>
    private static CatanoIntroductoryPopup BuildIntroduction(RectTransform canvas)
    {
        var rect = Box(canvas, "Introductory Popup", 0f, 0f, CanvasSize.X, CanvasSize.Y);
        // The dimming takes the touches that would reach the table.
        rect.SceneObject.AddComponent<Image>(i => i.Color = Ink.WithAlpha(0.75f));
        var card = (RectTransform)Fill(rect, "Card", 30f, 200f, CanvasSize.X - 60f, 400f, Paper, 16f).Transform;
        var width = CanvasSize.X - 60f;
        var pictures = new SceneObject?[CatanoModule.PopupPages.Length];
        for (var k = 0; k < pictures.Length; k++)
        {
            var picture = Box(card, "Picture " + k, 0f, 30f, width, 120f);
            switch (k)
            {
                case 0:
                    Fill(picture, "Land", width / 2f - 50f, 10f, 100f, 100f, LandColors[1], sprite: Tinted(ShapeKind.Hexagon, Color.White));
                    break;
                case 1:
                    Fill(picture, "Die A", width / 2f - 75f, 25f, 70f, 70f, Color.White, sprite: DieFace(3));
                    Fill(picture, "Die B", width / 2f + 5f, 25f, 70f, 70f, Color.White, sprite: DieFace(4));
                    break;
                default:
                    Fill(picture, "Trophy", width / 2f - 50f, 10f, 100f, 100f, Gold, 50f);
                    break;
            }
            pictures[k] = picture.SceneObject;
        }
        var text = Label(card, "Page Text", 20f, 165f, width - 40f, 125f, 18f, Ink);
        text.textStyle = new AppText(AppTextEnum.bodyMedium_medium)
        {
            overrideSize = true,
            o_size = 6,
            overrideAlignment = true,
            o_alignment = AppTextAlignment.Center,
        };
        var dots = new Image?[CatanoModule.PopupPages.Length];
        for (var k = 0; k < dots.Length; k++)
            dots[k] = Fill(card, "Page " + k, width / 2f - dots.Length * 10f + k * 20f + 4f, 300f, 12f, 12f, Color.White, 6f);
        ClickableComponent Tap(string name, float x, float y, float size, string glyph, Color colour)
        {
            var button = Box(card, name, x, y, size, size);
            button.SceneObject.AddComponent<Image>(i =>
            {
                i.Color = colour;
                i.CornerRadius = size / 2f;
            });
            Text(button, "Glyph", 0f, 0f, size, size, glyph, size * 0.5f, Paper);
            return button.SceneObject.AddComponent<ClickableComponent>();
        }
        var previous = Tap("Previous", 20f, 330f, 50f, "<", Ink);
        var next = Tap("Next", width - 70f, 330f, 50f, ">", Ink);
        var close = Tap("Close", width - 44f, 8f, 36f, "X", Color.FromBytes(0xCE, 0x5D, 0x4B));
        var popup = rect.SceneObject.AddComponent<CatanoIntroductoryPopup>(p =>
        {
            p.prevButton = previous;
            p.nextButton = next;
            p.closeButtons = [close];
            p.mainText = text;
            p.strings = new LocalizedString[CatanoModule.PopupPages.Length];
            for (var page = 0; page < p.strings.Length; page++)
                p.strings[page] = new LocalizedString(CatanoModule.PopupPages[page]);
            p.pageAuxiliaryVisuals = pictures;
            p.pageIndicators = dots;
            p.colors = [Gold, Ink.WithAlpha(0.25f)];
        });
        rect.SceneObject.SetActive(false);
        return popup;
    }

    /// <summary>The interface panels over the table of a seated player on the phone, in the running application.</summary>
    private static void BuildPanels(Catano presenter, CatanoFrontend frontend, Tavlora.Engine.Displays.Display? display)
    {
        if (presenter.isSpec || AppCore.Phone == null || presenter.table is not { HasSceneObject: true } table
            || display == null || !ReferenceEquals(display, Tavlora.Engine.Displays.DisplaySystem.Current?.Phone))
            return;
        var holder = BoardObjects.Child(table.SceneObject, "Catano Panels", Vector3.Zero);
        frontend.actionPanel = holder.AddComponent<CatanoUIDefaultInteractions>(p => p.frontend = frontend);
        frontend.buyPanel = holder.AddComponent<CatanoUIBuyPanel>(p => p.frontend = frontend);
        holder.AddComponent<CatanoUILossHalfPanel>(p => p.frontend = frontend);
        holder.AddComponent<CatanoUIMonopolyPanel>(p => p.frontend = frontend);
        holder.AddComponent<CatanoUIYearOfPlentyPanel>(p => p.frontend = frontend);
        holder.AddComponent<CatanoUISelectToStealPanel>(p => p.frontend = frontend);
        holder.AddComponent<CatanoUITradeInteractionPanel>(p => p.frontend = frontend);
        holder.AddComponent<CatanoUITradeResumePanel>(p => p.frontend = frontend);
    }

    // Screen pieces, placed from the canvas's top left in canvas units.

    private static RectTransform Box(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rect = Canvas.CreateElement(name, parent);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    private static Image Fill(RectTransform parent, string name, float x, float y, float w, float h, Color color, float radius = 0f, Sprite? sprite = null) =>
        Box(parent, name, x, y, w, h).SceneObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.Sprite = sprite;
            i.RaycastTarget = false;
        });

    private static CanvasText Text(RectTransform parent, string name, float x, float y, float w, float h, string text, float size, Color? color = null,
        TextAlignment alignment = TextAlignment.Center) =>
        Box(parent, name, x, y, w, h).SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color ?? Ink;
            t.Alignment = alignment;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.RaycastTarget = false;
        });

    private static TextComponent Label(RectTransform parent, string name, float x, float y, float w, float h, float size, Color color)
    {
        var text = Text(parent, name, x, y, w, h, string.Empty, size, color);
        return text.SceneObject.AddComponent<TextComponent>(c =>
        {
            c.textMesh = text;
            c.hasCustomColor = true;
            c.customTextColor = ((byte)(color.R * 255f), (byte)(color.G * 255f), (byte)(color.B * 255f), (byte)(color.A * 255f));
        });
    }

    /// <summary>Gives a label a centred style of its own design size (a point size 3.2 times it).</summary>
    private static TextComponent Styled(TextComponent label, int designSize, bool wraps)
    {
        label.textStyle = new AppText(AppTextEnum.bodyMedium_medium)
        {
            overrideSize = true,
            o_size = designSize,
            overrideAlignment = true,
            o_alignment = AppTextAlignment.Center,
            overrideWrapping = true,
            o_wrapping = wraps ? TextWrapRule.MultiLine : TextWrapRule.SingleLine,
            reduceSizeIfNeeded = !wraps,
        };
        return label;
    }

    private static Button TapButton(SceneObject map, string name, Sprite? face, Color color)
    {
        var rect = Canvas.CreateElement(name, (RectTransform)map.Transform);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(ButtonSize, ButtonSize);
        var image = rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = face;
            i.Color = color;
        });
        var button = rect.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
        rect.SceneObject.SetActive(false);
        return button;
    }

    private static BeTweenSwitch Switch(SceneObject target, BeTweenEffects.Property property, Vector4 intensity, float duration = 0.2f) =>
        target.AddComponent<BeTweenSwitch>(s =>
        {
            s.durationA = duration;
            s.durationB = duration;
            s.effects.Add(new BeTweenSwitch.Effect { target = target, property = property, intensity = intensity });
        });

    // What each trigger shows on its object: a new building lands with a pop and a puff, a road stretches in, a
    // counter or the bank pops as coins leave or land, points gained swell green and points lost shake and dim.
    private static readonly Dictionary<string, (float Length, StateLook Look)> Looks = new(StringComparer.Ordinal)
    {
        ["Building"] = (0.6f, StateLook.Burst(18, Color.FromBytes(0xF2, 0xE6, 0xC8)) with { Scale = 1.6f }),
        ["Road"] = (0.5f, StateLook.Pop(1.5f)),
        ["Pop"] = (0.35f, StateLook.Pop(1.35f)),
        ["Add"] = (0.6f, StateLook.Pop(1.45f) with { Tint = Color.FromBytes(0x3C, 0xB3, 0x5A) }),
        ["Lose"] = (0.6f, StateLook.Dim(0.35f) with { ShakeBy = new Vector3(4f, 0f, 0f), Tint = Color.FromBytes(0xC0, 0x39, 0x2B) }),
    };

    /// <summary>What the trigger <paramref name="trigger"/> of the table's animators shows, and how long.</summary>
    public static (float Length, StateLook Look) LookOf(string trigger) => Looks[trigger];

    private static Animator Animated(SceneObject target, params string[] triggers)
    {
        var animator = new Animator();
        var idle = animator.AddState(new AnimatorState("Idle", 1f, loop: true));
        foreach (var trigger in triggers)
        {
            var (length, look) = Looks[trigger];
            var state = animator.AddState(new AnimatorState(trigger, length) { Next = "Idle", Look = look });
            idle.OnTrigger(trigger, state.Name);
            state.OnTrigger(trigger, state.Name);
        }
        animator.Play("Idle");
        target.AddComponent(new AnimatorComponent { Animator = animator });
        // A panel's element is laid out from its top left corner, about which a pop would grow it off to the right and
        // down, a right-aligned number past the panel's edge: it swells about its middle instead, a text about the
        // edge it is aligned to, and stays where it is.
        if (target.Transform is RectTransform rect && rect.AnchorMin == rect.AnchorMax)
        {
            var x = target.GetComponent<CanvasText>()?.Alignment switch
            {
                TextAlignment.Right => 1f,
                TextAlignment.Left => 0f,
                _ => 0.5f,
            };
            var pivot = new Vector2(x, 0.5f);
            rect.AnchoredPosition += (pivot - rect.Pivot) * rect.SizeDelta;
            rect.Pivot = pivot;
        }
        return animator;
    }

    // Board views.

    private static CatanoTileView TileView(SceneObject plane, SceneObject map)
    {
        var made = new SceneObject("Tile");
        made.SetParent(plane, worldPositionStays: false);
        var land = BoardObjects.Child(made, "Land", Vector3.Zero).AddComponent<SpriteRenderer>(r =>
        {
            r.Size = new Vector2(2.27f, 2.27f);
            r.SortingOrder = 0;
        });
        var number = BoardObjects.Child(made, "Number", new Vector3(0f, 0f, -0.005f));
        number.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Tinted(ShapeKind.Disc, Paper);
            r.Size = new Vector2(1.5f, 1.5f);
            r.SortingOrder = 1;
        });
        var text = WorldText(number, 1.5f, 80f);
        var robber = BoardObjects.Child(made, "Robber", new Vector3(0.45f, 0.45f, -0.03f)).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Tinted(ShapeKind.Disc, Ink);
            r.Size = new Vector2(0.7f, 0.7f);
            r.SortingOrder = 6;
        });
        var button = TapButton(map, "Robber Button", Tinted(ShapeKind.Ring, Ink), Color.White);
        var gather = button.GetComponent<Image>()!;
        var selected = Switch(button.SceneObject, BeTweenEffects.Property.AddScale, new Vector4(0.3f, 0.3f, 0.3f, 0f));
        var sprites = new Sprite?[7];
        for (var k = 1; k < sprites.Length; k++)
            sprites[k] = Tinted(ShapeKind.Hexagon, LandColors[k]);
        return made.AddComponent<CatanoTileView>(v =>
        {
            v.spriteRenderer = land;
            v.robberSpriteRenderer = robber;
            v.textHolder = number;
            v.text = text;
            v.button = button;
            v.gatherImage = gather;
            v.selected = selected;
            v.sprites = sprites;
            v.placeRobberSprite = Tinted(ShapeKind.Disc, Ink);
            v.placeRobberBlueprint = Tinted(ShapeKind.Ring, Ink);
        });
    }

    private static CanvasText WorldText(SceneObject holder, float size, float fontSize)
    {
        var canvas = Canvas.Create(holder.Name + " Canvas", null);
        canvas.IsWorldSpace = true;
        canvas.WorldScale = BoardObjects.LabelScale;
        canvas.WorldSortingOrder = 2;
        canvas.RectTransform.SizeDelta = new Vector2(size, size) / BoardObjects.LabelScale;
        canvas.SceneObject.SetParent(holder, worldPositionStays: false);
        canvas.Transform.LocalPosition = new Vector3(0f, 0f, -0.001f);
        var label = Canvas.CreateElement("Text", canvas.RectTransform).Stretch();
        return label.SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Color = Ink;
            t.FontSize = fontSize;
            t.Alignment = TextAlignment.Center;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.RaycastTarget = false;
        });
    }

    private static Sprite?[] BySeat(CatanoFrontend frontend, ShapeKind kind) =>
        [.. Enumerable.Range(0, frontend.playerColors.Length).Select(i => (Sprite?)Tinted(kind, Seat(frontend, i)))];

    private static CatanoNodeView NodeView(CatanoFrontend frontend, SceneObject plane, SceneObject map)
    {
        var made = new SceneObject("Node");
        made.SetParent(plane, worldPositionStays: false);
        var building = BoardObjects.Child(made, "Building", Vector3.Zero).AddComponent<SpriteRenderer>(r =>
        {
            r.Size = new Vector2(0.62f, 0.62f);
            r.SortingOrder = 5;
        });
        var animator = Animated(made, "Building");
        var button = TapButton(map, "Node Button", Tinted(ShapeKind.Disc, Color.White), Color.White.WithAlpha(0.45f));
        var sign = Fill((RectTransform)button.Transform, "Sign", 3f, 3f, ButtonSize - 6f, ButtonSize - 6f, Color.White);
        var blueprint = Switch(button.SceneObject, BeTweenEffects.Property.AddImageColor, new Vector4(0f, 0f, 0f, 0.5f));
        return made.AddComponent<CatanoNodeView>(v =>
        {
            v.spriteRenderer = building;
            v.villageSprite = BySeat(frontend, ShapeKind.RoundedSquare);
            v.citySprite = BySeat(frontend, ShapeKind.Disc);
            v.button = button;
            v.buttonSign = sign;
            v.animator = animator;
            v.blueprintSwitch = blueprint;
        });
    }

    private static CatanoPathView PathView(CatanoFrontend frontend, SceneObject plane, SceneObject map)
    {
        var made = new SceneObject("Path");
        made.SetParent(plane, worldPositionStays: false);
        var road = BoardObjects.Child(made, "Road", Vector3.Zero).AddComponent<SpriteRenderer>(r =>
        {
            r.Size = new Vector2(0.2f, 0.95f);
            r.SortingOrder = 3;
        });
        var animator = Animated(made, "Road");
        var button = TapButton(map, "Path Button", Tinted(ShapeKind.RoundedSquare, Color.White), Color.White.WithAlpha(0.45f));
        ((RectTransform)button.Transform).SizeDelta = new Vector2(12f, ButtonSize);
        var blueprint = Switch(button.SceneObject, BeTweenEffects.Property.AddImageColor, new Vector4(0f, 0f, 0f, 0.5f));
        return made.AddComponent<CatanoPathView>(v =>
        {
            v.spriteRenderer = road;
            v.sprites = BySeat(frontend, ShapeKind.Square);
            v.button = button;
            v.animator = animator;
            v.blueprintSwitch = blueprint;
        });
    }

    private static CatanoPortView PortView(SceneObject plane)
    {
        var made = new SceneObject("Port");
        made.SetParent(plane, worldPositionStays: false);
        var arrow = BoardObjects.Child(made, "Arrow", Vector3.Zero).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Tinted(ShapeKind.Square, Paper);
            r.Size = new Vector2(0.12f, 0.9f);
            r.SortingOrder = 2;
        });
        var sign = BoardObjects.Child(made, "Sign", new Vector3(0f, 0.2f, -0.01f)).AddComponent<SpriteRenderer>(r =>
        {
            r.Size = new Vector2(0.8f, 0.8f);
            r.SortingOrder = 4;
        });
        var rate = BoardObjects.Child(made, "Rate", new Vector3(0f, -0.45f, -0.01f));
        var text = WorldText(rate, 1.2f, 45f);
        text.Color = Paper;
        var boat = BoardObjects.Child(made, "Boat", Vector3.Zero);
        boat.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Tinted(ShapeKind.RoundedSquare, Color.FromBytes(0x8B, 0x5A, 0x2B));
            r.Size = new Vector2(0.5f, 0.3f);
            r.SortingOrder = 2;
        });
        var signs = new Sprite?[6];
        signs[0] = Tinted(ShapeKind.Ring, Paper);
        for (var k = 1; k < signs.Length; k++)
            signs[k] = Tinted(ShapeKind.Disc, ResourceColors[k - 1]);
        return made.AddComponent<CatanoPortView>(v =>
        {
            v.arrowTemplate = arrow;
            v.sign = sign;
            v.text = text;
            v.boat = boat;
            v.signs = signs;
        });
    }

    // Dice: two cubes above the table beside the board.

    private static void BuildDice(CatanoFrontend frontend, SceneObject boardRoot, SceneObject carrier)
    {
        var holder = BoardObjects.Child(boardRoot, "Dice", new Vector3(1.45f, 0.5f, 3.05f));
        holder.Transform.LocalRotation = Camera.TopDown;
        SceneObject Die(string name, float x)
        {
            var die = BoardObjects.Child(holder, name, new Vector3(x, 0f, 0f));
            die.AddComponent<CubeRenderer>(c =>
            {
                c.Size = new Vector3(0.5f);
                c.SortingOrder = 20;
                for (var k = 0; k < 6; k++)
                    c.FaceSprites[k] = DieFace(k + 1);
            });
            return die;
        }
        var a = Die("Die A", -0.35f);
        var b = Die("Die B", 0.35f);
        BeTween Roll(SceneObject die) => die.AddComponent<BeTween>(t =>
        {
            t.duration = 1.2f;
            t.effects.Add(new BeTween.Effect
            {
                target = die,
                property = BeTweenEffects.Property.AddScale,
                intensity = new Vector4(0.6f, 0.6f, 0.6f, 0f),
                curve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0f)),
            });
        });
        var dice = carrier.AddComponent<CatanoDiceVfx>(d =>
        {
            d.frontend = frontend;
            d.diceA = a;
            d.diceB = b;
            d.tweenA = Roll(a);
            d.tweenB = Roll(b);
            d.numberRotation = [Vector2.Zero, new(180f, 0f), new(90f, 0f), new(0f, -90f), new(0f, 90f), new(-90f, 0f), new(0f, 0f)];
        });
        frontend.diceVfx = dice;
    }

    // Player panels: the opponents along the top, the local player's along the bottom.

    private static void BuildPanels(Catano presenter, CatanoFrontend frontend, RectTransform canvas, bool tv)
    {
        // On the phone the opponents' row ends left of the menu button in its top right corner; the TV has no such button.
        var band = tv ? 0f : MenuButtonBand;
        var top = Box(canvas, "Opponents", 4f, 4f, CanvasSize.X - 8f - band, 70f);
        frontend.playerInfoTemplate = (f, player) =>
        {
            if (f.playerPanels.Any(p => ReferenceEquals(p.player, player)))
                return;
            var count = f.playerPanels.Count(p => !p.isLocal);
            var width = (CanvasSize.X - 8f - band) / Math.Max(1, f.opponentHuds.Count);
            var hud = Panel(presenter, top, "Opponent " + count, count * width, 0f, width - 4f, 66f, false);
            hud.Setup(f, player);
            f.playerPanels.Add(hud);
        };
        frontend.localPlayerInfo = (f, player) =>
        {
            if (f.playerPanels.Any(p => ReferenceEquals(p.player, player)))
                return;
            var hud = Panel(presenter, canvas, "Local Player", 4f, CanvasSize.Y - 96f, CanvasSize.X - 8f, 90f, true);
            hud.Setup(f, player);
            f.playerPanels.Add(hud);
        };
    }

    /// <summary>The words under the local hand's counters, by resource (wool, grain, lumber, brick, ore), then the cards'.</summary>
    public static readonly string[] HandNameKeys =
        ["catano_resource_wool", "catano_resource_grain", "catano_resource_lumber", "catano_resource_brick", "catano_resource_ore", "catano_ui_development"];

    /// <summary>A panel's counter: its badge and, beside it on the panel (never over the badge), its number in dark
    /// ink, popping when the number changes; a rise flashes a dark green and a fall a dark red, both readable on the panel.</summary>
    public static StashHUD Counter(RectTransform parent, string name, float x, float y, float w, Color badge)
    {
        var rect = Box(parent, name, x, y, w, 26f);
        Fill(rect, "Badge", 0f, 3f, 20f, 20f, badge, 10f);
        var label = Text(rect, "Value", 24f, 0f, w - 24f, 26f, "0", 16f, alignment: TextAlignment.Left);
        var animator = Animated(rect.SceneObject, "Pop");
        return rect.SceneObject.AddComponent<StashHUD>(s =>
        {
            s.label = label;
            s.animator = animator;
            s.positiveColor = Color.FromBytes(0x17, 0x65, 0x2F);
            s.negativeColor = Color.FromBytes(0xA3, 0x22, 0x1A);
        });
    }

    /// <summary>A counter's name, in the current language, under it.</summary>
    private static TextComponent Name(RectTransform parent, string key, float x, float y, float w)
    {
        var label = Styled(Label(parent, "Name " + key, x, y, w, 18f, 13f, Ink), 4, false);
        label.textStyle.o_alignment = AppTextAlignment.MidlineLeft;
        label.SetText(new LocalizedString(key), false, false);
        return label;
    }

    /// <summary>A panel's points, right-aligned: they swell green as they grow ("Add") and shake and dim red as they fall ("Lose").</summary>
    public static (CanvasText Text, Animator Animator) Points(RectTransform parent, float x, float y)
    {
        var points = Text(parent, "Points", x, y, 48f, 18f, "0 pts", 12f, alignment: TextAlignment.Right);
        return (points, Animated(points.SceneObject, "Add", "Lose"));
    }

    private static PlayerInfoHUD Panel(Catano presenter, RectTransform parent, string name, float x, float y, float w, float h, bool local)
    {
        var rect = Box(parent, name, x, y, w, h);
        var background = Fill(rect, "Background", 0f, 0f, w, h, Paper.WithAlpha(0.92f), 8f);
        var strip = Fill(rect, "Seat", 0f, 0f, 6f, h, Color.White, 3f);
        var avatarBackground = Fill(rect, "Avatar Background", 10f, 6f, 30f, 30f, Color.White, 15f);
        var avatar = Fill(rect, "Avatar", 13f, 9f, 24f, 24f, Color.White, 12f);
        var turn = Fill(rect, "Turn", 34f, 2f, 10f, 10f, Gold, 5f).SceneObject;
        // The local panel keeps the top row's middle for the army and road counters.
        var nameText = Text(rect, "Name", 44f, 2f, local ? 122f : w - 96f, 18f, string.Empty, 12f, alignment: TextAlignment.Left);
        var (points, pointsAnim) = Points(rect, w - 52f, 2f);
        var hud = rect.SceneObject.AddComponent<PlayerInfoHUD>(p =>
        {
            p.isLocal = local;
            p.avatarBackground = avatarBackground;
            p.playerAvatar = avatar;
            p.turnParticle = turn;
            p.playerName = nameText;
            p.pointsAnim = pointsAnim;
            p.imagesToTint = [strip];
            p.avatarOf = record => presenter.AvatarOf(record.id);
        });
        if (local)
        {
            hud.privatePoints = points;
            // The hand: each resource's counter with its name under it, then the cards'.
            for (var k = 0; k < AllResources.Length; k++)
            {
                var counter = Counter(rect, "Resource " + AllResources[k], 10f + k * 60f, 38f, 56f, ResourceColors[k]);
                Name(rect, HandNameKeys[k], 10f + k * 60f, 63f, 58f);
                switch (k)
                {
                    case 0: hud.privateWool = counter; break;
                    case 1: hud.privateGrain = counter; break;
                    case 2: hud.privateLumber = counter; break;
                    case 3: hud.privateBrick = counter; break;
                    default: hud.privateOre = counter; break;
                }
            }
            hud.publicTotalDevelopmentCards = Counter(rect, "Cards", 310f, 38f, 56f, Color.FromBytes(0x7A, 0x4F, 0xC8));
            Name(rect, HandNameKeys[^1], 310f, 63f, 56f);
            hud.largestArmyText = Counter(rect, "Army", 170f, 0f, 46f, Color.FromBytes(0xC0, 0x39, 0x2B));
            hud.longestRoadText = Counter(rect, "Road", 240f, 0f, 46f, Color.FromBytes(0x8B, 0x5A, 0x2B));
        }
        else
        {
            hud.publicPoints = points;
            hud.publicTotalResources = Counter(rect, "Resources", 44f, 22f, 46f, Gold);
            hud.publicTotalDevelopmentCards = Counter(rect, "Cards", 44f + 46f, 22f, 46f, Color.FromBytes(0x7A, 0x4F, 0xC8));
            hud.largestArmyText = Counter(rect, "Army", 44f, 44f, 46f, Color.FromBytes(0xC0, 0x39, 0x2B));
            hud.longestRoadText = Counter(rect, "Road", 44f + 46f, 44f, 46f, Color.FromBytes(0x8B, 0x5A, 0x2B));
        }
        // The award badges: on the local panel beside their counters on the top row, on an opponent's in its corner.
        var (armyX, roadX, badgeY) = local ? (216f, 286f, 5f) : (w - 40f, w - 20f, h - 24f);
        hud.largestArmyVisualOn = Fill(rect, "Army On", armyX, badgeY, 16f, 16f, Color.FromBytes(0xC0, 0x39, 0x2B), 8f).SceneObject;
        hud.largestArmyVisualOff = Fill(rect, "Army Off", armyX, badgeY, 16f, 16f, Ink.WithAlpha(0.2f), 8f).SceneObject;
        hud.longestRoadVisualOn = Fill(rect, "Road On", roadX, badgeY, 16f, 16f, Color.FromBytes(0x8B, 0x5A, 0x2B), 8f).SceneObject;
        hud.longestRoadVisualOff = Fill(rect, "Road Off", roadX, badgeY, 16f, 16f, Ink.WithAlpha(0.2f), 8f).SceneObject;
        _ = background;
        return hud;
    }

    // Development-card piles, on the right above the action bar (its two rows stand 100 to 224 units over the
    // bottom edge): a pile under the bar's buttons could be seen but never tapped.

    /// <summary>Canvas units from the bottom edge to the top of the action bar.</summary>
    public const float ActionBarTop = 224f;

    private static void BuildCards(CatanoFrontend frontend, SceneObject carrier, RectTransform canvas)
    {
        var holder = Box(canvas, "Cards", CanvasSize.X - 250f, CanvasSize.Y - ActionBarTop - 64f, 246f, 60f);
        CardHUD Pile(int k, string letter, Color colour)
        {
            var rect = Box(holder, "Pile " + letter, k * 49f, 0f, 46f, 60f);
            var container = Box(rect, "Container", 20f, 10f, 30f, 44f);
            var first = Fill(container, "Card", 0f, 0f, 30f, 44f, colour, 4f);
            Text((RectTransform)first.Transform, "Letter", 0f, 0f, 30f, 44f, letter, 14f, Paper);
            var button = rect.SceneObject.AddComponent<Image>(i => i.Color = Color.White.WithAlpha(0.01f));
            var tap = rect.SceneObject.AddComponent<Button>(b => b.TargetGraphic = button);
            var selected = Switch(rect.SceneObject, BeTweenEffects.Property.AddScale, new Vector4(0.15f, 0.15f, 0.15f, 0f));
            var disable = Switch(first.SceneObject, BeTweenEffects.Property.AddImageColor, new Vector4(-0.2f, -0.2f, -0.2f, 0f));
            return rect.SceneObject.AddComponent<CardHUD>(c =>
            {
                c.container = container.SceneObject;
                c.button = tap;
                c.tweenSwitch = selected;
                c.disableTween = disable;
            });
        }
        var cards = carrier.AddComponent<CatanoCardManager>(m =>
        {
            m.frontend = frontend;
            m.knightCard = Pile(0, "K", Color.FromBytes(0xC0, 0x39, 0x2B));
            m.monopolyCard = Pile(1, "M", Color.FromBytes(0x7A, 0x4F, 0xC8));
            m.yearOfPlentyCard = Pile(2, "P", Color.FromBytes(0x3C, 0xB3, 0x5A));
            m.roadBuildingCard = Pile(3, "R", Color.FromBytes(0x8B, 0x5A, 0x2B));
            m.victoryCard = Pile(4, "V", Gold);
        });
        frontend.cardManager = cards;
    }

    // The capital (the bank) and the coins' layer.

    private static void BuildCapitalAndCoins(CatanoCoinManager coins, RectTransform canvas, RectTransform column)
    {
        var capital = Fill(column, "Capital", CanvasSize.X / 2f - 18f, 84f, 36f, 36f, Gold, 8f, Tinted(ShapeKind.RoundedSquare, Color.White));
        coins.capitalTransform = (RectTransform)capital.Transform;
        coins.capitalAnimator = Animated(capital.SceneObject, "Pop");
        var layer = Canvas.CreateElement("Coins", canvas).Stretch();
        var template = Canvas.CreateElement("Coin", layer);
        template.AnchorMin = Vector2.Zero;
        template.AnchorMax = Vector2.Zero;
        template.Pivot = new Vector2(0.5f, 0.5f);
        template.SizeDelta = new Vector2(22f, 22f);
        var face = template.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Tinted(ShapeKind.Disc, Color.FromBytes(0xB0, 0xB4, 0xBC));
            i.RaycastTarget = false;
        });
        coins.coinTemplate = template.SceneObject.AddComponent<CoinView>(c => c.image = face);
        template.SceneObject.SetActive(false);
    }

    private static void BuildLetterBox(CatanoCinematic cinematic, RectTransform canvas, RectTransform column)
    {
        var holder = Canvas.CreateElement("Letter Box", canvas).Stretch();
        // The bars frame the board and lie under the players' panels, whose counters stay in sight as coins land.
        holder.SceneObject.SiblingIndex = column.SceneObject.SiblingIndex;
        var topBar = Fill(holder, "Top", 0f, 0f, CanvasSize.X, 60f, Color.Black.WithAlpha(0f));
        var bottomBar = Fill(holder, "Bottom", 0f, CanvasSize.Y - 60f, CanvasSize.X, 60f, Color.Black.WithAlpha(0f));
        var letterBox = holder.SceneObject.AddComponent<BeTweenSwitch>(s =>
        {
            s.durationA = 0.3f;
            s.durationB = 0.3f;
            foreach (var bar in new[] { topBar, bottomBar })
                s.effects.Add(new BeTweenSwitch.Effect { target = bar.SceneObject, property = BeTweenEffects.Property.AddImageColor, intensity = new Vector4(0f, 0f, 0f, 0.85f) });
        });
        cinematic.letterBox = letterBox;
    }

    /// <summary>The development card's clip on its panel: the state "Card", whose jaws open over the card and shut at its end.</summary>
    public static Animator DevelopmentClip(RectTransform panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var animator = Animated(panel.SceneObject);
        animator.AddState(new AnimatorState("Card", CatanoDevelopmentVfx.Duration));
        CatanoJawsClip.Build(panel, animator);
        return animator;
    }

    private static void BuildDevelopment(Catano presenter, CatanoFrontend frontend, SceneObject carrier, RectTransform canvas)
    {
        var panel = Fill(canvas, "Development Card", 0f, 0f, CanvasSize.X, CanvasSize.Y, Ink.WithAlpha(0.8f));
        var rect = (RectTransform)panel.Transform;
        var user = Fill(rect, "User", CanvasSize.X / 2f - 30f, 150f, 60f, 60f, Color.White, 30f);
        // The card's words keep the sizes given here (a label's own style would draw them three times larger, off
        // the display's bottom); the player's name and the card's line shrink to their line when long.
        var top = Styled(Label(rect, "Top", 20f, 220f, CanvasSize.X - 40f, 30f, 18f, Paper), 6, false);
        var card = Fill(rect, "Card", CanvasSize.X / 2f - 60f, 260f, 120f, 170f, Color.White, 10f);
        var mid = Styled(Label(rect, "Mid", 20f, 440f, CanvasSize.X - 40f, 30f, 18f, Paper), 6, false);
        SceneObject Group(string name) => Box(rect, name, 0f, 480f, CanvasSize.X, 200f).SceneObject;
        TextComponent Bottom(SceneObject group) => Styled(Label((RectTransform)group.Transform, "Bottom", 20f, 90f, CanvasSize.X - 40f, 60f, 16f, Paper), 5, true);
        var monopoly = Group("Monopoly");
        var monopolyResource = Fill((RectTransform)monopoly.Transform, "Resource", CanvasSize.X / 2f - 20f, 0f, 40f, 40f, Color.White, 20f);
        var victims = Enumerable.Range(0, 3).Select(i => Fill((RectTransform)monopoly.Transform, "Victim " + i, 100f + i * 60f, 44f, 40f, 40f, Color.White, 20f)).ToList();
        var plenty = Group("Year Of Plenty");
        var plentyA = Fill((RectTransform)plenty.Transform, "Resource A", CanvasSize.X / 2f - 46f, 0f, 40f, 40f, Color.White, 20f);
        var plentyB = Fill((RectTransform)plenty.Transform, "Resource B", CanvasSize.X / 2f + 6f, 0f, 40f, 40f, Color.White, 20f);
        var samurai = Group("Knight");
        var ninja = Fill((RectTransform)samurai.Transform, "Knight", CanvasSize.X / 2f - 20f, 0f, 40f, 40f, Color.FromBytes(0xC0, 0x39, 0x2B), 20f);
        var roads = Group("Road Building");
        var robber = Group("Robber");
        // The robber's card: a light card with a red seven over it, where the card image stands (220 units above the group).
        Text((RectTransform)robber.Transform, "Seven", CanvasSize.X / 2f - 60f, -220f, 120f, 170f, "7", 96f, Color.FromBytes(0xC0, 0x39, 0x2B));
        var animator = DevelopmentClip(rect);
        var development = carrier.AddComponent<CatanoDevelopmentVfx>(d =>
        {
            d.frontend = frontend;
            d.panel = panel.SceneObject;
            d.animation = animator;
            d.userImages = [user];
            d.cardImage = card;
            d.knight = Tinted(ShapeKind.RoundedSquare, Color.FromBytes(0xC0, 0x39, 0x2B));
            d.monopoly = Tinted(ShapeKind.RoundedSquare, Color.FromBytes(0x7A, 0x4F, 0xC8));
            d.yearOfPlenty = Tinted(ShapeKind.RoundedSquare, Color.FromBytes(0x3C, 0xB3, 0x5A));
            d.roadBuilding = Tinted(ShapeKind.RoundedSquare, Color.FromBytes(0x8B, 0x5A, 0x2B));
            d.robber = Tinted(ShapeKind.RoundedSquare, Paper);
            d.topText = top;
            d.midText = mid;
            d.monopolyMaster = monopoly;
            d.monopoly_resourceImage = monopolyResource;
            d.monopoly_victimImages = victims;
            d.monopoly_bottomText = Bottom(monopoly);
            d.yearofplentyMaster = plenty;
            d.yearofplenty_resourceImageA = plentyA;
            d.yearofplenty_resourceImageB = plentyB;
            d.yearofplenty_bottomText = Bottom(plenty);
            d.samuraiMaster = samurai;
            d.samurai_ninjaImage = ninja;
            d.samurai_bottomText = Bottom(samurai);
            d.roadbuildingMaster = roads;
            d.roadbuilding_bottomText = Bottom(roads);
            d.robberMaster = robber;
            d.robber_bottomText = Bottom(robber);
            d.avatarOf = record => presenter.AvatarOf(record.id);
        });
        panel.SceneObject.SetActive(false);
        frontend.developmentVfx = development;
    }

    /// <summary>The status line that names whom the table waits for: light words on a dark plate, readable over the
    /// board and the black around it, shrunk to fit where they would run past it. The phone shows it under the
    /// opponents' panels, left of the dice, which stand beside it at the column's right; the TV in its empty margin left
    /// of the table, where it covers neither the board nor the dice.</summary>
    private static void BuildWaitingLine(CatanoFrontend frontend, RectTransform column, RectTransform canvas, bool tv)
    {
        RectTransform rect;
        if (tv)
        {
            // From 24 units inside the display's left edge to 24 units short of the table's column.
            rect = Canvas.CreateElement("Waiting Line", canvas);
            rect.AnchorMin = new Vector2(0f, 0.5f);
            rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.Pivot = new Vector2(0f, 0.5f);
            rect.AnchoredPosition = new Vector2(24f, 0f);
            rect.SizeDelta = new Vector2(-(CanvasSize.X / 2f + 48f), 72f);
        }
        else
        {
            // From 8 units inside the column's left edge to 8 short of the dice (their left face at about 256).
            rect = Box(column, "Waiting Line", 8f, 150f, 240f, 24f);
        }
        var group = rect.SceneObject.AddComponent<CanvasGroup>();
        var plate = Canvas.CreateElement("Plate", rect).Stretch();
        plate.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Ink.WithAlpha(0.85f);
            i.CornerRadius = tv ? 12f : 6f;
            i.RaycastTarget = false;
        });
        var text = Styled(Label(rect, "Waiting Text", 0f, 0f, CanvasSize.X, 24f, tv ? 22f : 16f, Paper), tv ? 7 : 5, wraps: false);
        ((RectTransform)text.Transform).Stretch();
        frontend.logsManager = rect.SceneObject.AddComponent<CatanoLogsManager>(l =>
        {
            l.text = text;
            l.canvasGroup = group;
        });
    }

    private static void BuildBanner(Catano presenter, CatanoVfxManager vfx, RectTransform canvas)
    {
        var rect = Box(canvas, "Turn Banner", 0f, CanvasSize.Y / 2f - 40f, CanvasSize.X, 80f);
        Fill(rect, "Band", 0f, 0f, CanvasSize.X, 80f, Gold.WithAlpha(0.95f));
        Fill(rect, "Star", 24f, 20f, 40f, 40f, Color.White, 20f);
        // The band says whose turn it is, in the player's language.
        Text(rect, "Turn Words", 72f, 0f, CanvasSize.X - 144f, 80f, new LocalizedString("your_turn").value, 30f, Ink);
        var animator = new Animator();
        animator.AddState(new AnimatorState("Banner", 1.5f) { Look = StateLook.Pop(1.1f) }).AddEvent(1.5f, nameof(AnimationPresenter.OnAnimationComplete));
        rect.SceneObject.AddComponent(new AnimatorComponent { Animator = animator });
        var display = presenter.Controller?.GetDisplayController(true);
        var banner = new Generic_turnBanner("Generic_turnBanner", display) { MainAnimationName = "Banner" };
        rect.SceneObject.AddComponent(banner);
        banner.SetupAnimation(false);
        vfx.turnBanner = banner;
        rect.SceneObject.SetActive(false);
    }
}
