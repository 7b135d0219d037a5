/*
 * Makes the presenters, widgets and screens of the fruit-blender game in code, in two steps. The
 * factory methods return an object carrying only its name, clip, material and sounds; the matching
 * Build method later hangs the child pictures, texts and rows on that object's scene object and
 * stores them in its fields. A screen's factory has to run before BuildScreen, because the juice
 * picture takes the material the factory set. Clip times the screens' sound and star methods by
 * name, and Row gives each fruit row a RowFit that shrinks it every frame it is too wide.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Blender;

/// <summary>
/// The fruit-blender game's templates as code: the parts its views name, made when a copy first joins a scene,
/// the clips of its four screens, and the colours a test can look for.
/// </summary>
public static class BlenderTemplates
{
    /// <summary>
    /// The colours are shared constants rather than literals in the Build methods, so that whatever
    /// searches a picture for a panel compares against the same value that painted it.
    /// </summary>
    public static readonly Color Felt = Color.FromBytes(40, 60, 90);
    public static readonly Color BannerPanel = Color.FromBytes(255, 245, 225);
    public static readonly Color DurianPanel = Color.FromBytes(120, 130, 40);
    /// <summary>
    /// An alpha of 235 out of 255 is about 92% opaque, so a trace of the table still shows through
    /// the popup.
    /// </summary>
    public static readonly Color PopupPanel = Color.FromBytes(30, 30, 50, 235);
    public static readonly Color StarColour = Color.FromBytes(255, 200, 30);
    public static readonly Color EntryPlate = Color.FromBytes(0, 0, 0, 70);

    /// <summary>The buttons lying over the jugs.</summary>
    public static readonly Color Glass = Color.FromBytes(255, 255, 255, 50);

    /// <summary>The size of the durian popup's blenders, in its canvas units.</summary>
    public static readonly Vector2 BlendersSize = new(300f, 220f);

    /// <summary>When in their clips the star rows are full.</summary>
    public const float StarsAt = 1.2f;

    /// <summary>
    /// Each length serves twice in Clip: as the length of the state and as the time of its
    /// completion event. Every cue must come earlier than that; the latest one now is at 1 second
    /// in a 1.8 second clip.
    /// </summary>
    public const float BannerSeconds = 2f;
    public const float FullscreenSeconds = 2.2f;
    public const float DurianSeconds = 1.8f;

    /// <summary>A token: its picture, shadow and glow parts, its sound, and a bounce that squashes and comes back.</summary>
    public static BlenderTokenPresenter Token() => new()
    {
        name = "TokenPresenter",
        DefaultSize = new Vector2(0.75f, 0.75f),
        spriteRenderer = new CardPart { name = "Sprite", material = new Material("Token", TokenPresenter.kEnabled, TokenPresenter.kHighlighted) },
        shadowSprite = new CardPart { name = "Shadow" },
        glow = new CardPart { name = "Glow", active = false, material = new Material("TokenGlow") },
        soundbank = StandInSounds.Bank((TokenPresenter.kSelectedSound, SoundKind.Tap)),
        hasBounceInteraction = true,
        bounceCurve = new Tavlora.Engine.Tweens.Curve(new Tavlora.Engine.Tweens.Keyframe(0f, 0f), new Tavlora.Engine.Tweens.Keyframe(0.4f, 1f), new Tavlora.Engine.Tweens.Keyframe(1f, 0f)),
    };

    /// <summary>The blender's sounds: its motor, the durian's heavy fall and the slap that follows.</summary>
    public static SoundBank Bank(params string[] names) => StandInSounds.Bank([.. names.Select(n => (n, n switch
    {
        DezezUzaScreen.kDurianSound => SoundKind.Thud,
        DezezUzaScreen.kSlapSound => SoundKind.Slap,
        _ => SoundKind.Whirr,
    }))]);

    /// <summary>
    /// Returns the widget without any parts; BuildOverview supplies them. The other widget
    /// factories below work the same way, each with its own Build method.
    /// </summary>
    public static TokenOverviewWidget Overview() => new() { name = "TokenOverviewWidget" };

    public static DezezUzaPlayerWidget PlayerWidget() => new() { name = "DezezUzaPlayerWidget" };

    public static DezezUzaPlayerWidgetTV PlayerWidgetTv() => new() { name = "DezezUzaPlayerWidgetTV" };

    public static DezezUzaPlayerBlendersWidget Blenders() => new() { name = "DezezUzaPlayerBlendersWidget" };

    /// <summary>
    /// The popup's canvas, panel and blenders holder are missing until BuildDurianPopup has run on
    /// it.
    /// </summary>
    public static DezezUzaDurianPopUp DurianPopup() => new() { name = "DezezUzaDurianPopUp" };

    public static DezezUzaBackground Background() => new() { name = "DezezUzaBackground" };

    /// <summary>
    /// The stars are reset at 0 so that a replayed clip doesn't begin with the last play's row; the
    /// motor follows at 0.2 seconds and completion at 2.
    /// </summary>
    public static DezezUza_Banner_Blend BannerBlend() => new()
    {
        template = "DezezUza_Banner_Blend",
        mainAnimator = Clip(DezezUza_Banner_Blend.kMain, BannerSeconds, (0f, nameof(DezezUza_Banner_Blend.ResetStars)), (0.2f, nameof(DezezUza_Banner_Blend.PlayBlendAudio))),
        blend_Material = BlendMaterial(),
        soundBank = Bank(DezezUzaScreen.kBlendSound),
    };

    /// <summary>
    /// The material made here must be in place before BuildScreen runs, since that hands it to the
    /// juice picture.
    /// </summary>
    public static DezezUza_Fullscreen_Blend FullscreenBlend() => new()
    {
        template = "DezezUza_Fullscreen_Blend",
        mainAnimator = Clip(DezezUza_Fullscreen_Blend.kMain, FullscreenSeconds, (0f, nameof(DezezUza_Fullscreen_Blend.ResetStars)), (0.3f, nameof(DezezUza_Fullscreen_Blend.PlayBlendSound))),
        blend_Material = BlendMaterial(),
        soundbank = Bank(DezezUzaScreen.kBlendSound),
    };

    /// <summary>
    /// The fall sounds at 0.1 seconds and the slap at 0.5, both named on the base durian screen, so
    /// the two durian clips can share the same methods.
    /// </summary>
    public static DezezUza_Banner_Durianed BannerDurianed() => new()
    {
        template = "DezezUza_Banner_Durianed",
        mainAnimator = Clip(DezezUza_Banner_Durianed.kMain, DurianSeconds, (0.1f, nameof(DezezUzaDurianScreen.PlayDurianAudio)), (0.5f, nameof(DezezUzaDurianScreen.PlaySlapAudio))),
        soundBank = Bank(DezezUzaScreen.kBlendSound, DezezUzaScreen.kDurianSound, DezezUzaScreen.kSlapSound),
    };

    /// <summary>
    /// Unlike the banner, this clip ends its cues with the blender's motor at 1 second, after the
    /// slap at 0.6, leaving 0.8 seconds before completion.
    /// </summary>
    public static DezezUza_Fullscreen_Durianed FullscreenDurianed() => new()
    {
        template = "DezezUza_Fullscreen_Durianed",
        mainAnimator = Clip(DezezUza_Fullscreen_Durianed.kMain, DurianSeconds, (0.1f, nameof(DezezUzaDurianScreen.PlayDurianAudio)),
            (0.6f, nameof(DezezUzaDurianScreen.PlaySlapAudio)), (1f, nameof(DezezUzaDurianScreen.PlayBlendAudio))),
        soundBank = Bank(DezezUzaScreen.kBlendSound, DezezUzaScreen.kDurianSound, DezezUzaScreen.kSlapSound),
    };

    /// <summary>
    /// Builds a new material on every call, so colours set for one screen don't show on another.
    /// The property list is the blend colour followed by the fruit colours.
    /// </summary>
    public static Material BlendMaterial() => new("Blend", [DezezUzaScreen.kBlendColor, .. DezezUzaScreen.FruitColourProperties]);

    // A clip: its events at their seconds, and its end completing the play.
    private static Animator Clip(string state, float seconds, params (float At, string Method)[] events)
    {
        // Events carry method names as text, so a cue must name a method the screen really has;
        // the callers use nameof to let the compiler check that.
        var clip = new AnimatorState(state, seconds);
        foreach (var (at, method) in events)
            clip.AddEvent(at, method);
        // The completion event sits at exactly the clip's length, after the cues. For the blend
        // banner the events are at 0, 0.2 and 2 seconds.
        clip.AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete));
        var animator = new Animator();
        animator.AddState(clip);
        return animator;
    }

    // ---- the parts ----

    private static ImagesListComponent Row(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        // The pivot set next is the middle of the left edge, so when RowFit scales the holder the
        // first fruit stays in place and the right end moves in.
        var holder = FireworksTemplates.Box(parent, name, min, max);
        ((RectTransform)holder.Transform).Pivot = new Vector2(0f, 0.5f);
        // RowFit reads this group's spacing back each frame, so a change here needs no matching
        // change there.
        holder.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 2f;
            // The pictures keep their own widths. RowFit adds those widths up to learn whether the
            // row overflows, which would tell it nothing if the group squeezed them to fit.
            g.ChildControlWidth = false;
            g.ChildForceExpandHeight = true;
        });
        holder.AddComponent<RowFit>();
        return holder.AddComponent<ImagesListComponent>();
    }

    /// <summary>
    /// Adds a white-tinted picture that keeps its sprite's proportions inside the given rectangle.
    /// Without a sprite argument the image starts empty, for its owner to fill in later.
    /// </summary>
    private static Image Sprite(SceneObject parent, string name, Vector2 min, Vector2 max, Sprite? sprite = null)
    {
        var image = FireworksTemplates.Picture(parent, name, Color.White, min, max);
        image.Sprite = sprite;
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// Run this once per widget: nothing checks for earlier parts, so a second call would add a
    /// second plate and holder. The other widget builders share that rule.
    /// </summary>
    public static void BuildOverview(TokenOverviewWidget widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Plate", EntryPlate, Vector2.Zero, Vector2.One);
        // Positions are fractions of the parent, from the lower left. This box leaves 2% free at
        // the sides and 5% above and below.
        widget.piecesHolder = (RectTransform)FireworksTemplates.Box(root, "Pieces", new Vector2(0.02f, 0.05f), new Vector2(0.98f, 0.95f)).Transform;
        // An entry made from this template has only its component and a stretched rectangle; its
        // picture and count come from BuildEntry.
        widget.pieceTemplate = new Template("PieceAmount")
            .WithTransform<RectTransform>(r => r.Stretch())
            .With<PieceAmountComponent>();
    }

    /// <summary>An overview entry's parts: the picture on the left, the count on the right.</summary>
    public static void BuildEntry(PieceAmountComponent entry)
    {
        var root = entry.SceneObject;
        // The picture ends at 0.55 of the width, exactly where the label starts, so widening one
        // means moving the other.
        entry.image = Sprite(root, "Image", new Vector2(0.02f, 0.1f), new Vector2(0.55f, 0.9f));
        entry.label = FireworksTemplates.Text(root, "Label", new Vector2(0.55f, 0.1f), new Vector2(0.98f, 0.9f));
    }

    public static void BuildPlayerWidget(DezezUzaPlayerWidget widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Plate", Color.FromBytes(20, 20, 40, 200), Vector2.Zero, Vector2.One);
        widget.ownerImageComponent = ClimbingTemplates.OwnerImage(FireworksTemplates.Box(root, "Owner", new Vector2(0.01f, 0.05f), new Vector2(0.2f, 0.95f)), "OwnerImage");
        widget.rankLabel = FireworksTemplates.Text(root, "Rank", new Vector2(0.2f, 0.1f), new Vector2(0.3f, 0.9f));
        // Both blenders start in the first player colour as a placeholder for the field's owner to
        // change. They are equally wide, 0.335 of the widget each, with a gap of 0.01 between
        // them.
        widget.blender1bg = FireworksTemplates.Picture(root, "Blender1BG", BlenderFaces.PlayerColours[0], new Vector2(0.31f, 0.1f), new Vector2(0.645f, 0.9f));
        widget.blender2bg = FireworksTemplates.Picture(root, "Blender2BG", BlenderFaces.PlayerColours[0], new Vector2(0.655f, 0.1f), new Vector2(0.99f, 0.9f));
        // The row is a child of the coloured background, so its fractions are of that background
        // and not of the whole widget.
        widget.blender1Holder = Row(widget.blender1bg.SceneObject, "Blender1", new Vector2(0.04f, 0.15f), new Vector2(0.96f, 0.85f));
        widget.blender2Holder = Row(widget.blender2bg.SceneObject, "Blender2", new Vector2(0.04f, 0.15f), new Vector2(0.96f, 0.85f));
    }

    public static void BuildPlayerWidgetTv(DezezUzaPlayerWidgetTV widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Plate", Color.FromBytes(20, 20, 40, 200), Vector2.Zero, Vector2.One);
        widget.avatarComponent = ClimbingTemplates.OwnerImage(FireworksTemplates.Box(root, "Avatar", new Vector2(0.02f, 0.3f), new Vector2(0.3f, 0.98f)), "OwnerImage");
        widget.pointsHolder = FireworksTemplates.Text(root, "Points", new Vector2(0.02f, 0.02f), new Vector2(0.3f, 0.28f));
        // Holds jugs 0 to 3 in order, so an index into the array is the same number that
        // BlenderFaces.Jug takes.
        widget.blenderSprites = [.. Enumerable.Range(0, 4).Select(BlenderFaces.Jug)];
        (RectTransform, Image, ImagesListComponent) Blender(string name, float from, float to)
        {
            // Each blender gets a box of its own, with the jug in the upper 55% and the fruits in
            // the lower 42%. Moving the returned box therefore moves both.
            var box = FireworksTemplates.Box(root, name, new Vector2(from, 0.05f), new Vector2(to, 0.95f));
            var jug = Sprite(box, name + "img", new Vector2(0f, 0.45f), new Vector2(1f, 1f), BlenderFaces.Jug(0));
            var row = Row(box, name + "Fruits", new Vector2(0f, 0f), new Vector2(1f, 0.42f));
            return ((RectTransform)box.Transform, jug, row);
        }
        (widget.blender1, widget.blender1img, widget.blender1Holder) = Blender("blender1", 0.32f, 0.65f);
        (widget.blender2, widget.blender2img, widget.blender2Holder) = Blender("blender2", 0.66f, 0.99f);
    }

    public static void BuildBlenders(DezezUzaPlayerBlendersWidget widget)
    {
        var root = widget.SceneObject;
        widget.blenderSprites = [.. Enumerable.Range(0, 4).Select(BlenderFaces.Jug)];
        widget.avatarComponent = ClimbingTemplates.OwnerImage(FireworksTemplates.Box(root, "Avatar", new Vector2(0.4f, 0.78f), new Vector2(0.6f, 1f)), "OwnerImage");
        (RectTransform, ImagesListComponent) Blender(string name, float from, float to)
        {
            // Here the jug's own rectangle is what gets returned, and the fruit row is its sibling
            // on the root, not its child.
            var jug = Sprite(root, name, new Vector2(from, 0.3f), new Vector2(to, 0.78f), BlenderFaces.Jug(0));
            // Undoes what Sprite set, so the jug fills its whole rectangle and the returned
            // transform matches the visible shape.
            jug.PreserveAspect = false;
            var row = Row(root, name + "Fruits", new Vector2(from, 0f), new Vector2(to, 0.28f));
            return ((RectTransform)jug.SceneObject.Transform, row);
        }
        (widget.blender1, widget.blender1Holder) = Blender("blender1", 0.02f, 0.48f);
        (widget.blender2, widget.blender2Holder) = Blender("blender2", 0.52f, 0.98f);
    }

    public static void BuildDurianPopup(DezezUzaDurianPopUp popup)
    {
        var root = popup.SceneObject;
        // An existing canvas is kept and one is added only when missing; the local canvas below is
        // handled likewise.
        if (root.GetComponent<Canvas>() == null)
            root.AddComponent<Canvas>();
        var canvas = root.GetComponent<LocalCanvas>() ?? root.AddComponent<LocalCanvas>();
        canvas.sortingLayerName = "HUD";
        canvas.InitializeCanvas();
        FireworksTemplates.Picture(root, "Panel", PopupPanel, new Vector2(0.04f, 0.25f), new Vector2(0.96f, 0.75f));
        var title = FireworksTemplates.Text(root, "Title", new Vector2(0.06f, 0.66f), new Vector2(0.94f, 0.74f));
        title.SetText(new LocalizedString("blender_durian_choose"));
        // The holder has a size of its own: the blenders widget takes it.
        var holder = FireworksTemplates.Box(root, "BlendersHolder", new Vector2(0.5f, 0.46f), new Vector2(0.5f, 0.46f));
        popup.blendersHolder = (RectTransform)holder.Transform;
        // The holder's lower and upper anchors are the same point, which gives it no extent of its
        // own. This size makes it 300 by 220 around that point.
        popup.blendersHolder.SizeDelta = BlendersSize;
    }

    /// <summary>The screens' parts, each kind its own.</summary>
    public static void BuildScreen(DezezUzaScreen screen)
    {
        var root = screen.SceneObject;
        // Every case also asks whether a part it builds is still null. On a second call no case
        // matches and nothing is added twice; a screen of another kind is left untouched too.
        switch (screen)
        {
            // The card holder doubles as the mark that this screen is built, so it must stay
            // assigned within this case.
            case DezezUza_Banner_Blend banner when banner.cardHolder == null:
                FireworksTemplates.Picture(root, "Panel", BannerPanel, new Vector2(0f, 0.4f), new Vector2(1f, 0.6f));
                banner.playerIconHolder = Sprite(root, "PlayerIcon", new Vector2(0.03f, 0.42f), new Vector2(0.2f, 0.58f));
                banner.nicknameTextHolder = FireworksTemplates.Text(root, "Nickname", new Vector2(0.2f, 0.52f), new Vector2(0.6f, 0.59f));
                banner.mistureba = FireworksTemplates.Picture(root, "Mistureba", Color.White, new Vector2(0.62f, 0.42f), new Vector2(0.78f, 0.58f));
                banner.cardHolder = Sprite(root, "Card", new Vector2(0.8f, 0.41f), new Vector2(0.98f, 0.59f));
                banner.estrelasController = Stars(root, new Vector2(0.2f, 0.42f), new Vector2(0.6f, 0.5f));
                break;
            case DezezUza_Fullscreen_Blend full when full.cardHolder == null:
                FireworksTemplates.Picture(root, "Backdrop", BannerPanel, Vector2.Zero, Vector2.One);
                full.juice = FireworksTemplates.Picture(root, "Juice", Color.White, new Vector2(0.35f, 0.25f), new Vector2(0.65f, 0.6f));
                // Shares the screen's own material object, so colours set on the screen's material
                // reach the juice.
                full.juice.Material = full.blend_Material;
                // The fruits swirl through the juice, one round swirl a fruit across its middle.
                for (var i = 0; i < full.swirls.Length; i++)
                {
                    // Swirls are 0.16 wide and start 0.18 apart, with odd ones raised by 0.1: the
                    // first spans 0.06 to 0.22, the second 0.24 to 0.40, the fifth 0.78 to 0.94. A
                    // sixth would pass the juice's right edge. They start fully transparent, so
                    // nothing shows until a colour is set.
                    var swirl = FireworksTemplates.Picture(full.juice.SceneObject, "Swirl_" + (i + 1), new Color(0f, 0f, 0f, 0f),
                        new Vector2(0.06f + 0.18f * i, 0.4f + 0.1f * (i % 2)), new Vector2(0.22f + 0.18f * i, 0.56f + 0.1f * (i % 2)));
                    swirl.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
                    swirl.PreserveAspect = true;
                    full.swirls[i] = swirl;
                }
                // The five pictures are placed in a loop and then copied to the separate fields.
                // Each is 0.13 wide with a step of 0.165, so the first spans 0.1 to 0.23 and the
                // last 0.76 to 0.89.
                var fruits = new Image[5];
                for (var i = 0; i < 5; i++)
                    fruits[i] = Sprite(root, "Fruit_" + (i + 1), new Vector2(0.1f + 0.165f * i, 0.65f), new Vector2(0.23f + 0.165f * i, 0.8f));
                (full.Fruit_1, full.Fruit_2, full.Fruit_3, full.Fruit_4, full.Fruit_5) = (fruits[0], fruits[1], fruits[2], fruits[3], fruits[4]);
                full.cardHolder = Sprite(root, "Card", new Vector2(0.7f, 0.3f), new Vector2(0.95f, 0.55f));
                full.playerIconHolder = Sprite(root, "PlayerIcon", new Vector2(0.05f, 0.3f), new Vector2(0.3f, 0.55f));
                full.estrelasController = Stars(root, new Vector2(0.2f, 0.08f), new Vector2(0.8f, 0.2f));
                break;
            // This banner has no card, so the text holder is its built mark.
            case DezezUza_Banner_Durianed banner when banner.textHolder == null:
                FireworksTemplates.Picture(root, "Panel", DurianPanel, new Vector2(0f, 0.4f), new Vector2(1f, 0.6f));
                banner.playerIconHolder = Sprite(root, "PlayerIcon", new Vector2(0.03f, 0.42f), new Vector2(0.2f, 0.58f));
                banner.nicknameHolder = FireworksTemplates.Text(root, "Nickname", new Vector2(0.22f, 0.52f), new Vector2(0.7f, 0.59f));
                banner.bannerTextHolder = FireworksTemplates.Text(root, "BannerText", new Vector2(0.22f, 0.42f), new Vector2(0.7f, 0.51f));
                banner.textHolder = FireworksTemplates.Text(root, "Text", new Vector2(0.72f, 0.42f), new Vector2(0.98f, 0.58f));
                break;
            case DezezUza_Fullscreen_Durianed full when full.textHolder == null:
                FireworksTemplates.Picture(root, "Backdrop", DurianPanel, Vector2.Zero, Vector2.One);
                // The durian picture never changes after this, so no field keeps it.
                Sprite(root, "Durian", new Vector2(0.3f, 0.35f), new Vector2(0.7f, 0.75f), BlenderFaces.Token(BlenderFaces.kDurian));
                full.textHolder = FireworksTemplates.Text(root, "Text", new Vector2(0.1f, 0.15f), new Vector2(0.9f, 0.3f));
                break;
        }
    }

    // A row of nine stars, all hidden until the row fills.
    private static EstrelasController Stars(SceneObject parent, Vector2 min, Vector2 max)
    {
        var row = FireworksTemplates.Box(parent, "Stars", min, max);
        // The array keeps the stars from left to right, which is the order the controller receives
        // them in.
        var stars = new SceneObject[9];
        for (var i = 0; i < 9; i++)
        {
            // Each star takes a ninth of the row less 0.01 on either side: the first spans 0.01 to
            // about 0.101, the last about 0.899 to 0.99. Dividing by 9f matters, as whole-number
            // division would give 0 for nearly all of them.
            var star = FireworksTemplates.Picture(row, "Star" + (i + 1), StarColour, new Vector2(i / 9f + 0.01f, 0.05f), new Vector2((i + 1) / 9f - 0.01f, 0.95f));
            star.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
            star.SceneObject.SetActive(false);
            stars[i] = star.SceneObject;
        }
        // The finished array is handed over while the component is being added, so the controller
        // comes with all nine stars.
        return row.AddComponent<EstrelasController>(e => e.estrelasObj = stars);
    }

    /// <summary>
    /// Run once per background: both canvas components are added without looking for existing ones.
    /// </summary>
    public static void BuildBackground(DezezUzaBackground background)
    {
        var root = background.SceneObject;
        root.AddComponent<Canvas>();
        var canvas = root.AddComponent<LocalCanvas>();
        canvas.InitializeCanvas();
        canvas.sortingLayerName = "BG";
        // The negative order puts this canvas behind others in the same layer that use order 0 or
        // higher.
        canvas.SetSortingOrder(-1);
        background.backgroundImageColor = FireworksTemplates.Picture(root, "Colour", background.blue, Vector2.Zero, Vector2.One);
        // Clearing the sprite leaves a plain filled rectangle, so the colour covers the whole
        // screen evenly.
        background.backgroundImageColor.Sprite = null;
        // The pattern covers the same full area as the colour. Its four sprites are numbered blue
        // 0, green 1, red 2 and yellow 3, and that order must agree with BlenderFaces.Pattern.
        background.backgroundPattern = FireworksTemplates.Picture(root, "Pattern", Color.White, Vector2.Zero, Vector2.One);
        (background.bgPatternBlue, background.bgPatternGreen, background.bgPatternRed, background.bgPatternYellow) =
            (BlenderFaces.Pattern(0), BlenderFaces.Pattern(1), BlenderFaces.Pattern(2), BlenderFaces.Pattern(3));
    }
}

/// <summary>Shrinks a row of pictures from its left edge while they are wider than the row, so a full blender still fits.</summary>
public sealed class RowFit : Behaviour
{
    /// <summary>
    /// Measuring happens in the late update, after the ordinary updates, so fruits added or hidden
    /// during the frame are counted in it.
    /// </summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        // A row without width yet is skipped; otherwise the scale would come out as 0 and the
        // pictures would vanish.
        if (Transform is not RectTransform rect || rect.Rect.Width <= 0f)
            return;
        var content = 0f;
        var count = 0;
        foreach (var child in SceneObject.Children)
        {
            // Hidden children take no room in the row, so they add neither width nor a gap.
            if (child.ActiveSelf && child.Transform is RectTransform cell)
            {
                content += cell.Rect.Width;
                count++;
            }
        }
        // There is one gap fewer than there are pictures, and Max stops an empty row from counting
        // minus one. Six pictures 20 wide with spacing 2 give 120 + 10 = 130.
        content += Math.Max(0, count - 1) * (GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0f);
        // With 130 of content in a row 100 wide the scale is about 0.77. Content that fits gives
        // 1, so a row grows back to full size once fruits leave; it is never enlarged beyond that.
        var scale = content > rect.Rect.Width ? rect.Rect.Width / content : 1f;
        // The scale is written only when it differs by more than 0.0001, so rounding noise doesn't
        // touch the transform every frame.
        if (MathF.Abs(rect.LocalScale.X - scale) > 1e-4f)
            rect.LocalScale = new Vector3(scale, scale, 1f);
    }
}
