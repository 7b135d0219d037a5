using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Couples;

/// <summary>
/// The couples quiz's templates as code: the parts its views name, made when a copy first joins a scene, and the
/// colours a test can look for.
/// </summary>
public static class CouplesTemplates
{
    public static readonly Color Myself = Color.FromBytes(230, 90, 140);
    public static readonly Color You = Color.FromBytes(70, 130, 220);

    /// <summary>A revealed row's plate: the partners agreed, or not.</summary>
    public static readonly Color Positive = Color.FromBytes(40, 170, 90);
    public static readonly Color Negative = Color.FromBytes(200, 50, 50);

    /// <summary>A row's plate before its reveal.</summary>
    public static readonly Color Unrevealed = Color.FromBytes(70, 50, 90);

    /// <summary>The reveal's background.</summary>
    public static readonly Color Backdrop = Color.FromBytes(50, 20, 60);

    /// <summary>The transition's picture.</summary>
    public static readonly Color TransitionPlate = Color.FromBytes(240, 110, 170);

    /// <summary>The TV badges' nickname backgrounds.</summary>
    public static readonly Color NicknameBackground = Color.FromBytes(0, 0, 0, 90);

    /// <summary>The announcement's colours: the primary one tints its texts, the secondary one its panel and band.</summary>
    public static readonly AppColor AnnouncementPrimary = new(AppColorsEnum.white100);
    public static readonly AppColor AnnouncementSecondary = new(AppColorsEnum.blue);

    public static readonly Color IconBase = Color.FromBytes(250, 240, 230);
    public static readonly Color IconAccent = Color.FromBytes(240, 120, 60);

    /// <summary>The length of a row's positive or negative state.</summary>
    public const float ResolutionLength = 0.8f;

