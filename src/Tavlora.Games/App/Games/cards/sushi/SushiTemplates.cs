using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// The sushi game's templates as code: the scoreboard (its clip, panel, title, explanation and rows), the draft
/// summary and its rows, and the parts each makes when a copy first joins a scene.
/// </summary>
public static class SushiTemplates
{
    /// <summary>The scoreboard's clip: it stops itself where the rows come in and ends the animation at its end.</summary>
    public const string kScoreboardState = "Scoreboard";

    public const float kPauseAt = 0.3f;
    public const float kClipLength = 0.8f;

    /// <summary>The panels' colour.</summary>
    public static readonly Color Panel = Color.FromBytes(24, 30, 58, 240);

    /// <summary>A turn badge's plate: the panels' colour as it shows over the felt, opaque, so the glow behind it stays around it.</summary>
    public static readonly Color BadgePlate = Color.FromBytes(26, 30, 56);

    /// <summary>The draft summary's plate.</summary>
    public static readonly Color SummaryPlate = Color.FromBytes(250, 238, 214);

    /// <summary>The table's felt.</summary>
    public static readonly Color Felt = Color.FromBytes(60, 36, 30);

    /// <summary>The scoreboard as the score block makes it: its clip and its row template, each row with a placeholder.</summary>
    public static SushiGO_Fullscreen_Scoreboard Scoreboard()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kScoreboardState, kClipLength)
            .AddEvent(kPauseAt, nameof(SushiGO_Fullscreen_Scoreboard.PauseAnimation))
            .AddEvent(kClipLength, nameof(AnimationPresenter.OnAnimationComplete)));
        var card = new PlayerScoreTemplate
        {
            dummyTemplate = new Template("RowPlace").WithTransform<RectTransform>(),
            highlightColor = (255, 214, 0, 255),
        };
        return new SushiGO_Fullscreen_Scoreboard("SushiGO_Fullscreen_Scoreboard", null)
        {
            mainAnimator = animator,
            MainAnimationName = kScoreboardState,
            scoreCard = new PlayerScoreRowTemplate(card),
            emptySprite = SushiFaces.Back(),
        };
    }

    /// <summary>The draft summary with its row template and its sound bank.</summary>
    public static DraftSummary DraftSummary() => new()
    {
        name = "DraftSummary",
        playerPick = SushiPlayerPick.Template(),
        // The hands passed on: air moving.
        soundbank = StandInSounds.Bank((Sushi.DraftSummary.kDraftSound, SoundKind.Whoosh)),
    };

    /// <summary>The scoreboard's parts: the dimmed screen, the title, the explanation panel and the rows' layout.</summary>
    public static void BuildScoreboard(SushiGO_Fullscreen_Scoreboard board)
    {
        if (board.layout != null || !board.HasSceneObject)
            return;
        var root = board.SceneObject;
        FireworksTemplates.Box(root, "Dim", Vector2.Zero, Vector2.One).AddComponent<Image>(i => { i.Color = Panel; i.RaycastTarget = false; });
        board.titleTextHolder = WhiteText(root, "Title", 26f, new Vector2(0.05f, 0.86f), new Vector2(0.95f, 0.95f), Tavlora.Engine.Text.TextAlignment.Center);
        var menu = FireworksTemplates.Box(root, "Menu", new Vector2(0.05f, 0.74f), new Vector2(0.95f, 0.86f));
        board.menuTitle = FireworksTemplates.Text(menu, "MenuTitle", new Vector2(0f, 0.5f), Vector2.One);
        board.menuText = FireworksTemplates.Text(menu, "MenuText", Vector2.Zero, new Vector2(1f, 0.5f));
        // The rows live beside the layout, which holds their placeholders, both over the same area.
        // Narrow enough that the leader's row, drawn larger, stays on the screen.
        var area = FireworksTemplates.Box(root, "Rows", new Vector2(0.15f, 0.05f), new Vector2(0.85f, 0.72f));
        var layout = FireworksTemplates.Box(area, "Layout", Vector2.Zero, Vector2.One);
        layout.AddComponent<RowStack>();
        board.layout = (RectTransform)layout.Transform;
    }

    /// <summary>The summary's parts: its plate and the holder that lays the rows out side by side.</summary>
    public static void BuildDraftSummary(DraftSummary summary)
    {
        if (summary.horizontalLayout != null || !summary.HasSceneObject)
            return;
        FireworksTemplates.Picture(summary.SceneObject, "Plate", SummaryPlate, Vector2.Zero, Vector2.One);
        summary.horizontalLayout = (RectTransform)FireworksTemplates.Box(summary.SceneObject, "Rows", new Vector2(0.02f, 0.04f), new Vector2(0.98f, 0.96f)).Transform;
    }

    /// <summary>A row's parts: the avatar on top, the card below with its count, the chopsticks card beside it.</summary>
    public static void BuildPlayerPick(SushiPlayerPick pick)
    {
        var root = pick.SceneObject;
        pick.avatar = RoundAvatar(root, new Vector2(0.25f, 0.66f), new Vector2(0.75f, 0.98f));
        pick.sushiChoice = FireworksTemplates.Picture(root, "Choice", Color.White, new Vector2(0.05f, 0.12f), new Vector2(0.48f, 0.62f));
        pick.sushiChoice.PreserveAspect = true;
        pick.sushiAmount = FireworksTemplates.Text(root, "Amount", new Vector2(0.05f, 0.01f), new Vector2(0.48f, 0.12f));
        pick.sushiAmount.customTextColor = (40, 30, 30, 255);
        pick.secondSushiChoice = FireworksTemplates.Picture(root, "SecondChoice", Color.White, new Vector2(0.52f, 0.12f), new Vector2(0.95f, 0.62f));
        pick.secondSushiChoice.PreserveAspect = true;
        pick.secondSushiAmount = FireworksTemplates.Text(pick.secondSushiChoice.SceneObject, "SecondAmount", new Vector2(0f, -0.24f), new Vector2(1f, 0f));
        pick.secondSushiAmount.customTextColor = (40, 30, 30, 255);
        pick.secondSushiChoice.SceneObject.SetActive(false);
    }

    /// <summary>
    /// An avatar between the anchors, tinted by its owner image and cut round, on a ring of the outline's colour a
    /// little larger than its disc.
    /// </summary>
    private static OwnerImageComponent RoundAvatar(SceneObject root, Vector2 min, Vector2 max)
    {
        var avatarImage = FireworksTemplates.Picture(root, "Avatar", Color.White, min, max);
        var owner = OwnerSigns.Round(avatarImage.SceneObject.AddComponent<OwnerImageComponent>(o =>
        {
            o.imageComponent = avatarImage;
            o.bgImage = avatarImage;
        }));
        // Behind the avatar's disc, in the holder that takes the avatar's place: a disc kept round in the holder's room.
        var holder = owner.mask?.SceneObject.Parent ?? root;
        var outline = FireworksTemplates.Picture(holder, "Outline", Color.White, new Vector2(-0.06f, -0.06f), new Vector2(1.06f, 1.06f));
        outline.Sprite = owner.maskShape;
        outline.PreserveAspect = true;
        outline.SceneObject.SetAsFirstSibling();
        owner.bgOutline = outline;
        return OwnerSigns.Add(owner);
    }

    /// <summary>The belt's colours: its band and the slats that show it moving.</summary>
    public static readonly Color BeltBand = Color.FromBytes(92, 70, 58);
    public static readonly Color BeltSlat = Color.FromBytes(120, 96, 80);

    /// <summary>The turn badge's ready mark.</summary>
    public static readonly Color ReadyMark = Color.FromBytes(90, 220, 90);

    /// <summary>
    /// A turn badge's parts: the avatar over a plate, the nickname below and the ready mark in the corner, and the
    /// stock badges' glow around the plate while the avatar is lit. The table lays the badges out as a short strip (on
    /// a phone about 30 pixels high), so the name takes the lower half to be written at a size that reads.
    /// </summary>
    public static void BuildTurnBadge(PlayerTurnCollection badge)
    {
        var root = badge.SceneObject;
        var plate = FireworksTemplates.Picture(root, "Plate", BadgePlate, Vector2.Zero, Vector2.One);
        badge.playerIcon = OwnerSigns.Glowing(RoundAvatar(root, new Vector2(0.2f, 0.52f), new Vector2(0.8f, 0.95f)), root, plate.SceneObject);
        badge.playerName = FireworksTemplates.OneLine(FireworksTemplates.Text(root, "Name", new Vector2(0.04f, 0.02f), new Vector2(0.96f, 0.5f)));
        var ready = ControlParts.Image(root, "Ready", new Vector2(0.72f, 0.7f), new Vector2(0.98f, 0.98f));
        badge.readyIndicator = ready.SceneObject.AddComponent<ReadyIndicatorComponent>(r =>
        {
            r.imageHolder = ready;
            r.readySprite = FireworksTemplates.Plate(ReadyMark);
        });
    }

    /// <summary>The chef's colours: the coat, the hat and the roll in its hand.</summary>
    public static readonly Color ChefCoat = Color.FromBytes(236, 120, 96);
    public static readonly Color ChefHat = Color.FromBytes(246, 246, 240);
    public static readonly Color ChefRoll = Color.FromBytes(250, 200, 80);

    /// <summary>
    /// The chef's skeleton: two idles (the second waves), the answers to a touch (a hop), and the break it sometimes
    /// takes (it shakes apart in a puff of steam, then sits dimmed until it recovers).
    /// </summary>
    public static SkeletonData ChefSkeleton() =>
        new SkeletonData("SushiChef", ("idle", 2f), ("idle_wave", 2.4f), ("click", 0.5f), ("tap", 0.4f), ("break", 0.6f), ("broken", 1.2f))
            .WithLook("idle_wave", StateLook.Sway(10f, 2))
            .WithLook("click", StateLook.Pop(1.3f))
            .WithLook("tap", StateLook.Pop(1.2f))
            .WithLook("break", StateLook.Shake(new Vector3(8f, 0f, 0f)) with { Particles = 24, ParticleColor = ChefHat })
            .WithLook("broken", StateLook.Dim(0.45f) with { Scale = 0.92f });

    /// <summary>
    /// A skeleton view's parts: the chef figure (its coat and hat) drawn over the widget, with its skeleton, which the
    /// widget alone starts and stops.
    /// </summary>
    public static void BuildChef(SkeletonViewWidget widget)
    {
        if (!widget.HasSceneObject)
            return;
        var figure = FireworksTemplates.Picture(widget.SceneObject, "Chef", ChefCoat, new Vector2(0.15f, 0f), new Vector2(0.85f, 0.7f));
        // The coat takes the touch the chef answers.
        figure.RaycastTarget = true;
        FireworksTemplates.Picture(figure.SceneObject, "Hat", ChefHat, new Vector2(0.1f, 1f), new Vector2(0.9f, 1.4f)).RaycastTarget = false;
        // The chef holds a roll out to one side, so a flip that turns the chef about shows.
        FireworksTemplates.Picture(figure.SceneObject, "Arm", ChefCoat, new Vector2(0.85f, 0.45f), new Vector2(1.2f, 0.6f)).RaycastTarget = false;
        var roll = FireworksTemplates.Picture(figure.SceneObject, "Roll", ChefRoll, new Vector2(1.1f, 0.5f), new Vector2(1.45f, 0.85f));
        roll.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
        roll.PreserveAspect = true;
        // The chef idles for the whole match: in steps, so a waiting table lets the window idle. A step lasts two
        // of an idle window's frames, so an idle window shows every second frame, evenly, and with the TV beside
        // the phone each shown frame repaints the whole window.
        var graphic = figure.SceneObject.AddComponent<SkeletonGraphic>(g => g.loopStepSeconds = 0.2f);
        widget.skeletonComponent = figure.SceneObject.AddComponent<SkeletonViewComponent>(v =>
        {
            v.skeletonRenderer = graphic;
            v.isAutoPlay = false;
        });
        widget.skeletonComponent.Setup(ChefSkeleton(), new Material("SushiChef"), true);
    }

    /// <summary>An item counter's parts: the picture on the left, "x" and the count on the right.</summary>
    public static void BuildItemCounter(ItemUsesCounterWidget counter)
    {
        var root = counter.SceneObject;
        counter.itemImage = FireworksTemplates.Picture(root, "Item", Color.White, new Vector2(0f, 0.1f), new Vector2(0.55f, 0.9f));
        counter.itemImage.PreserveAspect = true;
        counter.itemCount = FireworksTemplates.Text(root, "Count", new Vector2(0.55f, 0.1f), new Vector2(1f, 0.9f));
    }

    /// <summary>The belt's parts: the band, and the slats over it that its scroll moves.</summary>
    public static void BuildBelt(SushiGO_Belt belt)
    {
        var root = belt.SceneObject;
        belt.beltSprite = FireworksTemplates.Picture(root, "Band", BeltBand, Vector2.Zero, Vector2.One);
        belt.beltSprite.RaycastTarget = false;
        var slats = FireworksTemplates.Box(root, "Slats", Vector2.Zero, Vector2.One);
        for (var i = 0; i < 12; i++)
        {
            var x = i / 12f;
            FireworksTemplates.Picture(slats, "Slat" + i.ToString(CultureInfo.InvariantCulture), BeltSlat, new Vector2(x, 0.05f), new Vector2(x + 0.02f, 0.95f)).RaycastTarget = false;
        }
        slats.AddComponent<BeltScroll>(s =>
        {
            s.belt = belt;
            s.tileWidth = belt.Rect is { } rect && rect.Rect.Width > 0f ? rect.Rect.Width / 12f : 1f;
            s.unitsPerSecond = 4f;
        });
    }

    /// <summary>The round announcement as the full-screen block makes it: a clip of two seconds that ends it.</summary>
    public static SushiGO_Fullscreen_Round RoundAnnouncement()
    {
        var round = new SushiGO_Fullscreen_Round
        {
            // The last round is called with brass and gets music of its own; any other round rings in.
            soundBank = StandInSounds.Bank((SushiGO_Fullscreen_Round.kFinalRoundSound, SoundKind.Fanfare), (SushiGO_Fullscreen_Round.kNormalRoundSound, SoundKind.Chime)),
            finalRoundMusic = StandInMusic.Clip(StandInMusic.FinalRound),
        };
        Timed(round, kRoundSeconds);
        return round;
    }

    public const float kRoundSeconds = 2f;
    public const float kBannerSeconds = 1.6f;
    public const float kBannerSoundAt = 0.2f;

    /// <summary>The player banner as its block makes it: a clip whose sound falls early and whose end ends it.</summary>
    public static SushiGO_Banner_SushiGO Banner()
    {
        var banner = new SushiGO_Banner_SushiGO
        {
            soundbank = StandInSounds.Bank((SushiGO_Banner_SushiGO.kSound, SoundKind.Sparkle)),
        };
        var animator = new Animator();
        animator.AddState(new AnimatorState("main", kBannerSeconds) { Look = StateLook.Pop(1.1f) }
            .AddEvent(kBannerSoundAt, nameof(SushiGO_Banner_SushiGO.PlayAudio))
            .AddEvent(kBannerSeconds, nameof(AnimationPresenter.OnAnimationComplete)));
        banner.mainAnimator = animator;
        banner.MainAnimationName = "main";
        return banner;
    }

    private static void Timed(AnimationPresenter presenter, float seconds)
    {
        var animator = new Animator();
        // The announcement swells a little as it shows.
        animator.AddState(new AnimatorState("main", seconds) { Look = StateLook.Pop(1.1f) }.AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete)));
        presenter.mainAnimator = animator;
        presenter.MainAnimationName = "main";
    }

    /// <summary>The announcement's parts: the dimmed screen and the text across it, and the touch that skips it.</summary>
    public static void BuildRoundAnnouncement(SushiGO_Fullscreen_Round round)
    {
        var root = round.SceneObject;
        FireworksTemplates.Box(root, "Dim", Vector2.Zero, Vector2.One).AddComponent<Image>(i => { i.Color = Panel; i.RaycastTarget = false; });
        round.textHolder = WhiteText(root, "Text", 44f, new Vector2(0f, 0.4f), new Vector2(1f, 0.6f), Tavlora.Engine.Text.TextAlignment.Center);
        root.AddComponent<SushiGO_Fullscreen_Round.SkipOnTouch>(s => s.round = round);
    }

    /// <summary>The banner's parts: a band across the screen with the player's picture and name.</summary>
    public static void BuildBanner(SushiGO_Banner_SushiGO banner)
    {
        var root = banner.SceneObject;
        var band = FireworksTemplates.Box(root, "Band", new Vector2(0f, 0.42f), new Vector2(1f, 0.58f));
        band.AddComponent<Image>(i => { i.Color = Panel; i.RaycastTarget = false; });
        banner.iconHolder = FireworksTemplates.Picture(band, "Icon", Color.White, new Vector2(0.05f, 0.1f), new Vector2(0.25f, 0.9f));
        banner.iconHolder.PreserveAspect = true;
        banner.textHolder = WhiteText(band, "Name", 32f, new Vector2(0.3f, 0f), new Vector2(1f, 1f), Tavlora.Engine.Text.TextAlignment.Left);
    }

    /// <summary>A white line of text across a band, centred on its height.</summary>
    private static CanvasText WhiteText(SceneObject parent, string name, float size, Vector2 min, Vector2 max,
        Tavlora.Engine.Text.TextAlignment alignment = Tavlora.Engine.Text.TextAlignment.Center) =>
        ControlParts.Child<CanvasText>(parent, name, t =>
        {
            t.Alignment = alignment;
            t.VerticalAlignment = Tavlora.Engine.Text.VerticalAlignment.Middle;
            t.FontSize = size;
            t.Color = Color.White;
        }, min, max);

    /// <summary>Lays the children of <paramref name="holder"/> out side by side, each the same width with a small gap.</summary>
    public static void Row(SceneObject holder) => FireworksTemplates.Row(holder);

    /// <summary>
    /// Stacks the rectangles under it from the top in sibling order, each a row's height and the full width, so
    /// that a scoreboard row gliding to its placeholder lands in its rank's place.
    /// </summary>
    public sealed class RowStack : Behaviour
    {
        public float rowHeight = 56f;
        public float spacing = 8f;

        protected override void Update() => Arrange();

        public void Arrange()
        {
            var i = 0;
            foreach (var child in SceneObject.Children)
            {
                if (!child.ActiveSelf || child.Transform is not RectTransform rect)
                    continue;
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = new Vector2(1f, 1f);
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.SizeDelta = new Vector2(0f, rowHeight);
                rect.AnchoredPosition = new Vector2(0f, -rowHeight / 2f - (rowHeight + spacing) * i);
                i++;
            }
        }
    }

    /// <summary>The pudding counter: the pudding's face beside the count.</summary>
    public static ItemUsesCounterWidget PuddingCounter() => new() { ItemImage = SushiFaces.Face("pudding", 1) };
}
