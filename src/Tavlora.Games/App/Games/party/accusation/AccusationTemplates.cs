/*
 * Builds the visual parts of the accusation game in code and draws its card and scream pictures
 * pixel by pixel. Each Build method takes a presenter, hangs child objects under its SceneObject
 * and stores the ones needed later in the presenter's fields, so the scene object must exist
 * before the call. ZazaAvatarWidget and ZazaAnswersPopup call theirs on entering a scene while
 * their part field is still null, then fill the new parts with data. The banners and full screens
 * come in two steps: a factory method sets the template name and animator, and BuildScreen adds
 * the parts by the screen's type.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>
/// The accusation game's templates as code: the parts its views name, made when a copy first joins a scene, the
/// card pictures, and the colours a test can look for.
/// </summary>
public static class AccusationTemplates
{
    public static readonly Color Felt = Color.FromBytes(58, 30, 70);

    /// <summary>A badge's plate.</summary>
    public static readonly Color Badge = Color.FromBytes(250, 170, 50);

    /// <summary>The timer's bar and its empty track.</summary>
    public static readonly Color Bar = Color.FromBytes(60, 210, 120);
    public static readonly Color Track = Color.FromBytes(30, 20, 40);

    /// <summary>A greyed-out avatar.</summary>
    public static readonly Color Grey = Color.FromBytes(120, 120, 120);

    /// <summary>The banners' and the scenes' panels.</summary>
    public static readonly Color BannerPanel = Color.FromBytes(230, 60, 90);
    /// <summary>
    /// The failed banner fills the same band as the accuser banner, so the panel colour is what
    /// tells the two apart at a glance.
    /// </summary>
    public static readonly Color FailedPanel = Color.FromBytes(70, 90, 200);
    public static readonly Color ScenePanel = Color.FromBytes(250, 220, 60);

    /// <summary>The arrow marking a badge.</summary>
    public static readonly Color Arrow = Color.White;

    /// <summary>The colours of the cards' pictures, one per card.</summary>
    public static readonly Color[] CardColours =
    [
        Color.FromBytes(240, 90, 80), Color.FromBytes(80, 170, 240), Color.FromBytes(120, 200, 90), Color.FromBytes(250, 200, 60),
        Color.FromBytes(190, 110, 220), Color.FromBytes(250, 140, 60), Color.FromBytes(70, 200, 190), Color.FromBytes(230, 100, 170),
        Color.FromBytes(150, 150, 240), Color.FromBytes(200, 160, 110), Color.FromBytes(100, 220, 140), Color.FromBytes(240, 120, 120),
    ];

    /// <summary>
    /// Width and height in pixels. Card uses them for the array length, the row stride and the size
    /// given to DrawnSprites.Get, so the three must keep agreeing.
    /// </summary>
    private const int CardWidth = 96;
    private const int CardHeight = 128;

    /// <summary>A plain white picture for holders with nothing to show.</summary>
    public static Sprite Blank => Shapes.Get(ShapeKind.RoundedSquare);

    /// <summary>The picture of card <paramref name="card"/>: its colour with a disc and a frame.</summary>
    public static Sprite Card(int card)
    {
        // The second remainder keeps the index in range for negative cards, since % in C# keeps
        // the sign of the left operand. With 12 colours, card 14 gives 2, and card -1 gives (-1 +
        // 12) % 12 = 11.
        var colour = CardColours[((card % CardColours.Length) + CardColours.Length) % CardColours.Length];
        // The name carries the card number itself and not the colour index, so cards 2 and 14 get
        // separate names although they are drawn alike.
        return DrawnSprites.Get("accusation", "accusation-card-" + card.ToString(CultureInfo.InvariantCulture), CardWidth, CardHeight, () =>
        {
            var pixels = new Color[CardWidth * CardHeight];
            for (var y = 0; y < CardHeight; y++)
            {
                for (var x = 0; x < CardWidth; x++)
                {
                    // The frame is four pixels thick: columns 0 to 3 and 92 to 95, rows 0 to 3 and
                    // 124 to 127.
                    var frame = x < 4 || y < 4 || x >= CardWidth - 4 || y >= CardHeight - 4;
                    var (dx, dy) = (x - CardWidth / 2f, y - CardHeight / 2f);
                    // Squared distances are compared, which spares a square root. The centre is
                    // (48, 64) and the test is strict, so on row 64 the disc covers x from 19 to
                    // 77 and stays clear of the frame.
                    var disc = dx * dx + dy * dy < 30f * 30f;
                    // Pixels are stored row by row, so (10, 2) lands at 2 * 96 + 10 = 202. The
                    // frame is tested before the disc. A disc pixel replaces the card's colour
                    // instead of being mixed with it, and its fourth value of 230 leaves it
                    // slightly see-through.
                    pixels[y * CardWidth + x] = frame ? Color.White : disc ? Color.FromBytes(255, 255, 255, 230) : colour;
                }
            }
            return pixels;
        });
    }

    /// <summary>The scream's picture of the scenes.</summary>
    public static Sprite Scream() => DrawnSprites.Get("accusation", "accusation-scream", 64, 64, () =>
    {
        var pixels = new Color[64 * 64];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var (dx, dy) = (x - 32f, y - 32f);
                // This is the squared distance from the centre, which is why the limits on the
                // next line are squares too.
                var r = dx * dx + dy * dy;
                // Three zones from the centre out: dark below radius 12, orange up to 28,
                // transparent beyond. At (32, 32) r is 0, so dark; at (52, 32) it is 400, between
                // 144 and 784, so orange; at the corner (0, 0) it is 2048, so transparent.
                pixels[y * 64 + x] = r < 28f * 28f ? (r < 12f * 12f ? Color.FromBytes(40, 10, 20) : Color.FromBytes(255, 120, 40)) : new Color(0f, 0f, 0f, 0f);
            }
        }
        return pixels;
    });

    /// <summary>Shows a picture in a holder; a holder with no picture shows the blank plate.</summary>
    public static void ShowPlayer(Image? holder, Sprite? sprite)
    {
        // A missing holder is skipped, so callers can pass a part that has not been built.
        if (holder != null)
            holder.Sprite = sprite ?? Blank;
    }

    /// <summary>Two-second screens: the clip swells the screen a little and ends the animation.</summary>
    public static Animator ScreenAnimator(float seconds = 2f)
    {
        // A new animator is made per call, so no two screens share one.
        var animator = new Animator();
        // The event is placed at the state's full length, so changing the seconds moves the end of
        // the clip and the completion call together. The event names its method through nameof, so
        // renaming OnAnimationComplete carries through here.
        animator.AddState(new AnimatorState(Zaza_Banner_Zaza.kMain, seconds) { Look = StateLook.Pop(1.1f) }.AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return animator;
    }

    /// <summary>
    /// Only the template name and the animator are set here; the panel, picture and name fields
    /// stay unfilled until BuildScreen runs on the screen.
    /// </summary>
    public static Zaza_Banner_Zaza AccuserBanner() => new() { template = "Zaza_Banner_Zaza", mainAnimator = ScreenAnimator() };

    public static Zaza_Banner_Naoetop FailedBanner() => new() { template = "Zaza_Banner_Naoetop", mainAnimator = ScreenAnimator() };

    public static Zaza_Fullscreen_Accuse AccuseScene() => new() { template = "Zaza_Fullscreen_Accuse", mainAnimator = ScreenAnimator() };

    public static Zaza_Fullscreen_Shout ShoutScene() => new() { template = "Zaza_Fullscreen_Shout", mainAnimator = ScreenAnimator() };

    /// <summary>A badge: the tinted plate (the tap area), the avatar, the name under it, the value box, two arrows.</summary>
    public static void BuildBadge(ZazaAvatarWidget badge)
    {
        var root = badge.SceneObject;
        // The plate stops at 0.84 of the height and starts at 0.04 of the width, which leaves room
        // above it for the down arrow and on its left for the side arrow.
        var plate = FireworksTemplates.Picture(root, "Plate", Badge, new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.84f));
        plate.RaycastTarget = true;
        // ZazaAvatarWidget.UpdatePresenter paints the images in this list with bgColor, so the
        // Badge colour given above lasts only until the first refresh.
        badge.imagesToTint = [plate];
        // This field also marks the badge as built: ZazaAvatarWidget calls BuildBadge only while
        // it is null. The component sits on the plate, which is why the plate was made a raycast
        // target.
        badge.clickableComponent = plate.SceneObject.AddComponent<ClickableComponent>();
        // From here on the corners are fractions of the plate, not of the badge. The avatar's 0.2
        // to 0.8 of the plate's width is 0.224 to 0.776 of the badge's, as the plate is 0.92 wide
        // and starts at 0.04.
        badge.avatarImage = FireworksTemplates.Picture(plate.SceneObject, "Avatar", Color.White, new Vector2(0.2f, 0.35f), new Vector2(0.8f, 0.95f));
        badge.secondaryImage = FireworksTemplates.Picture(plate.SceneObject, "Secondary", Color.White, new Vector2(0.7f, 0.7f), new Vector2(0.98f, 0.98f));
        badge.secondaryImage.Enabled = false;
        badge.playerName = FireworksTemplates.OneLine(FireworksTemplates.Text(plate.SceneObject, "Name", new Vector2(0.06f, 0.04f), new Vector2(0.94f, 0.33f)));
        var stats = FireworksTemplates.Box(plate.SceneObject, "Stats", new Vector2(0f, 0.7f), new Vector2(0.3f, 1f));
        badge.stats = stats;
        // The value label lives inside the stats box, so it disappears with the box when the
        // widget switches stats off.
        badge.rankNumber = ControlParts.Child<CanvasText>(stats, "Value", t =>
        {
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.FontSize = 16f;
            t.Color = Color.White;
        });
        // The points label has a box of its own outside stats, so hiding stats leaves it showing.
        badge.cardNumber = ControlParts.Child<CanvasText>(FireworksTemplates.Box(plate.SceneObject, "Cards", new Vector2(0.7f, 0.35f), new Vector2(1f, 0.65f)), "Points", t =>
        {
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.FontSize = 14f;
            t.Color = Color.White;
        });
        // Both arrows hang on the root, beside the plate and not inside it. Their scene objects
        // are kept instead of their images because the widget switches them with SetActive, one on
        // and the other off.
        badge.highlitghArrowDown = FireworksTemplates.Picture(root, "ArrowDown", Arrow, new Vector2(0.4f, 0.86f), new Vector2(0.6f, 1f)).SceneObject;
        badge.highlitghArrowSide = FireworksTemplates.Picture(root, "ArrowSide", Arrow, new Vector2(0f, 0.4f), new Vector2(0.04f, 0.6f)).SceneObject;
    }

    /// <summary>The timer: the caption over the bar on its track.</summary>
    public static void BuildTimer(ZazaTimerWidget timer)
    {
        var root = timer.SceneObject;
        timer.textLabel = FireworksTemplates.Text(root, "Caption", new Vector2(0f, 0.5f), Vector2.One);
        // The track has the same corners as the bar and is made first, so that the bar lies over
        // it and the unfilled share shows the track.
        FireworksTemplates.Picture(root, "Track", Track, new Vector2(0.02f, 0.05f), new Vector2(0.98f, 0.45f));
        timer.timerImage = ControlParts.Child<Image>(root, "Bar", i =>
        {
            i.Color = Bar;
            // A filled image shows progress through FillAmount while its rectangle stays put: 0
            // draws nothing, 0.5 the left or right half, 1 the whole bar. It starts empty.
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        }, new Vector2(0.02f, 0.05f), new Vector2(0.98f, 0.45f));
    }

    /// <summary>The target popup: a panel with the holder of the hosted widget.</summary>
    public static RectTransform BuildTargetPopup(ZazaTargetPopUp popup)
    {
        var root = popup.SceneObject;
        FireworksTemplates.Picture(root, "Panel", FireworksTemplates.Panel, Vector2.Zero, Vector2.One);
        // The holder is returned, not stored on the popup, so the caller must keep it. The cast
        // throws if the box's transform is not a RectTransform.
        return (RectTransform)FireworksTemplates.Box(root, "PlayersHolder", new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.95f)).Transform;
    }

    /// <summary>The answers popup: a panel with the card's picture.</summary>
    public static void BuildAnswersPopup(ZazaAnswersPopup popup)
    {
        var root = popup.SceneObject;
        FireworksTemplates.Picture(root, "Panel", FireworksTemplates.Panel, Vector2.Zero, Vector2.One);
        // Setting answersHolder is what stops ZazaAnswersPopup from building a second panel when
        // it enters a scene again. The card keeps its 3:4 proportions whatever the popup's shape.
        popup.answersHolder = ControlParts.Child<Image>(root, "Card", i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }, new Vector2(0.1f, 0.08f), new Vector2(0.9f, 0.92f));
    }

    /// <summary>A banner or a scene: its panel, then the pictures and the names it names.</summary>
    public static void BuildScreen(AnimationPresenter screen)
    {
        var root = screen.SceneObject;
        // The parts depend on the runtime type. A presenter matching no case gets no panel and no
        // error, so a new kind of screen needs its own case here.
        switch (screen)
        {
            case Zaza_Banner_Zaza banner:
                FireworksTemplates.Picture(root, "Panel", BannerPanel, new Vector2(0f, 0.4f), new Vector2(1f, 0.6f));
                banner.playerImgHolder_accuser = FireworksTemplates.Picture(root, "Accuser", Color.White, new Vector2(0.05f, 0.42f), new Vector2(0.3f, 0.58f));
                banner.playerNameHolder_accuser = FireworksTemplates.Text(root, "AccuserName", new Vector2(0.32f, 0.42f), new Vector2(0.95f, 0.58f));
                break;
            // The two players are staggered: the accuser on the left at 0.45 to 0.58 of the
            // height, the victim on the right slightly lower at 0.42 to 0.55.
            case Zaza_Banner_Naoetop failed:
                FireworksTemplates.Picture(root, "Panel", FailedPanel, new Vector2(0f, 0.4f), new Vector2(1f, 0.6f));
                failed.playerImgHolder_accuser = FireworksTemplates.Picture(root, "Accuser", Color.White, new Vector2(0.03f, 0.45f), new Vector2(0.2f, 0.58f));
                failed.playerNameHolder_accuser = FireworksTemplates.Text(root, "AccuserName", new Vector2(0.21f, 0.45f), new Vector2(0.49f, 0.58f));
                failed.playerImgHolder_victim = FireworksTemplates.Picture(root, "Victim", Color.White, new Vector2(0.51f, 0.42f), new Vector2(0.68f, 0.55f));
                failed.playerNameHolder_victim = FireworksTemplates.Text(root, "VictimName", new Vector2(0.69f, 0.42f), new Vector2(0.97f, 0.55f));
                break;
            case Zaza_Fullscreen_Accuse accuse:
                FireworksTemplates.Picture(root, "Panel", ScenePanel, Vector2.Zero, Vector2.One);
                accuse.zazaImgHolder = FireworksTemplates.Picture(root, "Scream", Color.White, new Vector2(0.3f, 0.6f), new Vector2(0.7f, 0.9f));
                accuse.playerImgHolder_accuser = FireworksTemplates.Picture(root, "Accuser", Color.White, new Vector2(0.05f, 0.3f), new Vector2(0.45f, 0.55f));
                accuse.playerImgHolder_victim = FireworksTemplates.Picture(root, "Victim", Color.White, new Vector2(0.55f, 0.3f), new Vector2(0.95f, 0.55f));
                accuse.playerNameHolder_accuser = FireworksTemplates.Text(root, "AccuserName", new Vector2(0.05f, 0.22f), new Vector2(0.45f, 0.3f));
                accuse.playerNameHolder_victim = FireworksTemplates.Text(root, "VictimName", new Vector2(0.55f, 0.22f), new Vector2(0.95f, 0.3f));
                accuse.textPlayerNameHolder_accuser = FireworksTemplates.Text(root, "AccuserText", new Vector2(0.05f, 0.1f), new Vector2(0.45f, 0.18f));
                accuse.textPlayerNameHolder_victim = FireworksTemplates.Text(root, "VictimText", new Vector2(0.55f, 0.1f), new Vector2(0.95f, 0.18f));
                break;
            case Zaza_Fullscreen_Shout shout:
                FireworksTemplates.Picture(root, "Panel", ScenePanel, Vector2.Zero, Vector2.One);
                shout.zazaImgHolder = FireworksTemplates.Picture(root, "Scream", Color.White, new Vector2(0.3f, 0.6f), new Vector2(0.7f, 0.9f));
                shout.playerImgHolder_accuser = FireworksTemplates.Picture(root, "Accuser", Color.White, new Vector2(0.3f, 0.3f), new Vector2(0.7f, 0.55f));
                shout.playerNameHolder_accuser = FireworksTemplates.Text(root, "AccuserName", new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.3f));
                // The arrow fills the gap between the top of the avatar at 0.55 and the bottom of
                // the scream at 0.6.
                shout.arrow = FireworksTemplates.Picture(root, "Arrow", Arrow, new Vector2(0.45f, 0.55f), new Vector2(0.55f, 0.6f)).SceneObject;
                break;
        }
    }
}
