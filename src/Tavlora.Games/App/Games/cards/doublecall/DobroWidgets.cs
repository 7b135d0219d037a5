using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>A card's number field: blank for no value and for the integer 0, the value's text otherwise.</summary>
public class DobroNumberPresenter : TextPresenter
{
    public override void ValueChanged(object? newValue) => text = Shown(newValue);

    /// <summary>What the field shows for a value.</summary>
    public static string Shown(object? value)
    {
        if (value == null || (TryInteger(value, out var number) && number == 0))
            return string.Empty;
        return TextOf(value) ?? string.Empty;
    }
}

/// <summary>
/// A player's badge in the double-call game: the avatar, the name and the cards in hand on a plate that is tinted,
/// and whose two hands wave, while the game waits for that player (when the badge shows highlights).
/// </summary>
public class DobroPlayerWidget : MiniPlayerWidget
{
    public List<BeTween> hands = [];
    public List<Image> highlightTargets = [];
    public Color highlightedColor = DoubleCallTemplates.BadgeLit;

    /// <summary>Whether the game waits for the badge's player.</summary>
    public bool highlighted;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        hands = [];
        highlightTargets = [];
        highlighted = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.NeedsParts(this, plainImageHolder))
            return;
        useImageInstead = true;
        var plate = HeartsTemplates.Picture(SceneObject, "Plate", Color.White, Vector2.Zero, Vector2.One);
        highlightTargets.Add(plate);
        HeartsTemplates.Picture(SceneObject, "Inner", DoubleCallTemplates.BadgeInner, new Vector2(0.08f, 0.06f), new Vector2(0.92f, 0.94f));
        plainImageHolder = HeartsTemplates.Picture(SceneObject, "Avatar", Color.White, new Vector2(0.25f, 0.45f), new Vector2(0.75f, 0.92f));
        plainImageHolder.PreserveAspect = true;
        plainNicknameLabel = Label("Name", new Vector2(0.04f, 0.24f), new Vector2(0.96f, 0.44f));
        cardNumber = Label("Cards", new Vector2(0.3f, 0.04f), new Vector2(0.7f, 0.24f));
        foreach (var (name, x, turn) in new[] { ("LeftHand", 0.02f, 1f), ("RightHand", 0.8f, -1f) })
        {
            var hand = HeartsTemplates.Picture(SceneObject, name, DoubleCallTemplates.Hand, new Vector2(x, 0.55f), new Vector2(x + 0.18f, 0.8f));
            hand.CornerRadius = 6f;
            hands.Add(hand.SceneObject.AddComponent<BeTween>(t =>
            {
                t.duration = 0.35f;
                t.pingPong = true;
                t.effects.Add(new BeTween.Effect { target = hand.SceneObject, property = BeTweenEffects.Property.AddRotation, intensity = new Vector4(0f, 0f, 25f * turn, 0f) });
            }));
        }
        UpdatePresenter();
    }

    private CanvasText Label(string name, Vector2 min, Vector2 max)
    {
        var box = HeartsTemplates.Box(SceneObject, name, min, max);
        return box.AddComponent<CanvasText>(t =>
        {
            t.Alignment = TextAlignment.Center;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.AutoSize = true;
            t.MaxFontSize = 22f;
            t.Color = Color.White;
            t.RaycastTarget = false;
        });
    }

    public override void ToggleHighlight(bool value)
    {
        highlighted = value;
        if (!showHighlight)
            return;
        Tint();
        foreach (var hand in hands)
        {
            if (value)
                hand.TryResetPlay();
            else
                hand.Reset();
        }
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (plainImageHolder != null && plainImageHolder.Sprite == null)
            plainImageHolder.Sprite = (block?.Controller ?? GameController.ActiveController)?.GetPlayer(playerId)?.GetAvatarSprite();
        if (showHighlight)
            Tint();
    }

    private void Tint()
    {
        foreach (var target in highlightTargets)
            target.Color = highlighted ? highlightedColor : Color.White;
    }
}

/// <summary>The rainbow around the pile: its shared material's two waves run one way or the other with the direction of play.</summary>
public class RainbowImageWidget : WidgetPresenter
{
    public const string RAINBOW_WAVE1_SPEED = "_WaveSpeed1";
    public const string RAINBOW_WAVE2_SPEED = "_WaveSpeed2";

    private bool _clockwise;

