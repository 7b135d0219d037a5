using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A full-screen cover that comes in, holds and goes away: it plays a state of its animator or a property tween
/// of its own, waits that long and announces its end with its key.
/// </summary>
public class TransitionPresenter(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public TransitionPresenter()
        : this(string.Empty, null)
    {
    }

    /// <summary>The label of a message over the cover; optional.</summary>
    public TextComponent? transitionMessage;

    /// <summary>The transition is played by <see cref="tavloraTween"/> instead of the animator.</summary>
    public bool UsingTavloraTween;

    public BeTween? tavloraTween;

    /// <summary>The settings of the current transition (a <see cref="TransitionData"/> for the stock one).</summary>
    public object? transitionData;

    /// <summary>The message injected last.</summary>
    public string? injectedMessage;

    public VisualPresenter? parent;

    /// <summary>Raised with the presenter key when the transition has ended.</summary>
    public EventTrigger<string> OnTransitionDone = new();

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        OnTransitionDone = new EventTrigger<string>();
        injectedMessage = null;
    }

    /// <summary>A copy of this template under a parent, with its own done event.</summary>
    public override AnimationPresenter Instantiate(VisualPresenter? under)
    {
        var copy = (TransitionPresenter)base.Instantiate(under);
        copy.parent = under;
        return copy;
    }

    /// <summary>The stock transition template: a <see cref="ModularTransitionPresenter"/>.</summary>
    public static TransitionPresenter CreateStock() => new ModularTransitionPresenter();

    /// <summary>Stores the settings of the transition.</summary>
    public virtual void SetTransitionModules(TransitionData data) => transitionData = data;

    /// <summary>Shows the message on the message label, when there is one.</summary>
    public void InjectTransitionMessage(LocalizedString? message)
    {
        injectedMessage = message?.value;
        if (transitionMessage != null && message != null)
            transitionMessage.SetText(message);
    }

    public void InjectTransitionMessage(string? message) => InjectTransitionMessage(message == null ? null : new LocalizedString(message));

    /// <summary>Plays the tween or the animator's main state, waits its length in game time, then reports the end.</summary>
    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        playedSpeeds.Add(speed);
        float length = 0f;
        if (UsingTavloraTween && tavloraTween != null)
        {
            tavloraTween.Play();
            length = tavloraTween.duration;
        }
        else if (mainAnimator is { } animator)
        {
            animator.speed = speed;
            animator.Play(GetAnimationName());
            if (animator.Current is { } state && animator.speed * state.Speed > 0f)
                length = state.Length / (animator.speed * state.Speed);
        }
        return EndAfter(length);
    }

    private async Task EndAfter(float seconds)
    {
        var milliseconds = (int)(seconds * 1000f);
        if (milliseconds > 0 && (HasSceneObject ? Loop : MainLoop.Current) is { } loop)
            await Awaitables.Delay(TimeSpan.FromMilliseconds(milliseconds), loop: loop);
        if (!isDestroyed)
            OnAnimationComplete();
    }

    /// <summary>Raises <see cref="OnTransitionDone"/> with the key; the play task and the clean-up are the block's.</summary>
    public override void OnAnimationComplete() => OnTransitionDone.Trigger(presenterKey);

    /// <summary>The transition has finished: its done event fires.</summary>
    public void Finish() => OnAnimationComplete();
}

/// <summary>
/// The stock transition: one image that slides, fades or scales in, holds and goes out by the settings of a
/// <see cref="TransitionData"/>. It lasts duration + interval seconds and covers the screen from half the
/// duration to half the duration plus the interval.
/// </summary>
public class ModularTransitionPresenter : TransitionPresenter
{
    public const string kSortingLayer = "HUD";
    public const int kSortingOrder = 15;

    public ModularTransitionPresenter()
        : base("ModularTransition", null)
    {
    }

    /// <summary>The moving cover (its rectangle is the image's, or a stand-in outside a scene).</summary>
    public Image? transitionBase;

    /// <summary>The cover's placement and look as fractions of the screen, kept also outside a scene.</summary>
    public Vector2 anchorMin;

    public Vector2 anchorMax = Vector2.One;

    /// <summary>Nothing shows before the transition plays.</summary>
    public float alpha;
    public float scale = 1f;

    /// <summary>The sorting layer and order the cover draws at.</summary>
    public string sortingLayer = string.Empty;

    public int sortingOrder;

    public Sequence? transitionSequence;

