using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The end of a fireworks match: every pile shows its final value, then, the clip held, each pile in turn scrolls
/// down to 0 while its value is counted into the total; the clip then plays on to its end.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Hanabi_EndGameAnimation : AnimationPresenter
{
    public const string kState = "Hanabi_EndGame";

    [AnimationField(AnimationFieldSource.FromFlow)] public int whiteAmount;
    [AnimationField(AnimationFieldSource.FromFlow)] public int greenAmount;
    [AnimationField(AnimationFieldSource.FromFlow)] public int redAmount;
    [AnimationField(AnimationFieldSource.FromFlow)] public int blueAmount;
    [AnimationField(AnimationFieldSource.FromFlow)] public int yellowAmount;

    /// <summary>The piles' digit strips and lights, white, green, red, blue, yellow.</summary>
    public List<Image> num = [];
    public List<Image> lights = [];
    public Material mat = new("hanabi_end_scroll", FireworksPileLook.kScroll);
    public Material lightMaterial = new("hanabi_end_light", FireworksPileLook.kBrightness);
    public TextComponent? totalScore;
    public LocalCanvas? canvas;

    public int[] typeValues = new int[5];
    public int currentScore;
    public Sequence? scrollSeq;

    /// <summary>The durations of the scrolls run so far, in order.</summary>
    public List<float> scrollDurations { get; private set; } = [];

    /// <summary>The template: a clip that calls <see cref="DynamicAnimation"/> and then ends.</summary>
    public static Hanabi_EndGameAnimation Template()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kState, 1.5f).AddEvent(0.3f, nameof(DynamicAnimation)).AddEvent(1.5f, nameof(OnAnimationComplete)));
        return new Hanabi_EndGameAnimation { template = "Hanabi_EndGameAnimation", mainAnimator = animator, MainAnimationName = kState };
    }

    /// <summary>How long a pile of <paramref name="value"/> scrolls: 0.25 s below 1, else value / 3 + 0.75 s.</summary>
    public static float ScrollDuration(int value) => value < 1 ? 0.25f : value / 3f + 0.75f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        num = [];
        lights = [];
        totalScore = null;
        canvas = null;
        typeValues = new int[5];
        currentScore = 0;
        scrollSeq = null;
        scrollDurations = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        var layer = FireworksTemplates.Box(SceneObject, "Layer", Vector2.Zero, Vector2.One);
        layer.AddComponent<Canvas>();
        canvas = layer.AddComponent<LocalCanvas>();
        FireworksTemplates.Picture(layer, "Shade", FireworksTemplates.Panel, new Vector2(0.04f, 0.3f), new Vector2(0.96f, 0.7f));
        totalScore = FireworksTemplates.Text(layer, "Total", new Vector2(0.1f, 0.56f), new Vector2(0.9f, 0.68f));
        for (var i = 0; i < FireworksFaces.Names.Length; i++)
        {
            var left = 0.07f + i * 0.175f;
            var light = FireworksTemplates.Picture(layer, "Light" + i.ToString(CultureInfo.InvariantCulture), FireworksFaces.Of(i), new Vector2(left, 0.34f), new Vector2(left + 0.16f, 0.52f));
            var strip = FireworksTemplates.Picture(light.SceneObject, "Digits", Color.White.WithAlpha(0f), Vector2.Zero, Vector2.One);
            var digit = FireworksTemplates.Text(strip.SceneObject, "Digit", Vector2.Zero, Vector2.One);
            light.SceneObject.AddComponent<FireworksPileLook>(l =>
            {
                l.light = light;
                l.lightColour = FireworksFaces.Of(i);
                l.digit = digit;
            });
            lights.Add(light);
            num.Add(strip);
        }
    }

    /// <summary>The piles at their final values and the total from 0; the canvas over everything.</summary>
    public override void OnSetup()
    {
        base.OnSetup();
        typeValues = [whiteAmount, greenAmount, redAmount, blueAmount, yellowAmount];
        // A presenter set up again counts from nothing.
        currentScore = 0;
        scrollDurations = [];
        totalScore?.SetTextNotLocalized(currentScore.ToString(CultureInfo.InvariantCulture));
        if (canvas != null)
        {
            canvas.InitializeCanvas();
            canvas.sortingLayerName = "HUD";
        }
        for (var i = 0; i < num.Count; i++)
        {
            var value = i < typeValues.Length ? typeValues[i] : 0;
            var scroll = mat.Clone();
            scroll.SetFloat(FireworksPileLook.kScroll, value);
            num[i].Material = scroll;
            if (i < lights.Count)
            {
                var glow = lightMaterial.Clone();
                glow.SetFloat(FireworksPileLook.kBrightness, value);
                lights[i].Material = glow;
            }
        }
        mainAnimator?.Bind(nameof(DynamicAnimation), DynamicAnimation);
    }

    /// <summary>Holds the clip, scrolls every pile in turn, then lets the clip play on.</summary>
    public void DynamicAnimation() => RunScrolls().LogAndForget();

    private async Task RunScrolls()
    {
        if (mainAnimator != null)
            mainAnimator.speed = 0f;
        for (var i = 0; i < num.Count; i++)
            await Scroll(i);
        if (mainAnimator != null)
            mainAnimator.speed = 1f;
    }

    /// <summary>Pile <paramref name="i"/> scrolls and dims to 0; halfway its value is counted into the total.</summary>
    public async Task Scroll(int i)
    {
        var value = i < typeValues.Length ? typeValues[i] : 0;
        var duration = ScrollDuration(value);
        scrollDurations.Add(duration);
        scrollSeq?.Kill();
        if (num[i].Material is not { } scroll)
            return;
        var sequence = TweenRunner.Main.Sequence();
        sequence.SetTarget(this);
        sequence.Append(scroll.TweenFloat(FireworksPileLook.kScroll, 0f, duration).SetEase(Ease.InOutCirc));
        if (i < lights.Count && lights[i].Material is { } glow)
            sequence.Join(glow.TweenFloat(FireworksPileLook.kBrightness, 0f, duration));
        sequence.InsertCallback(duration / 2f, () =>
        {
            var before = currentScore;
            currentScore += value;
            totalScore?.CountTextValue(currentScore, before, duration, CountFormat.None).LogAndForget();
        });
        scrollSeq = sequence;
        await sequence.Completion;
    }

    public override void OnCleanup()
    {
    }
}