    /// <summary>The material every rainbow image shares; the widget writes it, not a copy.</summary>
    public Material? rainbow;

    public Image? rainbowImage;

    public override float contentAspect => 1f;

    [VisualField]
    public bool IsSpinningClockwise
    {
        get => _clockwise;
        set
        {
            _clockwise = value;
            UpdatePresenter();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        rainbowImage = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.NeedsParts(this, rainbowImage))
            return;
        rainbowImage = HeartsTemplates.Picture(SceneObject, "Rainbow", Color.White, Vector2.Zero, Vector2.One);
        rainbowImage.Sprite = DoubleCallFaces.Rainbow();
        rainbowImage.PreserveAspect = true;
        rainbowImage.RaycastTarget = false;
        rainbowImage.Material = rainbow;
        SceneObject.AddComponent<RainbowSpin>(s => s.widget = this);
        UpdatePresenter();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (rainbow == null)
            return;
        rainbow.SetFloat(RAINBOW_WAVE1_SPEED, _clockwise ? 3f : -3f);
        rainbow.SetFloat(RAINBOW_WAVE2_SPEED, _clockwise ? -0.5f : 0.5f);
    }
}

/// <summary>
/// What the rainbow material draws with here: the image turns by its first wave's speed (ten degrees a second per
/// unit, clockwise for positive), shown in steps of <see cref="StepDegrees"/> so that the canvas redraws a few times a
/// second rather than every frame.
/// </summary>
public sealed class RainbowSpin : Behaviour
{
    public const float StepDegrees = 10f;

    public RainbowImageWidget? widget;

    /// <summary>The turn so far, in degrees (clockwise positive).</summary>
    public float angle;

    private float _shown = float.NaN;

    protected override void Update()
    {
        base.Update();
        if (widget?.rainbow is not { } material || widget.rainbowImage is not { } image)
            return;
        angle = (angle + material.GetFloat(RainbowImageWidget.RAINBOW_WAVE1_SPEED) * 10f * Loop.Time.DeltaTime) % 360f;
        var step = MathF.Round(angle / StepDegrees) * StepDegrees;
        if (step == _shown)
            return;
        _shown = step;
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -step * MathF.PI / 180f);
    }
}

/// <summary>Feeds the background material its two animated values each frame.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's templates know it by.")]
public sealed class Dobro_bganimation : Behaviour
{
    public const string kCompletion = "_Completion";
    public const string kSeed = "_Seed";

    public Material? material;
    public float completion = 1.24f;
    public float seed = 448f;

    protected override void Update()
    {
        base.Update();
        material?.SetFloat(kCompletion, completion);
        material?.SetFloat(kSeed, seed);
    }
}

/// <summary>The double-call table's background: a felt on the "BG" layer driven by the background animation, whose values drift slowly.</summary>
public sealed class DobroBackground : BackgroundPresenter
{
    public Dobro_bganimation? animation;
    public Image? felt;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        animation = null;
        felt = null;
    }

    protected override void Start()
    {
        base.Start();
        if (animation != null || !HasSceneObject)
            return;
        var back = HeartsTemplates.Box(SceneObject, "Back", Vector2.Zero, Vector2.One);
        back.AddComponent<Canvas>();
        var canvas = back.AddComponent<Tavlora.Core.App.Generic.Core.Components.LocalCanvas>();
        canvas.InitializeCanvas();
        canvas.sortingLayerName = Tavlora.Games.App.Games.Cards.Fireworks.BG_hanabi_background.kBGLayer;
        canvas.SetSortingOrder(-1);
        felt = HeartsTemplates.Picture(back, "Felt", DoubleCallTemplates.Felt, Vector2.Zero, Vector2.One);
        felt.RaycastTarget = false;
        var material = new Material("dobro-background", Dobro_bganimation.kCompletion, Dobro_bganimation.kSeed);
        felt.Material = material;
        animation = back.AddComponent<Dobro_bganimation>(a => a.material = material);
    }

    protected override void Update()
    {
        base.Update();
        // The template's own animation: completion breathes between 1 and 1.5, the seed creeps on.
        if (animation == null)
            return;
        var t = (float)Loop.Time.Elapsed.TotalSeconds;
        animation.completion = 1.24f + 0.25f * MathF.Sin(t * 0.5f);
        animation.seed = 448f + t * 0.1f;
    }
}