    /// <summary>The settings of the current transition.</summary>
    public TransitionData? Modules => transitionData as TransitionData;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        var element = Canvas.CreateElement("Cover", Rect!).Stretch();
        transitionBase = element.SceneObject.AddComponent<Image>();
        Apply();
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        transitionBase = null;
        transitionSequence = null;
    }

    public override void OnSetup()
    {
        base.OnSetup();
        sortingLayer = kSortingLayer;
        sortingOrder = kSortingOrder;
    }

    /// <summary>Dresses the cover and starts the style's sequence; its end is reported when the sequence completes.</summary>
    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        playedSpeeds.Add(speed);
        if (Modules is not { } data)
            return Task.CompletedTask;
        if (transitionBase != null)
        {
            transitionBase.Color = data.color;
            if (data.sprite is Sprite sprite)
                transitionBase.Sprite = sprite;
            if (data.material is Engine.Rendering.Material material)
                transitionBase.Material = material;
            transitionBase.PreserveAspect = true;
        }
        transitionSequence?.Kill();
        var runner = HasSceneObject ? TweenRunner.For(Loop) : TweenRunner.Main;
        transitionSequence = data.style switch
        {
            TransitionStyle.Scale => ScaleSequence(data, runner),
            TransitionStyle.Fade => FadeSequence(data, runner),
            TransitionStyle.Slide => SlideSequence(data, runner),
            _ => null,
        };
        transitionSequence?.OnComplete(OnAnimationComplete);
        return Task.CompletedTask;
    }

    /// <summary>The anchors that put the cover just outside the screen on the side it enters from.</summary>
    public static (Vector2 min, Vector2 max) EntryAnchors(SlideDirection direction) => direction switch
    {
        SlideDirection.LeftToRight => (new Vector2(-1f, 0f), new Vector2(0f, 1f)),
        SlideDirection.RightToLeft => (new Vector2(1f, 0f), new Vector2(2f, 1f)),
        SlideDirection.TopToBottom => (new Vector2(0f, 1f), new Vector2(1f, 2f)),
        SlideDirection.BottomToTop => (new Vector2(0f, -1f), new Vector2(1f, 0f)),
        _ => (Vector2.Zero, Vector2.Zero),
    };

    /// <summary>The anchors the cover leaves to: two screens on from where it entered, on the far side.</summary>
    public static (Vector2 min, Vector2 max) ExitAnchors(SlideDirection direction)
    {
        var (min, max) = EntryAnchors(direction);
        var d = direction is SlideDirection.LeftToRight or SlideDirection.BottomToTop ? 2f : -2f;
        return direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft
            ? (new Vector2(min.X + d, 0f), new Vector2(max.X + d, 1f))
            : (new Vector2(0f, min.Y + d), new Vector2(1f, max.Y + d));
    }

    private Sequence SlideSequence(TransitionData data, TweenRunner runner)
    {
        var half = data.duration * 0.5f;
        var (entryMin, entryMax) = EntryAnchors(data.direction);
        var (exitMin, exitMax) = ExitAnchors(data.direction);
        anchorMin = entryMin;
        anchorMax = entryMax;
        alpha = 1f;
        Apply();
        var sequence = runner.Sequence();
        sequence.Append(Move(() => anchorMin, v => anchorMin = v, Vector2.Zero, half, data.easeIn));
        sequence.Join(Move(() => anchorMax, v => anchorMax = v, Vector2.One, half, data.easeIn));
        sequence.AppendInterval(data.intervalTime);
        sequence.Append(Move(() => anchorMin, v => anchorMin = v, exitMin, half, data.easeOut));
        sequence.Join(Move(() => anchorMax, v => anchorMax = v, exitMax, half, data.easeOut));
        return sequence;
    }

    private Sequence FadeSequence(TransitionData data, TweenRunner runner)
    {
        var half = data.duration * 0.5f;
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        alpha = 0f;
        Apply();
        var sequence = runner.Sequence();
        sequence.Append(Fade(1f, half, data.easeIn));
        sequence.AppendInterval(data.intervalTime);
        sequence.Append(Fade(0f, half, data.easeOut));
        return sequence;
    }

    private Sequence ScaleSequence(TransitionData data, TweenRunner runner)
    {
        var half = data.duration * 0.5f;
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        alpha = 1f;
        scale = 0f;
        Apply();
        var sequence = runner.Sequence();
        sequence.Append(Grow(data.targetScale, half, data.easeIn));
        sequence.AppendInterval(data.intervalTime);
        sequence.Append(Grow(0f, half, data.easeOut));
        return sequence;
    }

    private Tween Move(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, TransitionEase ease) =>
        new ValueTween<Vector2>(get, v => { set(v); Apply(); }, end, duration, Vector2.Lerp).SetEase(ease.ToEase());

    private Tween Fade(float end, float duration, TransitionEase ease) =>
        new ValueTween<float>(() => alpha, v => { alpha = v; Apply(); }, end, duration, float.Lerp).SetEase(ease.ToEase());

    private Tween Grow(float end, float duration, TransitionEase ease) =>
        new ValueTween<float>(() => scale, v => { scale = v; Apply(); }, end, duration, float.Lerp).SetEase(ease.ToEase());

    /// <summary>Puts the kept placement, alpha and scale on the cover image.</summary>
    private void Apply()
    {
        if (transitionBase is not { IsDestroyed: false } image)
            return;
        var rect = image.RectTransform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        var color = image.Color;
        image.Color = new Color(color.R, color.G, color.B, alpha);
    }

    public override void OnCleanup()
    {
        base.OnCleanup();
        transitionSequence?.Kill();
        transitionSequence = null;
    }
}
