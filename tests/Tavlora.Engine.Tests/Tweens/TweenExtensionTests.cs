/*
 * Runs the tween extension methods on real canvas elements, driven by the frame loop of a headless
 * world instead of a runner stepped by hand. Elements are built on a pixel canvas, tweens are
 * started on them, the pump is stepped, and the elements' own properties are read back. The runner
 * belongs to the loop and is fetched from it when a test needs to kill by target.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Tests.Canvas;
using Tavlora.Engine.Tweens;

namespace Tavlora.Engine.Tests.Tweens;

public sealed class TweenExtensionTests : IDisposable
{
    private readonly HeadlessDisplays _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ElementTweensRunOnTheLoopsScaledTime()
    {
        var canvas = _world.PixelCanvas();
        var box = HeadlessDisplays.Box(canvas.RectTransform, "box", Vector2.Zero, new Vector2(10, 10));
        var image = box.SceneObject.AddComponent<Image>();
        var group = box.SceneObject.AddComponent<CanvasGroup>();
        box.TweenAnchoredPosition(new Vector2(100, 0), 1f).SetEase(Ease.Linear);
        box.TweenAnchorMax(new Vector2(1, 1), 1f).SetEase(Ease.Linear);
        image.TweenColor(Engine.Graphics.Color.Red, 1f).SetEase(Ease.Linear);
        group.TweenAlpha(0f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        box.TweenScale(new Vector3(2, 2, 1), 1f).SetEase(Ease.Linear);
        // Sixty frames at half scale carry the one-second tweens halfway, so X reaches 50 of 100
        // and the scale 1.5 of 2. The alpha tween uses unscaled time and has already finished at
        // 0.
        _world.Pump.Loop.Time.TimeScale = 0.5f;
        _world.Pump.Step(frames: 60);
        Assert.Equal(50f, box.AnchoredPosition.X, 1);
        Assert.Equal(0.5f, box.AnchorMax.X, 2);
        // Green is the channel to watch: it falls from 1 towards red's 0, while the red channel
        // would not show the tween.
        Assert.Equal(0.5f, image.Color.G, 2);
        Assert.Equal(0f, group.Alpha, 2);
        Assert.Equal(1.5f, box.LocalScale.X, 2);
    }

    [Fact]
    public void KillingByTargetAndDestroyingTheTargetStopTweens()
    {
        var canvas = _world.PixelCanvas();
        var box = HeadlessDisplays.Box(canvas.RectTransform, "box", Vector2.Zero, new Vector2(10, 10));
        var other = HeadlessDisplays.Box(canvas.RectTransform, "other", Vector2.Zero, new Vector2(10, 10));
        var runner = TweenRunner.For(_world.Pump.Loop);
        box.TweenSizeDelta(new Vector2(50, 50), 1f);
        var moving = other.TweenAnchoredPosition(new Vector2(50, 50), 1f);
        // The count covers the box's tween alone, and completing writes the end size at once, with
        // no frame stepped in between.
        Assert.Equal(1, runner.Kill(box, complete: true));
        Assert.Equal(new Vector2(50, 50), box.SizeDelta);
        _world.Pump.Step(2);
        // Nobody kills this tween: the runner has to notice that its target is gone during the
        // following frames.
        other.SceneObject.DestroyImmediate();
        _world.Pump.Step(2);
        Assert.True(moving.IsKilled);
    }
}
