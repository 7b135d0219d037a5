/*
 * Runs an endless sweep and pause on a shine image. Enabling the component starts MeasureSoon,
 * which reads the parent's width after a short delay and redraws; the redraw reaches ShineTween,
 * which builds the looping sequence once that width is known. The sequence lives in shineTween
 * until KillTween stops it.
 */
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The sides a shine can sweep from.</summary>
public enum Direction
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
    None = 4,
}

/// <summary>A shine that sweeps across a surface, then waits, endlessly (the secondary button's sheen).</summary>
public sealed class SurfaceShineComponent : BaseComponent
{
    public Image? shineImage;
    public Image? surfaceGradient;
    public float animationCycleDuration = 1f;
    public float animationInterval = 5f;
    public Direction shineDirection = Direction.Left;
    public float rectWidht;
    public float directionValue = -1f;
    public Sequence? shineTween;

    protected override void OnEnable()
    {
        base.OnEnable();
        _ = MeasureSoon();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        ShineTween();
    }

    public void ShineTween()
    {
        // A stored tween means the sweep is already running, so further redraws don't stack a
        // second one. The width is 0 until MeasureSoon has run.
        if (shineTween != null || rectWidht <= 0f || shineImage == null)
            return;
        directionValue = shineDirection is Direction.Bottom or Direction.Left ? -1f : 1f;
        var shine = shineImage.Transform;
        SetInitalPositon();
        // Every cycle starts the sweep from the starting place again: the sweep, then the pause.
        var start = shine.LocalPosition.X;
        var sequence = new Sequence();
        // With a width of 300, Left and a resting X of 0, the shine starts at 300 and runs to -300
        // in 0.3 seconds.
        sequence.Append(TweenRunner.For(Loop)
            .To(() => shine.LocalPosition.X, x => shine.LocalPosition = shine.LocalPosition with { X = x }, rectWidht * directionValue,
                rectWidht / 1000f * animationCycleDuration)
            .From(start)
            .SetEase(Ease.OutQuint));
        sequence.AppendInterval(animationInterval);
        sequence.SetLoops(-1);
        shineTween = TweenRunner.For(Loop).Play(sequence);
    }

    /// <summary>Moves the shine back by one sweep.</summary>
    public void SetInitalPositon()
    {
        if (shineImage == null)
            return;
        var shine = shineImage.Transform;
        shine.LocalPosition = shine.LocalPosition with { X = shine.LocalPosition.X - directionValue * rectWidht };
    }

    public void KillTween()
    {
        shineTween?.Kill();
        shineTween = null;
    }

    protected override void OnDestroy()
    {
        KillTween();
        base.OnDestroy();
    }

    private async Task MeasureSoon()
    {
        await Awaitables.Delay(TimeSpan.FromMilliseconds(100), loop: Loop);
        // The component can be destroyed during the delay, and its parent must not be read then.
        if (IsDestroyed)
            return;
        rectWidht = (SceneObject.Parent?.Transform as RectTransform)?.Size.X ?? 0f;
        UpdateImmediately();
    }
}
