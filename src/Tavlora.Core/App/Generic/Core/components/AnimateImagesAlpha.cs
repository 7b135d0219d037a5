/*
 * Enabling builds one looping tween sequence per listed image and hands it to the loop's tween
 * runner; disabling kills them through the tweens list that both share. The settings are read
 * while enabling, so a later change shows at the next enable.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>Pulses the transparency of images between two alphas while enabled, each image in an endless sequence.</summary>
public sealed class AnimateImagesAlpha : BaseComponent
{
    public List<Image> imagesToAnimate = [];
    public float durationToMin = 0.5f;
    public float holdOnMin;
    public float durationToMax = 0.5f;
    public float holdOnMax;
    public RangedFloat fromToAlpha = new() { Min = 0f, Max = 1f };
    public Ease easeToMin = Ease.Linear;
    public Ease easeToMax = Ease.Linear;
    public List<Sequence> tweens = [];

    protected override void OnEnable()
    {
        base.OnEnable();
        Stop();
        var runner = TweenRunner.For(Loop);
        foreach (var image in imagesToAnimate)
        {
            // Each cycle ends at Max, so starting there makes the first cycle match the later
            // ones; with the default timings one lasts 0.5 + 0 + 0.5 + 0 = 1 second.
            image.Color = image.Color.WithAlphaSetTo(fromToAlpha.Max);
            var sequence = new Sequence();
            sequence.Append(image.TweenAlpha(fromToAlpha.Min, durationToMin).SetEase(easeToMin));
            sequence.AppendInterval(holdOnMin);
            sequence.Append(image.TweenAlpha(fromToAlpha.Max, durationToMax).SetEase(easeToMax));
            sequence.AppendInterval(holdOnMax);
            // -1 loops without end, so the sequence runs until Stop kills it.
            sequence.SetLoops(-1);
            tweens.Add(runner.Play(sequence));
        }
    }

    protected override void OnDisable()
    {
        Stop();
        base.OnDisable();
    }

    private void Stop()
    {
        foreach (var sequence in tweens)
            sequence.Kill();
        tweens = [];
    }
}
