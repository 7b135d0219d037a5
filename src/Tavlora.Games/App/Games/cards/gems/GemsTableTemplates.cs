/*
 * Builds the gem-mining table's views in code. A Build method takes a component that already sits
 * on a scene object, adds pictures, texts and boxes below that object, and stores them in the
 * component's fields for its own code to use. Positions are anchor pairs given as fractions of the
 * parent, so values below 0 or above 1 reach past its edges. Parts made later lie over earlier
 * ones, which makes the order of calls matter. Several methods append to the component's lists, so
 * a component should be built once. The banners share one canvas layer, and the badge and the
 * end-of-turn banner share the gem icon.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// The parts of the gem-mining table's views as code: the player badges, the action banner, the attack marker,
/// the mine's crystals, the background's radiation layer and the banners, with the colours they show.
/// </summary>
public static class GemsTableTemplates
{
    /// <summary>The seats' colours, by seat.</summary>
    public static readonly Color[] SeatColours =
    [
        Color.FromBytes(220, 70, 70),
        Color.FromBytes(60, 130, 230),
        Color.FromBytes(70, 190, 90),
        Color.FromBytes(240, 190, 50),
        Color.FromBytes(170, 90, 210),
    ];

    /// <summary>
    /// Serves twice: Badge mixes it into the seat colours for the first sprite of each seat, and
    /// BuildBadge shows it plain behind the card count. A change here alters both.
    /// </summary>
    public static readonly Color BadgeFrame = Color.FromBytes(30, 24, 40);
    public static readonly Color CrystalColour = Color.FromBytes(120, 255, 90);
    /// <summary>
    /// The alpha of 160 out of 255 leaves the glow ball about 63% opaque.
    /// </summary>
    public static readonly Color CrystalGlow = Color.FromBytes(60, 200, 40, 160);
    public static readonly Color Explosion = Color.FromBytes(255, 150, 30);
    public static readonly Color MinePlate = Color.FromBytes(50, 40, 34);
    public static readonly Color Gift = Color.FromBytes(250, 120, 200);
    public static readonly Color BannerBack = Color.FromBytes(60, 40, 90);
    public static readonly Color ExplosionBack = Color.FromBytes(170, 50, 20);
    public static readonly Color StashBack = Color.FromBytes(30, 90, 100);
    public static readonly Color Arrow = Color.FromBytes(255, 230, 120);
    /// <summary>
    /// Also the marker's colour before either animator state has run.
    /// </summary>
    public static readonly Color AttackOn = Color.FromBytes(230, 60, 60);
    public static readonly Color AttackOff = Color.FromBytes(90, 80, 90);
    /// <summary>
    /// The alpha of 60 out of 255, about 24%, lets the felt show through the layer that covers it.
    /// </summary>
    public static readonly Color Radiation = Color.FromBytes(80, 200, 60, 60);

    /// <summary>The number of crystals in the mine: one per uranium card.</summary>
    public const int Crystals = GemsGame.UraniumCards;

    /// <summary>
    /// Goes through the fireworks game's plate, so a change to that sprite shows on the gem table's
    /// seats too.
    /// </summary>
    public static Sprite Plate(Color colour) => FireworksTemplates.Plate(colour);

    /// <summary>A banner's clip: one state of the length that swells the banner a little, its end reported to the presenter.</summary>
    public static Animator BannerClip(string state, float length)
    {
        var animator = new Animator();
        // The event's time is the state's own length, so the report comes when the clip ends,
        // whatever length the caller gives. Taking the method's name with nameof keeps the string
        // in step when the presenter's method is renamed.
        animator.AddState(new AnimatorState(state, length) { Look = StateLook.Pop(1.1f) }.AddEvent(length, nameof(Core.Table.Presenters.AnimationPresenter.OnAnimationComplete)));
        return animator;
    }

    /// <summary>The badge template bound per player: seat sprites, the gems' icons and colours.</summary>
    public static QuartzCollectionDisplay Badge() => new()
    {
        name = nameof(QuartzCollectionDisplay),
        assets = [.. SeatColours.Select(c => new List<Sprite?> { Plate(Color.Lerp(c, BadgeFrame, 0.55f)), Plate(c), Plate(c) })],
        oreSprites = [.. GemsFaces.Icons()],
        outlineColors = [.. GemsFaces.OutlineColours],
    };

    /// <summary>
    /// The badge's parts: the seat plate, the avatar in its frame, the seat strip, the name, a row of gem icons,
    /// the card count, the uranium marker, the turn glow and the arrow between its two stops.
    /// </summary>
    public static void BuildBadge(QuartzCollectionDisplay badge)
    {
        var root = badge.SceneObject;
        // Made first so that it lies under everything else. It reaches 2% of the width and 8% of
        // the height past the badge on each side, and that margin is the part left visible around
        // the seat plate.
        badge.turnIndicator = FireworksTemplates.Picture(root, "TurnGlow", Arrow.WithAlpha(0.5f), new Vector2(-0.02f, -0.08f), new Vector2(1.02f, 1.08f)).SceneObject;
        badge.turnIndicator.SetActive(false);
        badge.cartBG = FireworksTemplates.Picture(root, "Cart", Color.White, Vector2.Zero, Vector2.One);
        badge.ColoredIndicator = FireworksTemplates.Picture(root, "Seat", Color.White, new Vector2(0f, 0f), new Vector2(0.035f, 1f));
        // Frame, outline and avatar are nested: each starts 0.01 of the width and 0.02 of the
        // height inside the one before (0.04, 0.05, 0.06 from the left). Keep that order and
        // spacing, or a larger picture covers a smaller one.
        badge.avatarFrame = FireworksTemplates.Picture(root, "AvatarFrame", Color.White, new Vector2(0.04f, 0.08f), new Vector2(0.26f, 0.92f));
        badge.avatarOutline = FireworksTemplates.Picture(root, "AvatarOutline", Color.White.WithAlpha(0.4f), new Vector2(0.05f, 0.1f), new Vector2(0.25f, 0.9f));
        badge.playerAvatar = FireworksTemplates.Picture(root, "Avatar", Color.White, new Vector2(0.06f, 0.12f), new Vector2(0.24f, 0.88f));
        badge.playerAvatar.PreserveAspect = true;
        // The name stops at 0.8, just short of the count plate at 0.82, and is held to one line so
        // that a long one does not run down into the gem row.
        badge.nameText = FireworksTemplates.OneLine(FireworksTemplates.Text(root, "Name", new Vector2(0.28f, 0.55f), new Vector2(0.8f, 0.98f)));
        badge.cardCountImg = FireworksTemplates.Picture(root, "CardCountPlate", BadgeFrame, new Vector2(0.82f, 0.55f), new Vector2(0.98f, 0.95f));
        // Has the same anchors as the plate made just before it, so the number lies centrally over
        // the plate; move the two together.
        badge.cardCount = FireworksTemplates.Text(root, "CardCount", new Vector2(0.82f, 0.55f), new Vector2(0.98f, 0.95f));
        var row = FireworksTemplates.Box(root, "Gems", new Vector2(0.28f, 0.05f), new Vector2(0.98f, 0.52f));
        var count = GemsFaces.GemColours.Length;
        // Divides the row evenly by the number of gem colours: with five, the icon at index 1
        // would span 0.2 to 0.4. The cast to float is needed because i / count in integers gives 0
        // for every index. Icons join the list from left to right, so an icon's list index is also
        // its gem index.
        for (var i = 0; i < count; i++)
            badge.icons.Add(Icon(row, "Gem" + (i + 1), new Vector2((float)i / count, 0f), new Vector2((float)(i + 1) / count, 1f)));
        // Overlaps the avatar's upper right corner and rises 5% above the badge, so it has to be
        // made after the avatar pictures.
        badge.uraniumIndicator = Marker(root, "Uranium", GemsFaces.Uranium, new Vector2(0.18f, 0.55f), new Vector2(0.3f, 1.05f));
        badge.uraniumIndicator.SetActive(false);
        // The two stops are equal in size and differ only by 0.04 of the badge's width. They draw
        // nothing; the badge reads their positions as the ends of the arrow's movement.
        badge.indicatorFirstPosition = Stop(root, "ArrowFirst", new Vector2(-0.1f, 0.3f), new Vector2(-0.02f, 0.7f));
        badge.indicatorSecondPosition = Stop(root, "ArrowSecond", new Vector2(-0.06f, 0.3f), new Vector2(0.02f, 0.7f));
        // Repeats the first stop's anchors, so the arrow starts exactly there. If that stop moves,
        // these numbers must follow.
        var arrow = Marker(root, "Arrow", Arrow, new Vector2(-0.1f, 0.3f), new Vector2(-0.02f, 0.7f), ShapeKind.Hexagon);
        badge.turnArrow = (RectTransform)arrow.Transform;
        arrow.SetActive(false);
    }

    /// <summary>A gem icon with its count: hidden (scale 0) until its amount is one or more.</summary>
    public static ImageIconDisplay Icon(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var holder = FireworksTemplates.Box(parent, name, min, max);
        var icon = ControlParts.Image(holder, "Icon", new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.95f));
        icon.SetPreserveAspect(true);
        // Touches pass through the icon to whatever lies below. The null-forgiving mark relies on
        // ControlParts.Image having filled in the inner image; a null would throw here, while the
        // view is being built.
        icon.image!.RaycastTarget = false;
        // Only the icon is scaled to zero. The holder stays active with its display component, and
        // the count is a child of the holder, so this scale does not reach it.
        icon.SceneObject.Transform.LocalScale = Vector3.Zero;
        // Hangs over the icon's lower right corner, 10% past the holder on both sides.
        var amount = FireworksTemplates.Text(holder, "Amount", new Vector2(0.4f, -0.1f), new Vector2(1.1f, 0.5f));
        return holder.AddComponent<ImageIconDisplay>(d =>
        {
            d.mainIcon = icon;
            d.iconAmount = amount;
            d.showTextOnOne = true;
        });
    }

    /// <summary>
    /// Replaces the picture's sprite with a plain shape and keeps its proportions, so a disc stays
    /// round between anchors that are not square. It returns the scene object, not the image,
    /// because callers switch it on and off or take its transform.
    /// </summary>
    private static SceneObject Marker(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max, ShapeKind shape = ShapeKind.Disc)
    {
        var image = FireworksTemplates.Picture(parent, name, colour, min, max);
        image.Sprite = Shapes.Get(shape);
        image.PreserveAspect = true;
        return image.SceneObject;
    }

    /// <summary>
    /// An empty box whose transform is all that matters: it marks a place for the arrow.
    /// </summary>
    private static RectTransform Stop(SceneObject parent, string name, Vector2 min, Vector2 max) =>
        (RectTransform)FireworksTemplates.Box(parent, name, min, max).Transform;

    /// <summary>The action banner's parts: the outline behind the solid plate, the message and its particles.</summary>
    public static void BuildActionBanner(QuartzActionBannerWidget banner)
    {
        var root = banner.SceneObject;
        // Larger than the solid plate by 2% of the width and 8% of the height on each side. Made
        // before the plate, it shows only as a rim around it.
        banner.coloredOutline = FireworksTemplates.Picture(root, "Outline", Color.White, new Vector2(-0.02f, -0.08f), new Vector2(1.02f, 1.08f));
        banner.solidBackground = FireworksTemplates.Picture(root, "Solid", Color.White, Vector2.Zero, Vector2.One);
        banner.bannerMessage = FireworksTemplates.Text(root, "Message", Vector2.Zero, Vector2.One);
        banner.partSys = Sparks(root, 24f);
    }

    /// <summary>
    /// A banner's sparks: an emitter in the banner's middle that flies its particles out over the banner's edges in
    /// canvas units, drawn by the canvas, emitting <paramref name="rate"/> a second while it plays.
    /// </summary>
    public static ParticleEmitter Sparks(SceneObject parent, float rate)
    {
        var holder = FireworksTemplates.Box(parent, "Particles", Vector2.Zero, Vector2.One);
        var emitter = holder.AddComponent<ParticleEmitter>(e =>
        {
            e.Seed = 11;
            // The number of live particles settles near rate times lifetime: 24 × 0.9 is about 22
            // for the action banner and 40 × 0.9 = 36 for the card banner. Both stay below the cap
            // of 120, which a rate above about 133 would reach.
            e.EmissionRate = rate;
            e.Lifetime = 0.9f;
            // At this speed a particle covers up to 160 × 0.9 = 144 canvas units in its life, if
            // nothing slows it.
            e.StartSpeed = 160f;
            e.StartSize = 9f;
            e.MaxParticles = 120;
        });
        // The emitter only runs the particles; this graphic draws them, so it needs the emitter
        // made above. It ignores touches, since the box covers the whole parent.
        holder.AddComponent<ParticleGraphic>(g =>
        {
            g.emitter = emitter;
            g.RaycastTarget = false;
        });
        return emitter;
    }

    /// <summary>The attack marker: a cross whose colour its animator's two states set.</summary>
    public static void BuildAttackMarker(QuartzAttackWidget widget)
    {
        var image = FireworksTemplates.Picture(widget.SceneObject, "Marker", AttackOn, Vector2.Zero, Vector2.One);
        image.Sprite = Shapes.Get(ShapeKind.Cross);
        image.PreserveAspect = true;
        var animator = QuartzAttackWidget.Clips();
        // The two names must match the states that QuartzAttackWidget.Clips defines. The actions
        // capture this marker's image, so they colour this widget's cross.
        animator.Bind("ShowEnabled", () => image.Color = AttackOn);
        animator.Bind("ShowDisabled", () => image.Color = AttackOff);
        // The component and the widget hold the same animator: the component carries it in the
        // scene, and the widget uses it to change state. Giving them different ones would leave
        // the cross unchanged.
        widget.SceneObject.AddComponent(new AnimatorComponent { Animator = animator });
        widget.animator = animator;
    }

    /// <summary>The crystals' materials: the glow ball's seven parameters, the crystal's two frequencies.</summary>
    public static Material BallMaterial() => new("QuartzCrystalBall", Quartz_SetupCrystalShader.kOutline, Quartz_SetupCrystalShader.kDistortion,
        Quartz_SetupCrystalShader.kSpeed, Quartz_SetupCrystalShader.kWave01, Quartz_SetupCrystalShader.kWave02, Quartz_SetupCrystalShader.kWave03, Quartz_SetupCrystalShader.kScale);

    /// <summary>
    /// Returns a new material per call, as BallMaterial does, so setting the frequencies of one
    /// crystal leaves the others alone.
    /// </summary>
    public static Material CrystalMaterial() => new("QuartzCrystal", Quartz_SetupCrystalShader.kFrequency, Quartz_SetupCrystalShader.kGlowFrequency);

    /// <summary>The radiation layer's material with its speed.</summary>
    public static Material RadiationMaterial() => new("QuartzRadiation", QuartzBackgroundController.kSpeedProperty);

    /// <summary>A crystal between the anchors: the glow ball behind the crystal and its explosion over both.</summary>
    public static Quartz_SetupCrystalShader Crystal(SceneObject parent, string name, Vector2 min, Vector2 max, Color colour)
    {
        var holder = FireworksTemplates.Box(parent, name, min, max);
        var ball = FireworksTemplates.Picture(holder, "Ball", CrystalGlow, new Vector2(-0.1f, -0.1f), new Vector2(1.1f, 1.1f));
        ball.Sprite = Shapes.Get(ShapeKind.Disc);
        ball.PreserveAspect = true;
        ball.Material = BallMaterial();
        var crystal = FireworksTemplates.Picture(holder, "Crystal", colour, new Vector2(0.2f, 0.1f), new Vector2(0.8f, 0.9f));
        crystal.Sprite = Shapes.Get(ShapeKind.Hexagon);
        crystal.PreserveAspect = true;
        crystal.Material = CrystalMaterial();
        // Made last so that it covers ball and crystal, and larger than both at 20% past the
        // holder on each side. It stays inactive until the crystal's component shows it.
        var explosion = FireworksTemplates.Picture(holder, "Explosion", Explosion, new Vector2(-0.2f, -0.2f), new Vector2(1.2f, 1.2f));
        explosion.Sprite = Shapes.Get(ShapeKind.Cross);
        explosion.PreserveAspect = true;
        explosion.SceneObject.SetActive(false);
        var shader = holder.AddComponent<Quartz_SetupCrystalShader>(s =>
        {
            s.crystal = crystal;
            s.crystalBall = ball;
            s.explosion = explosion.SceneObject;
        });
        holder.AddComponent<QuartzCrystalLook>(l => (l.crystal, l.ball) = (crystal, ball));
        // Must come after the images, their materials and the component's fields are set, because
        // the setup works on them.
        shader.Lvl01Setup();
        return shader;
    }

    /// <summary>The mine: a plate with a row of six crystals, and the special crystal in the middle.</summary>
    public static void BuildMine(QuartzMineUranium mine)
    {
        var root = mine.SceneObject;
        FireworksTemplates.Picture(root, "Plate", MinePlate, Vector2.Zero, Vector2.One);
        var parent = FireworksTemplates.Box(root, "Bombs", new Vector2(0.02f, 0.05f), new Vector2(0.98f, 0.95f));
        mine.bombParent = parent;
        // The row is split by the number of crystals: with six, the one at index 2 spans 0.333 to
        // 0.5. The list keeps the order from left to right.
        for (var i = 0; i < Crystals; i++)
        {
            var crystal = Crystal(parent, "Crystal" + (i + 1), new Vector2((float)i / Crystals, 0f), new Vector2((float)(i + 1) / Crystals, 1f), CrystalColour);
            // Hidden only after Crystal has finished its setup, so a crystal is ready when the
            // mine switches it on.
            crystal.SceneObject.SetActive(false);
            mine.bombList.Add(crystal);
        }
        // Placed under the root and not in the bombs' box, so it lies over the middle of the row
        // and is not one of bombParent's children.
        mine.littleGiftObject = Crystal(root, "LittleGift", new Vector2(0.4f, 0.05f), new Vector2(0.6f, 0.95f), Gift);
        mine.littleGiftObject.SceneObject.SetActive(false);
    }

    /// <summary>The background: the felt, and the radiation layer over the whole table, hidden until its look shows it moving.</summary>
    public static void BuildBackground(QuartzBackgroundController background)
    {
        var root = background.SceneObject;
        // Reuses a Canvas, and below a LocalCanvas, that the object already has, so no second one
        // is added.
        if (root.GetComponent<Canvas>() == null)
            root.AddComponent<Canvas>();
        var canvas = root.GetComponent<LocalCanvas>() ?? root.AddComponent<LocalCanvas>();
        canvas.InitializeCanvas();
        canvas.sortingLayerName = "BG";
        // Keeps a material that was assigned beforehand and makes the default only when there is
        // none.
        background.backgroundMaterial ??= RadiationMaterial();
        var felt = FireworksTemplates.Picture(root, "Felt", GemsTemplates.Felt, Vector2.Zero, Vector2.One);
        // Without a sprite the picture is a flat rectangle of the felt colour, with no plate shape
        // at its edges.
        felt.Sprite = null;
        background.radiationImage = FireworksTemplates.Picture(root, "Radiation", Radiation, Vector2.Zero, Vector2.One);
        root.AddComponent<QuartzRadiationLook>(l => l.radiation = background.radiationImage);
    }

    // A banner's layer over the display, on the layer of popups, with its plate across the middle.
    private static SceneObject Layer(SceneObject root, Color plate, out Image back)
    {
        // The layer fills the whole banner object, while the plate takes only the band from 0.42
        // to 0.58 of its height. Callers place their parts in the layer's coordinates, not the
        // plate's, so their heights must stay within about that band to lie on the plate.
        var layer = FireworksTemplates.Box(root, "Layer", Vector2.Zero, Vector2.One);
        layer.AddComponent<Canvas>();
        var canvas = layer.AddComponent<LocalCanvas>();
        canvas.InitializeCanvas();
        canvas.sortingLayerName = "HUD";
        // Puts the banner above canvases of the same sorting layer that have a lower order.
        canvas.SetSortingOrder(20);
        back = FireworksTemplates.Picture(layer, "Plate", plate, new Vector2(0.02f, 0.42f), new Vector2(0.98f, 0.58f));
        return layer;
    }

    public static void BuildCardBanner(Quartz_CardBanner banner)
    {
        var layer = Layer(banner.SceneObject, BannerBack, out var plate);
        banner.outline = FireworksTemplates.Picture(layer, "Outline", Color.White, new Vector2(0.01f, 0.415f), new Vector2(0.99f, 0.585f));
        // The outline is made after the plate that Layer adds, so it would cover it. Moving it to
        // the front of the child list puts it behind, leaving a rim of 0.01 at the sides and 0.005
        // above and below.
        banner.outline.SceneObject.Transform.SetAsFirstSibling();
        banner.colorMask = plate;
        banner.myAvatar = FireworksTemplates.Picture(layer, "Card", Color.White, new Vector2(0.04f, 0.43f), new Vector2(0.22f, 0.57f));
        banner.myAvatar.PreserveAspect = true;
        banner.myTitle = ControlParts.Child<CanvasText>(layer, "Title", t =>
        {
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.RaycastTarget = false;
        }, new Vector2(0.24f, 0.5f), new Vector2(0.76f, 0.57f));
        // The typing effect sits on the title's own object, so the title has to exist first.
        banner.TAP = banner.myTitle.SceneObject.AddComponent<TypewriterText>();
        banner.playerNickname = FireworksTemplates.Text(layer, "Nickname", new Vector2(0.24f, 0.43f), new Vector2(0.76f, 0.5f));
        banner.outlineImg = FireworksTemplates.Picture(layer, "AvatarOutline", Color.White.WithAlpha(0.5f), new Vector2(0.77f, 0.43f), new Vector2(0.97f, 0.57f));
        banner.playerImage = FireworksTemplates.Picture(layer, "Avatar", Color.White, new Vector2(0.78f, 0.44f), new Vector2(0.96f, 0.56f));
        banner.playerImage.PreserveAspect = true;
        banner.particle = Sparks(layer, 40f);
    }

    public static void BuildEndTurn(QuartzEndTurn banner)
    {
        var layer = Layer(banner.SceneObject, BannerBack, out _);
        // Fills in the default gem icons only when no sprites were supplied, so a list set
        // beforehand is kept.
        if (banner.oreSprites.Count == 0)
            banner.oreSprites = [.. GemsFaces.Icons()];
        banner.cart = FireworksTemplates.Picture(layer, "Cart", Color.White, new Vector2(0.03f, 0.43f), new Vector2(0.23f, 0.57f));
        banner.avatarOutline = FireworksTemplates.Picture(layer, "AvatarOutline", Color.White.WithAlpha(0.5f), new Vector2(0.05f, 0.44f), new Vector2(0.21f, 0.56f));
        banner.playerAvatar = FireworksTemplates.Picture(layer, "Avatar", Color.White, new Vector2(0.06f, 0.45f), new Vector2(0.2f, 0.55f));
        banner.playerAvatar.PreserveAspect = true;
        banner.title = FireworksTemplates.Text(layer, "Title", new Vector2(0.25f, 0.51f), new Vector2(0.97f, 0.575f));
        var row = FireworksTemplates.Box(layer, "Ores", new Vector2(0.25f, 0.43f), new Vector2(0.97f, 0.5f));
        var count = GemsFaces.GemColours.Length;
        // Same split and order as the badge's row. The icons start at scale zero, so the row looks
        // empty until amounts are set.
        for (var i = 0; i < count; i++)
            banner.ores.Add(Icon(row, "Ore" + (i + 1), new Vector2((float)i / count, 0f), new Vector2((float)(i + 1) / count, 1f)));
    }

    public static void BuildExplosionBanner(Quartz_ExplosionBanner banner)
    {
        var layer = Layer(banner.SceneObject, ExplosionBack, out _);
        // The picture ends at 0.24 and the title starts at 0.26, so the two do not overlap on the
        // plate.
        banner.myAvatar = FireworksTemplates.Picture(layer, "Avatar", Color.White, new Vector2(0.04f, 0.43f), new Vector2(0.24f, 0.57f));
        banner.myAvatar.PreserveAspect = true;
        banner.myTitle = FireworksTemplates.Text(layer, "Title", new Vector2(0.26f, 0.44f), new Vector2(0.96f, 0.56f));
    }

    public static void BuildStashBanner(Quartz_StashBanner banner)
    {
        var layer = Layer(banner.SceneObject, StashBack, out _);
        banner.myCard01 = FireworksTemplates.Picture(layer, "Card", Color.White, new Vector2(0.04f, 0.43f), new Vector2(0.18f, 0.57f));
        banner.myCard01.PreserveAspect = true;
        // Fills only the lower half of the band, from 0.43 to 0.5, so the amount reads beside the
        // card's foot. The title starts where it ends, at 0.3.
        banner.cardAmount = FireworksTemplates.Text(layer, "Amount", new Vector2(0.18f, 0.43f), new Vector2(0.3f, 0.5f));
        banner.title = FireworksTemplates.Text(layer, "Title", new Vector2(0.3f, 0.44f), new Vector2(0.78f, 0.56f));
        banner.imageAvatar = FireworksTemplates.Picture(layer, "Avatar", Color.White, new Vector2(0.8f, 0.43f), new Vector2(0.96f, 0.57f));
        banner.imageAvatar.PreserveAspect = true;
    }

    public static void BuildCardEnable(Quartz_CardEnable banner)
    {
        var layer = Layer(banner.SceneObject, BannerBack, out _);
        // The title's wording is fixed, so it is set once here and no field keeps the text.
        FireworksTemplates.Text(layer, "Title", new Vector2(0.3f, 0.44f), new Vector2(0.96f, 0.56f)).SetText(new LocalizedString("quartz_steal_card"));
        // An empty box at the banner's left that gives the card its place and size; the title
        // starts to its right, at 0.3.
        banner.cardHolder = (RectTransform)FireworksTemplates.Box(layer, "CardHolder", new Vector2(0.06f, 0.43f), new Vector2(0.26f, 0.57f)).Transform;
    }
}
