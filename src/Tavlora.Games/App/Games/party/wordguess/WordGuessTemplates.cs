using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.WordGuess;

/// <summary>
/// The word guessing game's templates as code: the parts its views name, made when a copy first joins a scene, the
/// pictures it draws for itself, and the colours a test can look for.
/// </summary>
public static class WordGuessTemplates
{
    public const string kSet = "wordguess";

    public static readonly Color Panel = Color.FromBytes(34, 30, 58);
    public static readonly Color QuestionFace = Color.FromBytes(120, 90, 210);
    public static readonly Color ArchiveFace = Color.FromBytes(70, 110, 190);
    public static readonly Color Content = Color.FromBytes(22, 20, 40);
    public static readonly Color Yes = Color.FromBytes(70, 190, 100);
    public static readonly Color No = Color.FromBytes(215, 70, 70);
    public static readonly Color Maybe = Color.FromBytes(235, 180, 50);
    public static readonly Color Messages = Color.FromBytes(50, 44, 84);

    /// <summary>The patient's header gradient and the doctors'.</summary>
    public static readonly Color PatientFirst = Color.FromBytes(235, 110, 160);
    public static readonly Color PatientLast = Color.FromBytes(250, 195, 120);
    public static readonly Color DoctorFirst = Color.FromBytes(60, 130, 225);
    public static readonly Color DoctorLast = Color.FromBytes(120, 215, 230);
    public static readonly Color PatientPlaque = Color.FromBytes(200, 60, 120);
    public static readonly Color DoctorPlaque = Color.FromBytes(40, 90, 180);

    public static readonly Color Banner = Color.FromBytes(40, 30, 70, 235);
    public static readonly Color RowPlate = Color.FromBytes(45, 40, 80);
    public static readonly Color StarIdle = Color.FromBytes(200, 200, 210);
    public static readonly Color StarEarned = Color.FromBytes(255, 205, 50);
    public static readonly Color StarMissed = Color.FromBytes(70, 70, 85);
    public static readonly Color LeadMark = Color.FromBytes(250, 120, 50);
    public static readonly Color Curtain = Color.FromBytes(110, 70, 190);
    public static readonly Color Ink = Color.FromBytes(25, 20, 45);
    public static readonly Color Paper = Color.FromBytes(245, 240, 228);

    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>The stars a row judges.</summary>
    public const int StarSlots = 3;

    public const float AnnouncementSeconds = 1.8f;
    public const float RoleSeconds = 2.2f;
    public const float RevealSeconds = 2.4f;

    /// <summary>Where in the reveal's clip the rows are shown (its clip holds there until every row is revealed).</summary>
    public const float GuessesAt = 0.4f;

    public const float CurtainSeconds = 1.2f;
    public const float BubblesAt = 0.3f;

    /// <summary>The share of the header's height its carousel takes, at the bottom.</summary>
    public const float CarouselShare = 0.55f;

    public static Gradient PatientGradient() => Gradient.Between(PatientFirst, PatientLast);

    public static Gradient DoctorGradient() => Gradient.Between(DoctorFirst, DoctorLast);

    public static QuestionsBlockWidget QuestionsBlock() => new() { name = "QuestionsBlockWidget" };

    public static SessionHeaderWidget SessionHeader() => new()
    {
        name = "SessionHeaderWidget",
        headerGradient = PatientGradient(),
        altHeaderGradient = DoctorGradient(),
    };

    public static InkblotPlayerAvatar Avatar() => new() { name = "InkblotPlayerAvatar" };

    public static InkblotPlayerPlaque Plaque() => new() { name = "InkblotPlayerPlaque" };

    public static Inkblot_Fullscreen_Iknow Iknow() => new()
    {
        template = "Inkblot_Fullscreen_Iknow",
        mainAnimator = Clip(Inkblot_Fullscreen_Iknow.kMain, AnnouncementSeconds),
    };

    public static Inkblot_Fullscreen_RoleReveal RoleReveal() => new()
    {
        template = "Inkblot_Fullscreen_RoleReveal",
        mainAnimator = Clip(Inkblot_Fullscreen_RoleReveal.kMain, RoleSeconds),
    };

    public static Inkblot_Fullscreen_WordReveal WordReveal()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(Inkblot_Fullscreen_WordReveal.kMain, RevealSeconds)
            .AddEvent(GuessesAt, nameof(Inkblot_Fullscreen_WordReveal.ShowGuesses))
            .AddEvent(RevealSeconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return new Inkblot_Fullscreen_WordReveal { template = "Inkblot_Fullscreen_WordReveal", mainAnimator = animator };
    }

