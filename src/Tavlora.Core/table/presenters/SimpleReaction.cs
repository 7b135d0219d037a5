using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A reaction bubble beside a widget or a structure: an icon, on a background when one is given, that pops out
/// to one side of its owner, fades in and out, and reports the end of its animation 3 s after the fade.
/// </summary>
public class SimpleReaction(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public const float kMoveSeconds = 1.9f;
    public const float kFadeInSeconds = 1.2f;
    public const float kFadeOutSeconds = 0.8f;
    public const float kEndDelaySeconds = 3f;
    public const float kTravel = 1.15f;

    public SimpleReaction()
        : this(string.Empty, null)
    {
    }

    public Sprite? BackgroundImage;
    public Sprite? IconImage;
    public RectTransform? contentHolder;
    public Image? imageHolder;
    public Image? bgHolder;
    public Sequence? tween;
    public float endPosition;
    public float minSize;

    /// <summary>The content's size and place, kept also outside a scene (inside one, its rectangle's).</summary>
    public Vector2 size = Vector2.One;

    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector3 contentPosition;

    /// <summary>The alphas of the icon and of the background.</summary>
    public float iconAlpha;

    public float backgroundAlpha;

    /// <summary>How many times the end was reported.</summary>
    public int completions;

    private Tween? _move;

    private TweenRunner Runner => HasSceneObject && !IsDestroyed ? TweenRunner.For(Loop) : TweenRunner.Main;

    private bool HasBackground => BackgroundImage != null;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        tween = null;
        _move = null;
        completions = 0;
    }

    /// <summary>Shows the sprites and makes the content a square of its smaller side.</summary>
    public override void OnSetup()
    {
        base.OnSetup();
        if (HasBackground && bgHolder != null)
            bgHolder.Sprite = BackgroundImage;
        if (imageHolder != null)
            imageHolder.Sprite = IconImage;
        var current = contentHolder?.Size ?? size;
        minSize = MathF.Min(current.X, current.Y);
        size = new Vector2(minSize, minSize);
        contentHolder?.SetSize(size);
    }

    /// <summary>Puts the content at the position and starts its move to the side and its fade.</summary>
    public void SetupPosition(Vector3 localPosition, TransformPosition reactionPosition)
    {
        CleanTween();
        contentPosition = localPosition;
        ApplyPosition();
        endPosition = minSize * kTravel;
        var target = reactionPosition switch
        {
            TransformPosition.OnTop => localPosition with { Y = endPosition },
            TransformPosition.OnLeft => localPosition with { X = -endPosition },
            TransformPosition.OnRight => localPosition with { X = endPosition },
            _ => localPosition with { Y = -endPosition },
        };
        _move = Runner.Play(new ValueTween<Vector3>(() => contentPosition, v => { contentPosition = v; ApplyPosition(); }, target, kMoveSeconds, Vector3.Lerp)
            .SetEase(Ease.OutQuint));
        tween = Runner.Sequence();
        tween.Append(FadeInOut(imageHolder, isIcon: true));
        if (HasBackground)
            tween.Join(FadeInOut(bgHolder, isIcon: false));
        tween.OnComplete(CallCompletion);
    }

    private void ApplyPosition()
    {
        if (contentHolder is { IsDestroyed: false } content)
            content.LocalPosition = contentPosition;
    }

    /// <summary>The fade of one image: in over 1.2 s, out over 0.8 s.</summary>
    public Sequence FadeInOut(Image? image) => FadeInOut(image, ReferenceEquals(image, imageHolder));

    private Sequence FadeInOut(Image? image, bool isIcon)
    {
        void Set(float alpha)
        {
            if (isIcon)
                iconAlpha = alpha;
            else
                backgroundAlpha = alpha;
            if (image is { IsDestroyed: false })
                image.Color = image.Color with { A = alpha };
        }

        float Get() => isIcon ? iconAlpha : backgroundAlpha;
        var fade = new Sequence();
        fade.Append(new ValueTween<float>(Get, Set, 1f, kFadeInSeconds, float.Lerp).SetEase(Ease.OutSine));
        fade.Append(new ValueTween<float>(Get, Set, 0f, kFadeOutSeconds, float.Lerp).SetEase(Ease.InSine));
        return fade;
    }

    /// <summary>
    /// A bubble without an animator plays by its own move and fade: its play ends when it reports its end, 3 s
    /// after the fade (at once when that was reported already), not at once, which would clean it up unseen.
    /// </summary>
    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        if (mainAnimator != null || !IsActiveInScene)
            return base.PlayAnimation(speed, parameters);
        var task = new TaskCompletionSource<bool>();
        internalTask = task;
        if (completions > 0)
            task.TrySetResult(true);
        return task.Task;
    }

    /// <summary>Reports the end of the animation 3 s of game time later, unless the bubble was cleaned up meanwhile.</summary>
    public void CallCompletion()
    {
        tween = null;
        ReportLater().LogAndForget();
    }

    private async Task ReportLater()
    {
        var loop = HasSceneObject && !IsDestroyed ? Loop : MainLoop.Current;
        if (loop != null)
            await Awaitables.Delay(kEndDelaySeconds, loop: loop);
        if (isCleanedUp || isDestroyed)
            return;
        completions++;
        OnAnimationComplete();
    }

    /// <summary>Kills the running fade and move without completing them.</summary>
    public void CleanTween()
    {
        tween?.Kill();
        tween = null;
        _move?.Kill();
        _move = null;
    }

    public override void OnCleanup()
    {
        base.OnCleanup();
        CleanTween();
    }

    public override void OnPoolRelease()
    {
        base.OnPoolRelease();
        CleanTween();
    }

    protected override void OnDestroy()
    {
        CleanTween();
        base.OnDestroy();
    }
}