    /// <summary>The transition: one clip, its jaw and offset following the clip's time.</summary>
    public static VOV_transition Transition()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(VOV_transition.kMain, VOV_transition.Seconds));
        return new VOV_transition { MainAnimationName = VOV_transition.kMain, mainAnimator = animator };
    }

    /// <summary>
    /// The reveal: its clip lays the rows out and opens the background's jaws, starts the reveal (which holds it) once
    /// they are open, and once released runs the background's sheen across to its end.
    /// </summary>
    public static VovResultsAnimation Results()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(VovResultsAnimation.kMain, VovResultsAnimation.kLength)
            .AddEvent(0f, nameof(VovResultsAnimation.RebuildContent))
            .AddEvent(VovResultsAnimation.kOpening, nameof(VovResultsAnimation.Initiate))
            .AddEvent(VovResultsAnimation.kOpening + 0.1f, nameof(VovResultsAnimation.SkipStepSequence)));
        return new VovResultsAnimation { template = "VovResultsAnimation", mainAnimator = animator, baseResultTemplate = ResultRow, baseDot = Dot };
    }

    public static CoupleIcon Icon() => new() { name = "CoupleIcon" };

    public static BaseCoupleWidget TvCouple() => new() { name = "CoupleWidget", displayIndividualNicknames = true, isAnimated = true };

    public static TvAnnouncement Announcement() => new() { name = "TvAnnouncement" };

    public static void BuildResults(VovResultsAnimation screen)
    {
        var root = screen.SceneObject;
        var background = FireworksTemplates.Picture(root, "Background", Backdrop, Vector2.Zero, Vector2.One);
        background.RaycastTarget = true;
        screen.material = new Material("VovResultsBackground", VovResultsAnimation.kOffset, VovResultsAnimation.kJaw);
        background.Material = screen.material;
        root.AddComponent<VovResultsBackgroundLook>(l => l.image = background);
        screen.logo = FireworksTemplates.Picture(root, "Logo", Color.FromBytes(250, 200, 220), new Vector2(0.3f, 0.9f), new Vector2(0.7f, 0.97f));
        screen.questionText = Label(root, "Question", new Vector2(0.04f, 0.8f), new Vector2(0.96f, 0.88f), Color.White);

        var view = FireworksTemplates.Picture(root, "Scroll", Color.FromBytes(0, 0, 0, 40), new Vector2(0.02f, 0.32f), new Vector2(0.98f, 0.78f));
        view.RaycastTarget = true;
        view.SceneObject.AddComponent<Mask>();
        var content = FireworksTemplates.Box(view.SceneObject, "Holder", Vector2.Zero, Vector2.One);
        screen.holder = (RectTransform)content.Transform;
        view.SceneObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = screen.holder;
            s.Vertical = false;
        });
        screen.scroll = view.SceneObject.AddComponent<ScrollViewEx>(s => s.inertia = false);
        screen.dotsHolder = (RectTransform)FireworksTemplates.Box(root, "Dots", new Vector2(0.3f, 0.25f), new Vector2(0.7f, 0.3f)).Transform;
        screen.action = FireworksTemplates.Button(root, "Next", FacesGame.ButtonColour, new Vector2(0.25f, 0.08f), new Vector2(0.75f, 0.18f), "couples_reveal_next");
    }

    /// <summary>A couple's row: the plate, the couple's nickname, both partners with their nicknames, the arrows' track and the score.</summary>
    public static VovResolutionComponent ResultRow(SceneObject holder)
    {
        var root = FireworksTemplates.Box(holder, "Couple", Vector2.Zero, Vector2.One);
        var plate = FireworksTemplates.Picture(root, "Plate", Unrevealed, new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.97f));
        var row = root.AddComponent<VovResolutionComponent>();
        row.resultPlate = plate;
        // Every name keeps inside the plate's rounded edges, shrunk to fit: a newcomer's "Jogador 2077" stays on the card.
        row.coupleNickname = Label(root, "CoupleNickname", new Vector2(0.07f, 0.84f), new Vector2(0.93f, 0.95f), Color.White);
        row.myself = FireworksTemplates.Picture(root, "Myself", Myself, new Vector2(0.06f, 0.5f), new Vector2(0.34f, 0.8f));
        row.you = FireworksTemplates.Picture(root, "You", You, new Vector2(0.66f, 0.5f), new Vector2(0.94f, 0.8f));
        row.myselfNickname = Label(root, "MyselfNickname", new Vector2(0.07f, 0.42f), new Vector2(0.4f, 0.5f), Color.White);
        row.youNickname = Label(root, "YouNickname", new Vector2(0.6f, 0.42f), new Vector2(0.93f, 0.5f), Color.White);
        row.myselfNickname2 = Label(root, "MyselfNickname2", new Vector2(0.07f, 0.06f), new Vector2(0.38f, 0.14f), Myself);
        row.youNickname2 = Label(root, "YouNickname2", new Vector2(0.62f, 0.06f), new Vector2(0.93f, 0.14f), You);

        var track = FireworksTemplates.Box(root, "Track", new Vector2(0.1f, 0.24f), new Vector2(0.9f, 0.4f));
        row.lTransform = Mark(track, "Left", new Vector2(0f, 0f), new Vector2(0.08f, 1f));
        row.rTransform = Mark(track, "Right", new Vector2(0.92f, 0f), new Vector2(1f, 1f));
        row.mPivot = (RectTransform)FireworksTemplates.Box(track, "MPivot", new Vector2(0.1f, 0f), new Vector2(0.2f, 1f)).Transform;
        row.yPivot = (RectTransform)FireworksTemplates.Box(track, "YPivot", new Vector2(0.8f, 0f), new Vector2(0.9f, 1f)).Transform;
        row.myselfArrow = Arrow(track, "MyselfArrow", Myself, 0.55f);
        row.youArrow = Arrow(track, "YouArrow", You, 0.05f);
        row.score = Label(root, "Score", new Vector2(0.4f, 0.04f), new Vector2(0.6f, 0.2f), Color.White);

        row.burstLeft = Burst(root, "BurstLeft");
        row.burstRight = Burst(root, "BurstRight");
        row.scoreBurst = Burst(root, "ScoreBurst", ScoreBurstColour);
        row.mainAnimation = new Animator();
        // A matching answer swells the row; a mismatch shakes it; a couple that matched keeps a gentle beat.
        row.mainAnimation.AddState(new AnimatorState(VovResolutionComponent.kPositve, ResolutionLength) { Look = StateLook.Pop(1.12f) }
            .AddEvent(ResolutionLength, nameof(VovResolutionComponent.PlayCoupleLoop)));
        row.mainAnimation.AddState(new AnimatorState(VovResolutionComponent.kNegative, ResolutionLength) { Look = StateLook.Shake(new Vector3(10f, 0f, 0f)) });
        row.mainAnimation.Bind(nameof(VovResolutionComponent.PlayCoupleLoop), row.PlayCoupleLoop);
        root.AddComponent(new AnimatorComponent { Animator = row.mainAnimation });
        row.animator = new Animator();
        row.animator.AddState(new AnimatorState(VovResolutionComponent.kPositiveLoop, 1f, loop: true) { Look = StateLook.Pop(1.04f) });
        plate.SceneObject.AddComponent(new AnimatorComponent { Animator = row.animator });
        return row;
    }

    // An end mark of the arrows' track.
    private static RectTransform Mark(SceneObject track, string name, Vector2 min, Vector2 max) =>
        (RectTransform)FireworksTemplates.Picture(track, name, Color.FromBytes(255, 255, 255, 60), min, max).SceneObject.Transform;

    // An arrow: a small plate of its player's colour, hidden until the reveal, centred on the track.
    private static RectTransform Arrow(SceneObject track, string name, Color colour, float top)
    {
        var arrow = FireworksTemplates.Picture(track, name, colour, new Vector2(0.46f, top), new Vector2(0.54f, top + 0.4f));
        arrow.SceneObject.SetActive(false);
        return (RectTransform)arrow.SceneObject.Transform;
    }

    private static VisualEffect Burst(SceneObject parent, string name, Color? colour = null)
    {
        var effect = FireworksTemplates.Box(parent, name, new Vector2(0.45f, 0.45f), new Vector2(0.55f, 0.55f)).AddComponent<VisualEffect>();
        effect.AddBurst(30, colour ?? BurstColour);
        return effect;
    }

    /// <summary>The sparks of an arrow that lands and of a couple's header, and those of a score that moves.</summary>
    public static readonly Color BurstColour = Color.FromBytes(255, 140, 200);

    public static readonly Color ScoreBurstColour = Color.FromBytes(255, 210, 70);

    /// <summary>An index dot.</summary>
    public static Image Dot(SceneObject holder) => FireworksTemplates.Picture(holder, "Dot", Color.White, new Vector2(0.45f, 0.1f), new Vector2(0.55f, 0.9f));

    /// <summary>A couple's badge: the two avatars side by side, the score under them, each nickname on its background with the option.</summary>
    public static void BuildCouple(BaseCoupleWidget widget)
    {
        var root = widget.SceneObject;
        var content = FireworksTemplates.Box(root, "Content", Vector2.Zero, Vector2.One);
        widget.content = content;
        FireworksTemplates.Picture(content, "Plate", Color.FromBytes(40, 20, 50, 200), Vector2.Zero, Vector2.One);
        widget.myself = FireworksTemplates.Picture(content, "Myself", Myself, new Vector2(0.05f, 0.45f), new Vector2(0.47f, 0.95f));
        widget.you = FireworksTemplates.Picture(content, "You", You, new Vector2(0.53f, 0.45f), new Vector2(0.95f, 0.95f));
        widget.score = Label(content, "Score", new Vector2(0.3f, 0.02f), new Vector2(0.7f, 0.2f), Color.White);
        if (widget.displayIndividualNicknames)
        {
            widget.nicknameBackgrounds =
            [
                FireworksTemplates.Picture(content, "MyselfBG", Color.FromBytes(0, 0, 0, 90), new Vector2(0.02f, 0.22f), new Vector2(0.49f, 0.42f)),
                FireworksTemplates.Picture(content, "YouBG", Color.FromBytes(0, 0, 0, 90), new Vector2(0.51f, 0.22f), new Vector2(0.98f, 0.42f)),
            ];
            widget.myselfNickname = Label(widget.nicknameBackgrounds[0].SceneObject, "MyselfNickname", Vector2.Zero, Vector2.One, Color.White);
            widget.youNickname = Label(widget.nicknameBackgrounds[1].SceneObject, "YouNickname", Vector2.Zero, Vector2.One, Color.White);
        }
        if (widget.isAnimated)
        {
            widget.animator = new Animator();
            widget.animator.AddState(new AnimatorState(BaseCoupleWidget.kHeader, 0.6f) { Look = StateLook.SlideIn(new Vector3(0f, 30f, 0f)) });
            content.AddComponent(new AnimatorComponent { Animator = widget.animator });
            widget.burstPivot = (RectTransform)FireworksTemplates.Box(content, "BurstPivot", new Vector2(0.45f, 0.8f), new Vector2(0.55f, 1f)).Transform;
            widget.burstEffect = Burst(content, "Burst");
        }
    }

    /// <summary>A couple's icon: its background across the row, the rank, both avatars, the nickname and the score.</summary>
    public static void BuildIcon(CoupleIcon icon)
    {
        var root = icon.SceneObject;
        var content = FireworksTemplates.Box(root, "Content", Vector2.Zero, Vector2.One);
        icon.content = content;
        icon.BG = FireworksTemplates.Picture(content, "BG", icon.baseColor, Vector2.Zero, Vector2.One);
        icon.rank = Label(content, "Rank", new Vector2(0.01f, 0.1f), new Vector2(0.13f, 0.9f), Color.FromBytes(30, 30, 40));
        icon.myself = FireworksTemplates.Picture(content, "Myself", Myself, new Vector2(0.14f, 0.1f), new Vector2(0.24f, 0.9f));
        icon.you = FireworksTemplates.Picture(content, "You", You, new Vector2(0.25f, 0.1f), new Vector2(0.35f, 0.9f));
        icon.nickname = Label(content, "Nickname", new Vector2(0.37f, 0.1f), new Vector2(0.82f, 0.9f), icon.accentColor);
        icon.score = Label(content, "Score", new Vector2(0.84f, 0.1f), new Vector2(0.99f, 0.9f), icon.accentColor);
    }

    /// <summary>The announcement: its panel and band (the primary parts), both avatars, the icon, the nickname and the text (the secondary parts).</summary>
    /// <summary>The couple's sign on the TV's announcement: the hearts suit's red heart on its white disc.</summary>
    public static Sprite CoupleHeart() => Cards.Hearts.HeartsTemplates.Suit(HeartsSuit);

    private const int HeartsSuit = 4;

    public static void BuildAnnouncement(TvAnnouncement announcement)
    {
        var root = announcement.SceneObject;
        var panel = Part(root, "Panel", Color.FromBytes(60, 20, 70), Vector2.Zero, Vector2.One);
        var band = Part(root, "Band", Color.FromBytes(90, 40, 100), new Vector2(0f, 0.05f), new Vector2(1f, 0.3f));
        announcement.myself = FireworksTemplates.Picture(root, "Myself", Myself, new Vector2(0.05f, 0.4f), new Vector2(0.3f, 0.95f));
        announcement.you = FireworksTemplates.Picture(root, "You", You, new Vector2(0.7f, 0.4f), new Vector2(0.95f, 0.95f));
        announcement.coupleIcon = FireworksTemplates.Picture(root, "Icon", Color.White, new Vector2(0.44f, 0.6f), new Vector2(0.56f, 0.9f));
        announcement.nickname = Label(root, "Nickname", new Vector2(0.32f, 0.4f), new Vector2(0.68f, 0.58f), Color.White);
        announcement.announcementText = Label(band.SceneObject, "Text", Vector2.Zero, Vector2.One, Color.White);
        announcement.PrimaryObjects = [panel, band];
        announcement.SecondaryObjects = [announcement.nickname, announcement.announcementText];
    }

    /// <summary>The answer button's faces: selected basic, special basic, spicy, special spicy, then the unselected four in that order.</summary>
    public static readonly Gradient[] Faces =
    [
        Gradient.Between(Color.FromBytes(250, 150, 190), Color.FromBytes(230, 90, 140)),
        Gradient.Between(Color.FromBytes(255, 220, 110), Color.FromBytes(240, 160, 40)),
        Gradient.Between(Color.FromBytes(255, 120, 90), Color.FromBytes(200, 30, 40)),
        Gradient.Between(Color.FromBytes(200, 110, 255), Color.FromBytes(120, 30, 200)),
        Gradient.Between(Color.FromBytes(120, 80, 110), Color.FromBytes(90, 60, 90)),
        Gradient.Between(Color.FromBytes(130, 110, 70), Color.FromBytes(100, 80, 50)),
        Gradient.Between(Color.FromBytes(130, 70, 70), Color.FromBytes(100, 40, 40)),
        Gradient.Between(Color.FromBytes(100, 70, 130), Color.FromBytes(70, 40, 100)),
    ];

    /// <summary>The header strip's gradient under the question.</summary>
    public static readonly Gradient Header = Gradient.Between(Color.FromBytes(120, 40, 110), Color.FromBytes(60, 20, 80));

    /// <summary>The header band: a gradient widget of the header's colours.</summary>
    public static GradientWidget HeaderWidget() => new() { name = "GradientWidget", internalGradient = Header };

    /// <summary>The step numbers' colour on the track.</summary>
    public static readonly AppColor TrackNumbers = new(AppColorsEnum.white100);

    public static readonly Color TrackBar = Color.FromBytes(250, 200, 225);

    /// <summary>The wave colours for a question's kind: each layer's colour and highlight.</summary>
    public static List<Color> WavesFor(bool special, bool spicy) => (special, spicy) switch
    {
        (true, _) => [Color.FromBytes(140, 100, 30), Color.FromBytes(240, 190, 70), Color.FromBytes(120, 80, 20), Color.FromBytes(220, 160, 50), Color.FromBytes(100, 60, 20), Color.FromBytes(200, 140, 40)],
        (false, true) => [Color.FromBytes(140, 30, 40), Color.FromBytes(230, 80, 70), Color.FromBytes(120, 20, 35), Color.FromBytes(210, 60, 60), Color.FromBytes(100, 15, 30), Color.FromBytes(190, 50, 50)],
        _ => [Color.FromBytes(110, 40, 100), Color.FromBytes(200, 90, 170), Color.FromBytes(95, 35, 90), Color.FromBytes(180, 80, 150), Color.FromBytes(80, 30, 80), Color.FromBytes(160, 70, 140)],
    };

    /// <summary>The track: the bar across the widget, the step numbers under it and the steps over it, each with three two-avatar slots.</summary>
    public static void BuildProgression(CoupleProgression track)
    {
        var root = track.SceneObject;
        track.bar = FireworksTemplates.Picture(root, "Bar", TrackBar, new Vector2(0f, 0.42f), new Vector2(1f, 0.5f));
        var count = Math.Max(1, track.steps);
        for (var i = 0; i < count; i++)
        {
            var (left, right) = ((float)i / count, (i + 1f) / count);
            // Each number keeps to its own step with room either side, shrunk to fit: "10" and "11" never read as one.
            var room = 0.12f / count;
            var number = Label(root, "Number" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(left + room, 0f), new Vector2(right - room, 0.4f), Color.White);
            number.textStyle.reduceSizeIfNeeded = true;
            FireworksTemplates.OneLine(number);
            number.SetTextNotLocalized((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            track.progressionNumbers.Add(number);
            var step = FireworksTemplates.Box(root, "Step" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(left, 0.52f), new Vector2(right, 1f));
            var component = step.AddComponent<CoupleProgressionComponent>(c => c.progressionIndex = i + 1);
            for (var slot = 0; slot < 3; slot++)
            {
                var (bottom, top) = (slot / 3f, (slot + 1f) / 3f);
                var images = new NestedList<Image> { list = [] };
                foreach (var (name, colour, min, max) in new[] { ("First", Myself, 0f, 0.5f), ("Second", You, 0.5f, 1f) })
                {
                    var holder = FireworksTemplates.Box(step, "Slot" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + name, new Vector2(min, bottom), new Vector2(max, top));
                    images.list!.Add(FireworksTemplates.Picture(holder, "Avatar", colour, Vector2.Zero, Vector2.One));
                    holder.SetActive(false);
                }
                component.visibleCouples.Add(images);
            }
            component.CurrentDisplay = 0;
            track.progression.Add(component);
        }
    }

    /// <summary>The answer button: the content (scaled by the selection) holds both faces on their canvas groups, the avatar and the label; the whole is the clickable.</summary>
    public static void BuildSelect(CoupleSelect button)
    {
        var root = button.SceneObject;
        var content = FireworksTemplates.Box(root, "Content", Vector2.Zero, Vector2.One);
        button.content = (RectTransform)content.Transform;
        var off = FireworksTemplates.Box(content, "Off", Vector2.Zero, Vector2.One);
        button.offCanvas = off.AddComponent<CanvasGroup>();
        button.offState = Face(off, "OffState");
        var on = FireworksTemplates.Box(content, "On", Vector2.Zero, Vector2.One);
        button.onCanvas = on.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        button.onState = Face(on, "OnState");
        button.ownerImage = FireworksTemplates.Picture(content, "Owner", Color.White, new Vector2(0.04f, 0.12f), new Vector2(0.3f, 0.88f));
        button.ownerImage.Sprite = null;
        button.buttonMessage = Label(content, "Message", new Vector2(0.32f, 0.1f), new Vector2(0.96f, 0.9f), Color.White);
        // Over everything, so that no part takes the tap.
        var hit = ControlParts.Child<Image>(root, "Click", i =>
        {
            i.Color = new Color(0f, 0f, 0f, 0f);
            i.RaycastTarget = true;
        }, Vector2.Zero, Vector2.One);
        button.click = hit.SceneObject.AddComponent<ClickableComponent>();
    }

    private static Image Face(SceneObject parent, string name)
    {
        var face = ControlParts.Child<Image>(parent, name, i =>
        {
            i.Color = Color.White;
            i.RaycastTarget = false;
            i.UseGradient = true;
        }, Vector2.Zero, Vector2.One);
        return face;
    }

    /// <summary>The gradient widget's image across the widget.</summary>
    public static Image BuildGradient(GradientWidget widget) => Face(widget.SceneObject, "Gradient");

    /// <summary>The background: the pattern, three wave layers drawn with their materials, and the grey overlay (hidden).</summary>
    public static void BuildBackground(VovBgController background)
    {
        var root = background.SceneObject;
        background.pattern = FireworksTemplates.Picture(root, "Pattern", Color.White, Vector2.Zero, Vector2.One);
        background.pattern.Sprite = null;
        background.FitPattern();
        var basic = WavesFor(false, false);
        Material Wave(int i, float top)
        {
            var material = new Material("VovWaves0" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), VovBgController.kColor, VovBgController.kHighlightColor);
            material.SetColor(VovBgController.kColor, basic[2 * i]);
            material.SetColor(VovBgController.kHighlightColor, basic[2 * i + 1]);
            var wave = FireworksTemplates.Picture(root, "Waves0" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White, Vector2.Zero, new Vector2(1f, top));
            wave.Sprite = null;
            wave.Material = material;
            wave.SceneObject.AddComponent<CouplesWaveLook>(l => l.wave = wave);
            return material;
        }
        background.waves01 = Wave(0, 0.3f);
        background.waves02 = Wave(1, 0.2f);
        background.waves03 = Wave(2, 0.1f);
        background.gray = FireworksTemplates.Picture(root, "Gray", new Color(0.5f, 0.5f, 0.5f, 0.5f), Vector2.Zero, Vector2.One);
        background.gray.Sprite = null;
        background.gray.SceneObject.SetActive(false);
    }

    /// <summary>The transition: a picture across the screen drawn with the jaw material.</summary>
    public static void BuildTransition(VOV_transition transition)
    {
        var root = transition.SceneObject;
        transition.material = new Material("VovTransition", VOV_transition.kOffset, VOV_transition.kJaw);
        transition.image = FireworksTemplates.Picture(root, "Picture", TransitionPlate, Vector2.Zero, Vector2.One);
        transition.image.Material = transition.material;
        root.AddComponent<CouplesTransitionLook>(l => l.image = transition.image);
    }

    /// <summary>The background pattern's ground and hearts.</summary>
    public static readonly Color PatternGround = Color.FromBytes(70, 25, 65);
    public static readonly Color PatternHeart = Color.FromBytes(110, 40, 100);

    /// <summary>The pattern's rows of cells; its cells are square, <see cref="PatternCell"/> pixels of its picture a side.</summary>
    public const int PatternRows = 13;
    public const int PatternCell = 32;

    /// <summary>How many square cells across a pattern of <see cref="PatternRows"/> rows fills a rectangle of that size.</summary>
    public static int PatternColumns(Vector2 size) =>
        size.X <= 0f || size.Y <= 0f ? 1 : Math.Max(1, (int)MathF.Round(PatternRows * size.X / size.Y));

    /// <summary>The pattern with <paramref name="columns"/> cells across: a heart in the middle of every cell, drawn once a device.</summary>
    public static Sprite Pattern(int columns)
    {
        columns = Math.Max(1, columns);
        var name = "couples-pattern-" + columns.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Tavlora.Games.App.Games.Cards.DrawnSprites.Get("couples", name, columns * PatternCell, PatternRows * PatternCell, () =>
        {
            var width = columns * PatternCell;
            var pixels = new Color[width * PatternRows * PatternCell];
            for (var y = 0; y < PatternRows * PatternCell; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    // The cell's own coordinates, -1 to 1, y up (the picture's rows run from the top).
                    var u = 2f * ((x % PatternCell) + 0.5f) / PatternCell - 1f;
                    var v = 1f - 2f * ((y % PatternCell) + 0.5f) / PatternCell;
                    pixels[y * width + x] = InHeart(u, v) ? PatternHeart : PatternGround;
                }
            }
            return pixels;
        });
    }

    /// <summary>True inside the heart of a cell, at (<paramref name="u"/>, <paramref name="v"/>) from -1 to 1 with y up.</summary>
    public static bool InHeart(float u, float v)
    {
        var x = u / 0.5f;
        var y = v / 0.5f + 0.1f;
        var a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }

    public static CoupleProgression Progression() => new() { name = "CoupleProgression" };

    public static VovBgController Background() => new() { name = "VovBgController" };

    // An image with its palette-colour component.
    private static AppImage Part(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max)
    {
        var image = FireworksTemplates.Picture(parent, name, colour, min, max);
        return image.SceneObject.AddComponent<AppImage>(a => a.color = new AppColor(colour));
    }

    private static TextComponent Label(SceneObject parent, string name, Vector2 min, Vector2 max, Color colour)
    {
        var label = FireworksTemplates.Text(parent, name, min, max);
        label.customTextColor = colour.ToBytes();
        label.textStyle = FacesTemplates.SmallText();
        return label;
    }
}
