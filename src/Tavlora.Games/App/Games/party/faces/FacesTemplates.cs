using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// The face-elimination game's templates as code: the parts its views name, made when a copy first joins a scene,
/// and the colours a test can look for.
/// </summary>
public static class FacesTemplates
{
    /// <summary>The look of a face turned down.</summary>
    public static readonly Color Down = Color.FromBytes(34, 46, 96);

    /// <summary>The look of a chosen face (a guess made on it).</summary>
    public static readonly Color Chosen = Color.FromBytes(214, 40, 40);

    /// <summary>Shelf 1's plate, and the screens' panel.</summary>
    public static readonly Color Shelf = Color.FromBytes(246, 236, 214);

    /// <summary>The reveal's panel.</summary>
    public static readonly Color Panel = Color.FromBytes(120, 30, 130);

    public static DoviVavFacesWidget PhoneBoard() => new() { name = "DoviVavFacesWidget", characters = DoviVavFacesRef.Characters() };

    public static DoviVavFacesWidgetTV TvBoard() => new() { name = "DoviVavFacesWidgetTV", characters = DoviVavFacesRef.Characters() };

    /// <summary>The character screen: shown for two seconds.</summary>
    public static DoviVavFullscreen_PlayerCharacter CharacterScreen() =>
        new() { template = "DoviVavFullscreen_PlayerCharacter", characters = DoviVavFacesRef.Characters(), mainAnimator = ScreenAnimator(2f) };