    public static BubbleCurtainTransition BubbleCurtain()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(BubbleCurtainTransition.kMain, CurtainSeconds)
            .AddEvent(BubblesAt, nameof(BubbleCurtainTransition.EmitParticles)));
        return new BubbleCurtainTransition { mainAnimator = animator };
    }

    // An announcement's clip: it swells the screen a little and ends the play.
    private static Animator Clip(string name, float seconds)
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(name, seconds) { Look = StateLook.Pop(1.1f) }.AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return animator;
    }

    /// <summary>A sprite of the application's assets by name; none without assets or for an unknown name.</summary>
    public static Sprite? SpriteNamed(string? name) =>
        string.IsNullOrEmpty(name) || !AppAssets.HasInstance ? null : AppAssets.Instance.GetSpriteFromName(name);

    /// <summary>
    /// The panel: the two tabs on top (the question's left, the archive's right, each face rising out of its slot), the
    /// question area, the messages with the counter and the waiting text, and the three answers at the bottom.
    /// </summary>
    public static void BuildQuestionsBlock(QuestionsBlockWidget widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0f, 0f), new Vector2(1f, 0.86f));
        (widget.questionnaireButton, widget.questionButtonFace) = Tab(root, "QuestionTab", QuestionFace, new Vector2(0.03f, 0.86f), new Vector2(0.49f, 0.92f), "inkblot_tab_question");
        (widget.archiveButton, widget.archiveButtonFace) = Tab(root, "ArchiveTab", ArchiveFace, new Vector2(0.51f, 0.86f), new Vector2(0.97f, 0.92f), "inkblot_tab_archive");
        widget.currentQuestionContainer = (RectTransform)FireworksTemplates.Picture(root, "CurrentQuestion", Content, new Vector2(0.04f, 0.36f), new Vector2(0.96f, 0.84f)).SceneObject.Transform;
        widget.previousQuestionsContainer = (RectTransform)FireworksTemplates.Box(root, "PreviousQuestions", new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.84f)).Transform;
        var messages = FireworksTemplates.Picture(root, "Messages", Messages, new Vector2(0.04f, 0.25f), new Vector2(0.96f, 0.34f)).SceneObject;
        widget.messages = messages;
        widget.questionsCounter = Label(messages, "Counter", new Vector2(0.05f, 0f), new Vector2(0.95f, 1f));
        widget.noQuestionMessage = Label(messages, "NoQuestion", new Vector2(0.05f, 0f), new Vector2(0.95f, 1f)).SceneObject;
        widget.noQuestionMessage.GetComponent<TextComponent>()!.SetText(new LocalizedString("inkblot_no_question"));
        widget.yesButton = FireworksTemplates.Button(root, "Yes", Yes, new Vector2(0.04f, 0.04f), new Vector2(0.34f, 0.22f), "inkblot_answer_yes");
        widget.noButton = FireworksTemplates.Button(root, "No", No, new Vector2(0.35f, 0.04f), new Vector2(0.65f, 0.22f), "inkblot_answer_no");
        widget.maybeButton = FireworksTemplates.Button(root, "Maybe", Maybe, new Vector2(0.66f, 0.04f), new Vector2(0.96f, 0.22f), "inkblot_answer_maybe");
        foreach (var answer in new[] { widget.yesButton, widget.noButton, widget.maybeButton })
            answer.SceneObject.AddComponent<CanvasGroup>();
        var sound = FireworksTemplates.Box(root, "TabSound", Vector2.Zero, Vector2.Zero);
        widget.audioSrc = sound.AddComponent<AudioEmitter>();
        widget.audioSrc.Source.Clip = StandInSounds.Clips(SoundKind.Click)[0];
        widget.audioSrc.Source.Volume = StandInSounds.Sound("inkblot_tab", SoundKind.Click).volume;
    }

    // A tab: the tappable slot with its face (raised above the slot while its tab is selected) and the label on the face.
    private static (ClickableComponent Button, RectTransform Face) Tab(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max, string key)
    {
        var slot = FireworksTemplates.Box(parent, name, min, max);
        slot.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        var button = slot.AddComponent<ClickableComponent>();
        var face = FireworksTemplates.Picture(slot, "Face", colour, Vector2.Zero, QuestionsBlockWidget.kLoweredMax);
        Label(face.SceneObject, "Label", Vector2.Zero, Vector2.One).SetText(new LocalizedString(key));
        return (button, (RectTransform)face.SceneObject.Transform);
    }

    /// <summary>The header: its band (tinted with the gradient), the avatar, name, stars and plaques above the carousel.</summary>
    public static void BuildSessionHeader(SessionHeaderWidget header)
    {
        var top = FireworksTemplates.Box(header.SceneObject, "Header", new Vector2(0f, CarouselShare), Vector2.One);
        var band = FireworksTemplates.Picture(top, "Band", Color.White, Vector2.Zero, Vector2.One);
        band.Sprite = null;
        var frame = FireworksTemplates.Picture(top, "AvatarFrame", Color.White, new Vector2(0.02f, 0.08f), new Vector2(0.2f, 0.92f));
        header.avatar = FireworksTemplates.Picture(frame.SceneObject, "Avatar", Color.White, new Vector2(0.08f, 0.08f), new Vector2(0.92f, 0.92f));
        header.avatar.PreserveAspect = true;
        header.avatar.Sprite = PatientPicture();
        header.nickname = Label(top, "Nickname", new Vector2(0.22f, 0.5f), new Vector2(0.7f, 0.95f));
        header.points = Label(top, "Points", new Vector2(0.22f, 0.05f), new Vector2(0.7f, 0.5f));
        header.pacientPlaque = PlaquePicture(top, "PatientPlaque", PatientPlaque, PatientPicture(), new Vector2(0.72f, 0.2f), new Vector2(0.98f, 0.8f));
        header.doctorPlaque = PlaquePicture(top, "DoctorPlaque", DoctorPlaque, DoctorPicture(), new Vector2(0.72f, 0.2f), new Vector2(0.98f, 0.8f));
        header.imagesToTint = [new ImageBoolPair(band, true), new ImageBoolPair(frame, false)];
    }

    /// <summary>
    /// The carousel's badges sit in the lower share of the header. The carousel gives a badge's lower left corner and
    /// size; a widget is placed by its centre's offset from the middle of its parent, so the corner becomes the centre.
    /// </summary>
    public static ContainerTransformData? InCarousel(ContainerTransformData? placed)
    {
        if (placed == null)
            return null;
        var copy = placed.Clone();
        var corner = placed.anchorType == AnchorPosition.BottomLeft ? new Vector2(placed.position.X, placed.position.Y) : new Vector2(placed.position.X + 0.5f - placed.size.X / 2f, placed.position.Y + 0.5f - placed.size.Y / 2f);
        var size = new Vector2(placed.size.X, placed.size.Y * CarouselShare);
        corner.Y *= CarouselShare;
        copy.position = new Vector3(corner.X + size.X / 2f - 0.5f, corner.Y + size.Y / 2f - 0.5f, placed.position.Z);
        copy.size = size;
        return copy;
    }

    private static SceneObject PlaquePicture(SceneObject parent, string name, Color colour, Sprite icon, Vector2 min, Vector2 max)
    {
        var plate = FireworksTemplates.Picture(parent, name, colour, min, max);
        var picture = FireworksTemplates.Picture(plate.SceneObject, "Icon", Color.White, new Vector2(0.05f, 0.1f), new Vector2(0.35f, 0.9f));
        picture.Sprite = icon;
        picture.PreserveAspect = true;
        return plate.SceneObject;
    }

    /// <summary>The avatar's patient icon: a small badge in the top left corner.</summary>
    public static void BuildAvatar(InkblotPlayerAvatar avatar)
    {
        var icon = FireworksTemplates.Picture(avatar.SceneObject, "PatientIcon", PatientPlaque, new Vector2(0.02f, 0.72f), new Vector2(0.3f, 1f));
        var picture = FireworksTemplates.Picture(icon.SceneObject, "Icon", Color.White, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f));
        picture.Sprite = PatientPicture();
        avatar.patientIcon = icon.SceneObject;
    }

    public static void BuildPlaque(InkblotPlayerPlaque plaque)
    {
        plaque.doctorPlaque = PlaquePicture(plaque.SceneObject, "DoctorPlaque", DoctorPlaque, DoctorPicture(), Vector2.Zero, Vector2.One);
        plaque.patientPlaque = PlaquePicture(plaque.SceneObject, "PatientPlaque", PatientPlaque, PatientPicture(), Vector2.Zero, Vector2.One);
        // The player's name beside the role's icon, over either plaque.
        plaque.nickname = Label(plaque.SceneObject, "Nickname", new Vector2(0.38f, 0.1f), new Vector2(0.95f, 0.9f));
    }

    public static void BuildIknow(Inkblot_Fullscreen_Iknow announcement)
    {
        var root = announcement.SceneObject;
        var band = FireworksTemplates.Picture(root, "Band", Banner, new Vector2(0.05f, 0.4f), new Vector2(0.95f, 0.6f)).SceneObject;
        announcement.playerNameHolder = Label(band, "PlayerName", new Vector2(0.05f, 0.5f), new Vector2(0.95f, 0.95f));
        Label(band, "Knows", new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.5f)).SetText(new LocalizedString("inkblot_iknow"));
    }

    public static void BuildRoleReveal(Inkblot_Fullscreen_RoleReveal reveal)
    {
        var root = reveal.SceneObject;
        var band = FireworksTemplates.Picture(root, "Band", Banner, new Vector2(0.05f, 0.25f), new Vector2(0.95f, 0.75f)).SceneObject;
        reveal.sessionText = Label(band, "Session", new Vector2(0.05f, 0.86f), new Vector2(0.95f, 0.98f));
        reveal.avatarImage = FireworksTemplates.Picture(band, "Role", Color.White, new Vector2(0.3f, 0.42f), new Vector2(0.7f, 0.84f));
        reveal.avatarImage.PreserveAspect = true;
        reveal.playerNameHolder = Label(band, "PlayerName", new Vector2(0.05f, 0.28f), new Vector2(0.95f, 0.4f));
        reveal.roleDescription = Label(band, "Role", new Vector2(0.05f, 0.02f), new Vector2(0.95f, 0.26f));
        reveal.avatars = [PatientPicture(), DoctorPicture()];
    }

    /// <summary>The word reveal: the inkblot card, the key word and the theme on top, the rows under them.</summary>
    public static void BuildWordReveal(Inkblot_Fullscreen_WordReveal reveal)
    {
        var root = reveal.SceneObject;
        FireworksTemplates.Picture(root, "Backdrop", Banner, new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.97f));
        FireworksTemplates.Picture(root, "Card", Paper, new Vector2(0.3f, 0.72f), new Vector2(0.7f, 0.95f));
        reveal.inkblotImage = FireworksTemplates.Picture(root, "Inkblot", Color.White, new Vector2(0.32f, 0.73f), new Vector2(0.68f, 0.94f));
        reveal.inkblotImage.PreserveAspect = true;
        reveal.keyWordText = Label(root, "KeyWord", new Vector2(0.05f, 0.64f), new Vector2(0.95f, 0.71f));
        reveal.themeText = Label(root, "Theme", new Vector2(0.05f, 0.58f), new Vector2(0.95f, 0.64f));
        var list = FireworksTemplates.Box(root, "Guesses", new Vector2(0.06f, 0.05f), new Vector2(0.94f, 0.57f));
        list.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 6f;
            v.ChildForceExpandWidth = true;
            v.ChildForceExpandHeight = false;
        });
        reveal.guessesContainer = (RectTransform)list.Transform;
        reveal.playerAnswerTemplate = Row;
    }

    /// <summary>A reveal row: the plate, the player's info (avatar, nickname, guess), the star slots and the lead mark.</summary>
    public static PlayerAnswerDisplay Row(SceneObject parent)
    {
        var root = ControlParts.Box(parent, "PlayerAnswer");
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = new Vector2(0f, RowHeight);
        root.AddComponent<LayoutElement>(l => l.PreferredHeight = RowHeight);
        var row = root.AddComponent<PlayerAnswerDisplay>();
        FireworksTemplates.Picture(root, "Plate", RowPlate, Vector2.Zero, Vector2.One);
        var info = FireworksTemplates.Box(root, "Info", Vector2.Zero, new Vector2(0.6f, 1f));
        row.playerInfoHolder = info;
        row.playerIcon = FireworksTemplates.Picture(info, "Avatar", Color.White, new Vector2(0.02f, 0.1f), new Vector2(0.2f, 0.9f));
        row.playerIcon.PreserveAspect = true;
        row.nickname = Label(info, "Nickname", new Vector2(0.22f, 0.5f), new Vector2(1f, 0.95f));
        row.answer = Label(info, "Answer", new Vector2(0.22f, 0.05f), new Vector2(1f, 0.5f));
        for (var i = 0; i < StarSlots; i++)
        {
            var from = 0.62f + i * 0.105f;
            var star = FireworksTemplates.Picture(root, "Star" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), StarIdle, new Vector2(from, 0.15f), new Vector2(from + 0.095f, 0.85f));
            star.Sprite = StarPicture();
            star.PreserveAspect = true;
            row.icons.Add(star);
        }
        var mark = FireworksTemplates.Picture(root, "LeadMark", LeadMark, new Vector2(0.94f, 0.55f), new Vector2(1f, 1f));
        mark.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
        row.extraObject = mark.SceneObject;
        row.activeColor = StarEarned;
        row.inactiveColor = StarMissed;
        return row;
    }

    /// <summary>A row's height in canvas units.</summary>
    public const float RowHeight = 52f;

    /// <summary>The curtain: a cover that drops over the screen and rises again with the clip, and two bubble emitters.</summary>
    public static void BuildCurtain(BubbleCurtainTransition curtain)
    {
        var root = curtain.SceneObject;
        curtain.cover = FireworksTemplates.Picture(root, "Cover", Curtain, new Vector2(0f, 1f), new Vector2(1f, 2f));
        curtain.cover.Sprite = null;
        foreach (var (name, x) in new[] { ("BubblesLeft", 0.25f), ("BubblesRight", 0.75f) })
        {
            var holder = FireworksTemplates.Box(root, name, new Vector2(x, 0f), new Vector2(x, 0f));
            curtain.particles.Add(holder.AddComponent<ParticleEmitter>(e =>
            {
                e.EmissionRate = 30f;
                e.Lifetime = 0.8f;
                e.StartSpeed = 300f;
                e.StartSize = 18f;
                e.StartColor = Color.White.WithAlpha(0.8f);
                e.EndColor = Color.White.WithAlpha(0f);
            }));
        }
    }

    /// <summary>The patient's picture: a head on a pillow.</summary>
    public static Sprite PatientPicture() => DrawnSprites.Get(kSet, "patient", 64, 64, () => Draw(64, 64, (x, y) =>
    {
        if (Inside(x, y, 32f, 30f, 14f))
            return Color.FromBytes(250, 220, 190);
        if (y >= 40 && y <= 58 && x >= 6 && x <= 58)
            return Color.White;
        return Clear;
    }));

    /// <summary>The doctor's picture: a head with a mirror band and a cross.</summary>
    public static Sprite DoctorPicture() => DrawnSprites.Get(kSet, "doctor", 64, 64, () => Draw(64, 64, (x, y) =>
    {
        if (Inside(x, y, 32f, 14f, 6f))
            return Color.FromBytes(200, 220, 240);
        if ((Math.Abs(x - 32) <= 3 && y >= 40 && y <= 60) || (Math.Abs(y - 50) <= 3 && x >= 22 && x <= 42))
            return Color.FromBytes(230, 60, 70);
        if (Inside(x, y, 32f, 28f, 16f))
            return Color.FromBytes(250, 220, 190);
        return Clear;
    }));

    /// <summary>A five-pointed star, white, for a renderer's colour to tint.</summary>
    public static Sprite StarPicture() => DrawnSprites.Get(kSet, "star", 48, 48, () => Draw(48, 48, (x, y) =>
    {
        var dx = x + 0.5f - 24f;
        var dy = y + 0.5f - 25f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var angle = MathF.Atan2(dx, -dy);
        var sector = MathF.Abs(((angle / (2f * MathF.PI / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f;
        var edge = 9f + 13f * sector * sector;
        return r <= edge ? Color.White : Clear;
    }));

    /// <summary>The inkblot of a card: a mirrored blot, different for each index.</summary>
    public static Sprite Inkblot(int index) => DrawnSprites.Get(kSet, "inkblot" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), 96, 96, () =>
    {
        var seed = (uint)(index * 2654435761u + 97u);
        var blobs = new List<(float X, float Y, float R)>();
        for (var i = 0; i < 7; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            var x = 4f + (seed >> 8) % 40;
            seed = seed * 1664525u + 1013904223u;
            var y = 14f + (seed >> 8) % 68;
            seed = seed * 1664525u + 1013904223u;
            blobs.Add((x, y, 6f + (seed >> 8) % 12));
        }
        return Draw(96, 96, (px, py) =>
        {
            var mirrored = px < 48 ? 47 - px : px - 48;
            foreach (var (bx, by, br) in blobs)
            {
                if (Inside(mirrored, py, bx, by, br))
                    return Ink;
            }
            return Clear;
        });
    });

    private static bool Inside(float x, float y, float cx, float cy, float r)
    {
        var dx = x + 0.5f - cx;
        var dy = y + 0.5f - cy;
        return dx * dx + dy * dy <= r * r;
    }

    private static Color[] Draw(int width, int height, Func<int, int, Color> pixel)
    {
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = pixel(x, y);
        }
        return pixels;
    }

    private static TextComponent Label(SceneObject parent, string name, Vector2 min, Vector2 max) => FacesTemplates.PlainLabel(parent, name, min, max);
}
