using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The card played or discarded, shown over the table: its clip ("PlayCard_Positive" for a play that fits,
/// "PlayCard_Negative" for one that does not, "PlayCard_Discard" for a discard) tints the glow with the card's
/// colour, plays the right effect and, for a play that fits, the fireworks.
/// </summary>
public class HanabiPlayCardAnimation : AnimationPresenter
{
    public const string kPlay = "PlayCard_Positive";
    public const string kFail = "PlayCard_Negative";
    public const string kDiscard = "PlayCard_Discard";
    public const string kIndex = "Index";

    /// <summary>The colours by name (compared without regard to case) with their index; <see cref="Other"/> for any other name.</summary>
    public static readonly (string Name, Color Colour)[] ColourTable =
    [
        ("white", new Color(1f, 1f, 1f, 1f)),
        ("green", new Color(0.45f, 1f, 0.45f, 1f)),
        ("red", new Color(1f, 0.3f, 0.3f, 1f)),
        ("blue", new Color(0.6f, 0.73f, 1f, 1f)),
        ("yellow", new Color(1f, 0.9f, 0.45f, 1f)),
    ];

    public static readonly Color Other = new(1f, 0.6f, 0.93f, 1f);

    [AnimationField(AnimationFieldSource.FromFlow)]
    public Sprite? frontSprite;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string cardColor = string.Empty;

    /// <summary>0 a play that failed, 1 a play that fits, 2 a discard.</summary>
    [AnimationField(AnimationFieldSource.FromFlow)]
    public int playTypeIndex;

    public Image? frontImage;
    public Image? glowImage;
    public VisualEffect? correctCardVFX;
    public VisualEffect? incorrectCardVFX;
    public VisualEffect? suitsVFX;
    public LocalCanvas? canvas;

    /// <summary>The state the clip plays, chosen at set-up.</summary>
    public string playedState { get; private set; } = kPlay;

    /// <summary>The colour and index of a colour name.</summary>
    public static (Color Colour, int Index) ColourOf(string? name)
    {
        for (var i = 0; i < ColourTable.Length; i++)
        {
            if (string.Equals(ColourTable[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return (ColourTable[i].Colour, i);
        }
        return (Other, 0);
    }

    /// <summary>The clip's state for a play type.</summary>
    public static string StateOf(int playTypeIndex) => playTypeIndex switch
    {
        0 => kFail,
        2 => kDiscard,
        _ => kPlay,
    };

    /// <summary>The template: its clip's three states with their key moments.</summary>
    public static HanabiPlayCardAnimation Template()
    {
        var animator = new Animator();
        foreach (var state in new[] { kPlay, kFail, kDiscard })
        {
            var clip = new AnimatorState(state, 2.2f)
                .AddEvent(0f, "ShowFront")
                .AddEvent(0.3f, nameof(ColoriseGlow))
                .AddEvent(0.8f, nameof(PlayVFX))
                .AddEvent(2.2f, nameof(OnAnimationComplete));
            if (state == kPlay)
                clip.AddEvent(1.2f, nameof(SpawnFireworks));
            animator.AddState(clip);
        }
        return new HanabiPlayCardAnimation { template = "HanabiPlayCardAnimation", mainAnimator = animator, MainAnimationName = kPlay };
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        frontImage = glowImage = null;
        correctCardVFX = incorrectCardVFX = suitsVFX = null;
        canvas = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        var root = SceneObject;
        var layer = FireworksTemplates.Box(root, "Layer", Vector2.Zero, Vector2.One);
        layer.AddComponent<Canvas>();
        canvas = layer.AddComponent<LocalCanvas>();
        glowImage = FireworksTemplates.Picture(layer, "Glow", Color.White.WithAlpha(0.8f), new Vector2(0.3f, 0.33f), new Vector2(0.7f, 0.67f));
        glowImage.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
        glowImage.PreserveAspect = true;
        frontImage = FireworksTemplates.Picture(layer, "Front", Color.White, new Vector2(0.37f, 0.38f), new Vector2(0.63f, 0.62f));
        frontImage.PreserveAspect = true;
        correctCardVFX = Effect(layer, "Correct", 40, coloured: true);
        incorrectCardVFX = Effect(layer, "Incorrect", 24, coloured: false);
        suitsVFX = Effect(layer, "Suits", 70, coloured: true);
    }

    /// <summary>
    /// An effect that bursts <paramref name="count"/> sparks at each play: in the card's colour (its "Index") when
    /// <paramref name="coloured"/>, else in smoke grey.
    /// </summary>
    private static VisualEffect Effect(SceneObject layer, string name, int count, bool coloured)
    {
        var effect = FireworksTemplates.Box(layer, name, Vector2.Zero, Vector2.One).AddComponent<VisualEffect>();
        effect.AddBurst(count, coloured ? ColourTable[0].Colour : Smoke);
        if (coloured)
        {
            effect.parameterChanged = static (e, parameter) =>
            {
                if (parameter == kIndex && e.emitter is { } emitter)
                {
                    emitter.StartColor = ColourTable[Math.Clamp(e.GetInt(parameter), 0, ColourTable.Length - 1)].Colour;
                    emitter.EndColor = emitter.StartColor.WithAlpha(0f);
                }
            };
        }
        return effect;
    }

    /// <summary>The sparks of a play that does not fit.</summary>
    public static readonly Color Smoke = new(0.55f, 0.55f, 0.6f, 1f);

    public override void OnSetup()
    {
        base.OnSetup();
        if (canvas != null)
        {
            canvas.InitializeCanvas();
            canvas.sortingLayerName = "Default";
            canvas.SetSortingOrder(5);
        }
        if (frontImage != null)
        {
            frontImage.Sprite = frontSprite;
            frontImage.SceneObject.SetActive(false);
        }
        foreach (var effect in new[] { correctCardVFX, incorrectCardVFX, suitsVFX })
            effect?.SceneObject.SetActive(false);
        playedState = StateOf(playTypeIndex);
        if (mainAnimator is { } animator)
        {
            animator.Bind("ShowFront", () => frontImage?.SceneObject.SetActive(true));
            animator.Bind(nameof(ColoriseGlow), ColoriseGlow);
            animator.Bind(nameof(PlayVFX), PlayVFX);
            animator.Bind(nameof(SpawnFireworks), SpawnFireworks);
            animator.Play(playedState);
        }
    }

    /// <summary>The play continues the state chosen at set-up.</summary>
    public override string GetAnimationName() => playedState;

    /// <summary>The glow turns to the card's colour over 1 s.</summary>
    public void ColoriseGlow() => glowImage?.TweenColor(ColourOf(cardColor).Colour, 1f);

    /// <summary>The effect of a play that fits, or of a failed play or a discard, with the card's colour index.</summary>
    public void PlayVFX()
    {
        var effect = playTypeIndex == 1 ? correctCardVFX : incorrectCardVFX;
        if (effect == null)
            return;
        effect.SetFloat(kIndex, ColourOf(cardColor).Index);
        effect.SceneObject.SetActive(true);
        AppVfx.Play(effect);
    }

    /// <summary>The fireworks in the card's colour.</summary>
    public void SpawnFireworks()
    {
        if (suitsVFX == null)
            return;
        suitsVFX.SceneObject.SetActive(true);
        suitsVFX.SetFloat(kIndex, ColourOf(cardColor).Index);
        AppVfx.Play(suitsVFX);
    }

    public override void OnCleanup()
    {
    }
}