    /// <summary>
    /// The reveal: shown for two seconds, its bools set by the set-up taking it to "Positive" or "Negative", each
    /// ending the play at the two seconds; the verdict behind the face shows which.
    /// </summary>
    public static DoviVavFullscreen_Reveal RevealScreen()
    {
        var animator = ScreenAnimator(RevealSeconds);
        animator.FindState(DoviVavFullscreen_PlayerCharacter.kMain)!
            .OnBool(DoviVavFullscreen_Reveal.kPositive, true, DoviVavFullscreen_Reveal.kPositive)
            .OnBool(DoviVavFullscreen_Reveal.kNegative, true, DoviVavFullscreen_Reveal.kNegative);
        foreach (var verdict in new[] { DoviVavFullscreen_Reveal.kPositive, DoviVavFullscreen_Reveal.kNegative })
            animator.AddState(new AnimatorState(verdict, RevealSeconds).AddEvent(RevealSeconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return new() { template = "DoviVavFullscreen_Reveal", characters = DoviVavFacesRef.Characters(), mainAnimator = animator };
    }

    public const float RevealSeconds = 2f;

    /// <summary>
    /// The reveal's verdict: a disc behind the face, hidden at rest, that a right guess shows green and swelling and a
    /// wrong one red and shaking, over the reveal's two seconds.
    /// </summary>
    public static (Image Verdict, Animator Animator) BuildVerdict(SceneObject slot)
    {
        var verdict = FireworksTemplates.Picture(slot, "Verdict", RightGreen.WithAlpha(0f), new Vector2(-0.2f, -0.2f), new Vector2(1.2f, 1.2f));
        verdict.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
        verdict.PreserveAspect = true;
        verdict.SceneObject.Transform.SiblingIndex = 0;
        var animator = new Animator();
        animator.AddState(new AnimatorState(DoviVavFullscreen_Reveal.kPositive, RevealSeconds) { Look = StateLook.Pop(1.2f) with { Reveals = true } });
        animator.AddState(new AnimatorState(DoviVavFullscreen_Reveal.kNegative, RevealSeconds) { Look = StateLook.Shake(new Vector3(10f, 0f, 0f)) with { Reveals = true } });
        verdict.SceneObject.AddComponent(new AnimatorComponent { Animator = animator });
        return (verdict, animator);
    }

    /// <summary>
    /// The reveal's sparkle over a right guess, in the face's slot between the verdict and the face: sparks burst out
    /// from behind the face, each carrying in its second custom data stream a strength that rises and falls over its
    /// life, which the sparkle's material takes as "_Strenght" and which swells a glow behind the face.
    /// </summary>
    public static ParticleEmitter BuildSparkle(SceneObject slot)
    {
        var holder = FireworksTemplates.Box(slot, "Sparkle", Vector2.Zero, Vector2.One);
        holder.Transform.SiblingIndex = 1;
        var glow = FireworksTemplates.Picture(holder, "Glow", Sparkle.WithAlpha(0f), new Vector2(-0.35f, -0.35f), new Vector2(1.35f, 1.35f));
        glow.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
        glow.PreserveAspect = true;
        glow.RaycastTarget = false;
        var sparks = ParticleGraphic.AddBurstEmitter(holder);
        sparks.StartColor = Sparkle;
        sparks.EndColor = Sparkle.WithAlpha(0f);
        sparks.Lifetime = SparkleSeconds;
        sparks.SetCustomData(1, static life => new Vector4(MathF.Sin(MathF.PI * life), 0f, 0f, 0f));
        var material = new Material("FacesSparkle", CustomDataToShader.kStrength);
        holder.AddComponent<CustomDataToShader>(c =>
        {
            c.particle = sparks;
            c.material = material;
        });
        holder.AddComponent<FacesSparkleLook>(l =>
        {
            l.particle = sparks;
            l.glow = glow;
        });
        return sparks;
    }

    /// <summary>The sparkle's colour, how long a spark lives, and how many burst at a right guess.</summary>
    public static readonly Color Sparkle = Color.FromBytes(255, 214, 90);

    public const float SparkleSeconds = 1.2f;

    public const int Sparks = 40;

    /// <summary>The verdict's colours: a right guess and a wrong one.</summary>
    public static readonly Color WrongRed = Color.FromBytes(0xE5, 0x48, 0x48);

    public static readonly Color RightGreen = Color.FromBytes(0x4C, 0xD1, 0x6A);

    private static Animator ScreenAnimator(float seconds)
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(DoviVavFullscreen_PlayerCharacter.kMain, seconds).AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return animator;
    }

    /// <summary>
    /// The phone board: shelf 1 (the own board, a 5 by 4 grid) on top under its title, the middle row with the turn
    /// text, the switch buttons and the hand, shelf 2 (the other board) below on its red grid.
    /// </summary>
    public static void BuildPhoneBoard(DoviVavFacesWidget widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Shelf1", Shelf, new Vector2(0f, 0.53f), Vector2.One);
        widget.gradient1 = FireworksTemplates.Picture(root, "Gradient1", Color.FromBytes(0, 0, 0, 60), new Vector2(0f, 0f), new Vector2(1f, 0.47f));
        widget.gradient2 = FireworksTemplates.Picture(root, "Gradient2", Color.FromBytes(0, 0, 0, 60), new Vector2(0f, 0.53f), Vector2.One);
        widget.shelf1TitleText = Label(root, "Shelf1Title", new Vector2(0.02f, 0.95f), new Vector2(0.98f, 1f), Color.FromBytes(30, 30, 40));
        widget.facesPlayer1 = Grid(FireworksTemplates.Box(root, "Shelf1Faces", new Vector2(0.01f, 0.54f), new Vector2(0.99f, 0.95f)), widget.characters);

        widget.shelf1Texts = [Label(root, "YourTurn", new Vector2(0.02f, 0.47f), new Vector2(0.45f, 0.53f), Color.White)];
        widget.shelf1Texts[0].SetText(new LocalizedString("faces_your_turn"));
        widget.switchBoardsButtons =
        [
            FireworksTemplates.Button(root, "SwitchToOther", Color.FromBytes(70, 70, 110), new Vector2(0.46f, 0.475f), new Vector2(0.7f, 0.525f), "faces_their_board"),
            FireworksTemplates.Button(root, "SwitchToOwn", Color.FromBytes(70, 70, 110), new Vector2(0.46f, 0.475f), new Vector2(0.7f, 0.525f), "faces_my_board"),
        ];
        var handObject = FireworksTemplates.Box(root, "Hand", new Vector2(0.82f, 0.47f), new Vector2(0.98f, 0.6f));
        widget.hand = handObject.AddComponent<DoviVavHand>();
        widget.hand.face = Face(handObject, "HandFace", null, null);

        widget.shelf2BG = FireworksTemplates.Picture(root, "Shelf2", Color.White, Vector2.Zero, new Vector2(1f, 0.47f));
        widget.shelf2Grid = FireworksTemplates.Picture(root, "Shelf2Grid", widget.redDefaultColor, new Vector2(0.01f, 0.01f), new Vector2(0.99f, 0.41f));
        widget.shelf2TextBG = FireworksTemplates.Picture(root, "Shelf2TitleBG", widget.redDefaultColor, new Vector2(0.02f, 0.415f), new Vector2(0.98f, 0.465f));
        widget.shelf2TitleText = Label(root, "Shelf2Title", new Vector2(0.02f, 0.415f), new Vector2(0.6f, 0.465f), Color.White);
        widget.shelf2Text = Label(root, "TheirTurn", new Vector2(0.6f, 0.415f), new Vector2(0.98f, 0.465f), Color.White);
        widget.shelf2Text.SetText(new LocalizedString("faces_their_turn"));
        widget.facesPlayer2 = Grid(FireworksTemplates.Box(root, "Shelf2Faces", new Vector2(0.02f, 0.015f), new Vector2(0.98f, 0.405f)), widget.characters);

        // The switch lifts the shelf in focus a little.
        var lift = new BeTweenSwitch.Effect { target = widget.shelf2Grid.SceneObject.Transform, property = BeTweenEffects.Property.AddScale, intensity = new Vector4(0.02f, 0.02f, 0f, 0f) };
        widget.switchAnim = root.AddComponent<BeTweenSwitch>(s =>
        {
            s.effects = [lift];
            s.durationA = s.durationB = 0.2f;
        });
    }

    /// <summary>The TV board: board 1 on the left, board 2 on the right, each under its player's name.</summary>
    public static void BuildTvBoard(DoviVavFacesWidgetTV widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Board1", Shelf, new Vector2(0f, 0f), new Vector2(0.49f, 1f));
        FireworksTemplates.Picture(root, "Board2", Shelf, new Vector2(0.51f, 0f), new Vector2(1f, 1f));
        widget.player1Text = Label(root, "Player1", new Vector2(0f, 0.9f), new Vector2(0.49f, 1f), Color.FromBytes(30, 30, 40));
        widget.player2Text = Label(root, "Player2", new Vector2(0.51f, 0.9f), new Vector2(1f, 1f), Color.FromBytes(30, 30, 40));
        widget.facesPlayer1 = Grid(FireworksTemplates.Box(root, "Faces1", new Vector2(0.01f, 0.01f), new Vector2(0.48f, 0.9f)), widget.characters);
        widget.facesPlayer2 = Grid(FireworksTemplates.Box(root, "Faces2", new Vector2(0.52f, 0.01f), new Vector2(0.99f, 0.9f)), widget.characters);
        // Each face drops into its slot when its slot is shown (numbered, or the TV's table shown again).
        foreach (var face in widget.facesPlayer1.Concat(widget.facesPlayer2))
        {
            ((RectTransform)face.SceneObject.Transform).AnchoredPosition = new Vector2(0f, TvFaceDrop);
            face.SceneObject.AddComponent<MoveTowards>(m =>
            {
                m.BPoint = Vector3.Zero;
                m.BScale = Vector3.One;
                m.curve = Curve.EaseInOut(0f, 0f, 1f, 1f);
                m.tweenTime = TvFaceEntrance;
            });
        }
    }

    /// <summary>How far above its slot a TV face starts its entrance, and how long the entrance lasts.</summary>
    public const float TvFaceDrop = 24f;

    public const float TvFaceEntrance = 0.4f;

    /// <summary>A full screen: a dark panel with the display face in its slot in the middle.</summary>
    public static void BuildFullscreen(DoviVavFullscreen_PlayerCharacter screen)
    {
        var root = screen.SceneObject;
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.7f));
        var slot = FireworksTemplates.Box(root, "FaceSlot", new Vector2(0.3f, 0.38f), new Vector2(0.7f, 0.62f));
        screen.animationFace = Face(slot, "AnimationFace", null, null);
    }

    // 5 columns by 4 rows of slots, in template order: button t shows character t. Slots start hidden; the
    // numbering shows the twenty that play.
    private static DoviVavFaceButton[] Grid(SceneObject holder, DoviVavFacesRef characters)
    {
        var faces = new DoviVavFaceButton[FaceTexts.Faces];
        for (var t = 0; t < faces.Length; t++)
        {
            var (col, row) = (t % 5, t / 5);
            var slot = FireworksTemplates.Box(holder, "Slot" + t, new Vector2(col / 5f + 0.005f, 1f - (row + 1) / 4f + 0.005f), new Vector2((col + 1) / 5f - 0.005f, 1f - row / 4f - 0.005f));
            faces[t] = Face(slot, "Face" + t, t < characters.faces.Length ? characters.faces[t] : null, t < characters.names.Length ? characters.names[t] : null);
            slot.SetActive(false);
        }
        return faces;
    }

    /// <summary>A face: background, picture, name on its plate, the chosen background and the down cover.</summary>
    public static DoviVavFaceButton Face(SceneObject slot, string name, Sprite? picture, string? nameKey)
    {
        var root = FireworksTemplates.Box(slot, name, Vector2.Zero, Vector2.One);
        var background = ControlParts(root, "FaceBG", Color.White, Vector2.Zero, Vector2.One, raycast: true);
        var image = ControlParts(root, "FaceImage", Color.White, new Vector2(0.08f, 0.26f), new Vector2(0.92f, 0.96f));
        image.Sprite = picture;
        image.CornerRadius = 0f;
        var label = Label(root, "FaceName", new Vector2(0f, 0f), new Vector2(1f, 0.25f), Color.FromBytes(30, 30, 40));
        ControlParts(label.SceneObject, "NamePlate", Color.FromBytes(0, 0, 0, 30), Vector2.Zero, Vector2.One);
        if (nameKey != null)
            label.SetText(new LocalizedString(nameKey));
        var chosen = ControlParts(root, "ChosenBG", Chosen, Vector2.Zero, Vector2.One).SceneObject;
        chosen.SetActive(false);
        var cover = ControlParts(root, "Down", Down, Vector2.Zero, Vector2.One).SceneObject;
        cover.SetActive(false);
        var animator = DoviVavFaceButton.FlipAnimator();
        root.AddComponent(new AnimatorComponent { Animator = animator });
        return root.AddComponent<DoviVavFaceButton>(b =>
        {
            b.animator = animator;
            b.faceImage = image;
            b.faceBG = background;
            b.faceText = label;
            b.chosenBG = chosen;
            b.cover = cover;
        });
    }

    private static Image ControlParts(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max, bool raycast = false)
    {
        var image = FireworksTemplates.Picture(parent, name, colour, min, max);
        image.RaycastTarget = raycast;
        return image;
    }

    private static TextComponent Label(SceneObject parent, string name, Vector2 min, Vector2 max, Color colour)
    {
        var label = FireworksTemplates.Text(parent, name, min, max);
        label.customTextColor = colour.ToBytes();
        label.textStyle = SmallText();
        return label;
    }

    /// <summary>A label in the small text that lets taps through to what lies under it.</summary>
    public static TextComponent PlainLabel(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var label = FireworksTemplates.Text(parent, name, min, max);
        label.textStyle = SmallText();
        if (label.textMesh != null)
            label.textMesh.RaycastTarget = false;
        return label;
    }

    /// <summary>The game's labels: one line, centred, shrunk to fit their place.</summary>
    public static AppText SmallText() => Kit.FittedButtonWidget.LabelStyle();
}
