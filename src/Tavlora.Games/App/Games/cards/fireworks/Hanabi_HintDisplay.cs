using System.Globalization;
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
/// The hint tokens: a strip of nine cells (no token at the top, eight at the bottom) scrolled behind a window so
/// that the cell of the current count shows; a rise plays "Hanabi_hintCoin", anything else "Hanabit_loseCoin".
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Hanabi_HintDisplay : WidgetPresenter
{
    public const string kHintCoin = "Hanabi_hintCoin";
    public const string kLoseCoin = "Hanabit_loseCoin";
    public const int MaxTokens = 8;

    /// <summary>The token strip.</summary>
    public RectTransform? hintScroll;
    public Image? scrollHolder;

    /// <summary>The holder by count: 0 no token, 1 all eight, 2 anything between.</summary>
    public List<Sprite?> holderStates = [];
    public VisualEffect? effect;
    public Animator? animator;
    private SceneObject? _animatorObject;

    public int currentIndex;
    public int previousIndex;
    public Sequence? scrollingSequence;
    public Vector2 scrollPositionY = new(0f, 9f);

    /// <summary>The ease of the last scroll.</summary>
    public Ease lastEase { get; private set; }

    /// <summary>The animator state the last scroll played, none before the first or while the animator was inactive.</summary>
    public string? lastCoinState { get; private set; }

    public override float contentAspect => 1.2f;

    /// <summary>The number of tokens.</summary>
    [VisualField]
    public int HintIndex
    {
        get => currentIndex;
        set => ScrollTo(value);
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        hintScroll = null;
        scrollHolder = null;
        holderStates = [];
        effect = null;
        animator = null;
        _animatorObject = null;
        currentIndex = previousIndex = 0;
        scrollingSequence = null;
        scrollPositionY = new Vector2(0f, 9f);
        lastCoinState = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.NeedsParts(this, hintScroll))
            return;
        if (holderStates.Count == 0)
            holderStates.AddRange([FireworksFaces.Plate("hint-empty", FireworksTemplates.TokenEmpty), FireworksFaces.Plate("hint-full", FireworksTemplates.TokenFull),
                FireworksFaces.Plate("hint-some", FireworksTemplates.TokenSome)]);
        scrollHolder = FireworksTemplates.Picture(SceneObject, "Holder", Color.White, Vector2.Zero, Vector2.One);
        var window = FireworksTemplates.Box(scrollHolder.SceneObject, "Window", new Vector2(0.06f, 0.1f), new Vector2(0.94f, 0.9f));
        window.AddComponent<Image>(i => i.Color = FireworksTemplates.Panel);
        window.AddComponent<Mask>();
        hintScroll = (RectTransform)FireworksTemplates.Box(window, "Strip", new Vector2(0f, currentIndex - 8f), new Vector2(1f, currentIndex + 1f)).Transform;
        // One picture of nine cells: cell n from the top shows n tokens.
        hintScroll.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = FireworksFaces.TokenStrip(FireworksTemplates.Token);
            i.RaycastTarget = false;
        });
        var sparkle = FireworksTemplates.Box(SceneObject, "Effect", Vector2.Zero, Vector2.One);
        effect = sparkle.AddComponent<VisualEffect>();
        effect.AddBurst(20, FireworksTemplates.Token);
        // The coin, hidden at rest: a token given back shows it swelling over the holder, a token spent shows it shaking.
        _animatorObject = FireworksTemplates.Box(SceneObject, "Coin", new Vector2(0.3f, 0.2f), new Vector2(0.7f, 0.8f));
        _animatorObject.AddComponent<Image>(i =>
        {
            i.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
            i.PreserveAspect = true;
            i.Color = FireworksTemplates.Token.WithAlpha(0f);
            i.RaycastTarget = false;
        });
        animator = new Animator();
        animator.AddState(new AnimatorState(kHintCoin, 0.6f) { Look = StateLook.Pop(1.4f) with { Reveals = true } }.AddEvent(0.1f, nameof(PlayVFX)));
        animator.AddState(new AnimatorState(kLoseCoin, 0.6f) { Look = StateLook.Shake(new Vector3(6f, 0f, 0f)) with { Reveals = true } }.AddEvent(0.1f, nameof(PlayVFX)));
        animator.Bind(nameof(PlayVFX), PlayVFX);
        _animatorObject.AddComponent(new AnimatorComponent { Animator = animator });
        ShowHolder(currentIndex);
    }

    /// <summary>Plays the sparkle (called by the coin animations).</summary>
    public void PlayVFX() => AppVfx.Play(effect);

    private void ScrollTo(int value)
    {
        previousIndex = currentIndex;
        currentIndex = value;
        scrollingSequence?.Kill();
        scrollingSequence = null;
        scrollPositionY = new Vector2(value - 8f, value + 1f);
        var rose = value > previousIndex;
        lastEase = rose ? Ease.InBack : Ease.OutBack;
        if (hintScroll is { } strip && IsInScene)
        {
            var sequence = TweenRunner.Main.Sequence();
            sequence.SetTarget(this);
            sequence.Append(strip.TweenAnchorMax(new Vector2(strip.AnchorMax.X, value + 1f), 1.5f).SetEase(lastEase));
            sequence.Join(strip.TweenAnchorMin(new Vector2(strip.AnchorMin.X, value - 8f), 1.5f).SetEase(lastEase));
            sequence.Insert(1.45f, strip.PunchScale(new Vector3(0.075f), 0.5f, 1, 0.1f));
            sequence.InsertCallback(0f, () => PlayCoin(rose));
            scrollingSequence = sequence;
        }
        ShowHolder(value);
    }

    private void PlayCoin(bool rose)
    {
        if (animator == null || _animatorObject is not { IsDestroyed: false, ActiveInHierarchy: true })
            return;
        lastCoinState = rose ? kHintCoin : kLoseCoin;
        animator.Play(lastCoinState);
    }

    /// <summary>The holder's sprite for a count: entry 0 for none, 1 for all eight, 2 for anything else.</summary>
    public static int HolderState(int value) => value switch
    {
        0 => 0,
        MaxTokens => 1,
        _ => 2,
    };

    private void ShowHolder(int value)
    {
        var at = HolderState(value);
        if (scrollHolder != null && at < holderStates.Count)
            scrollHolder.Sprite = holderStates[at];
    }

    protected override void OnDestroy()
    {
        scrollingSequence?.Kill();
        scrollingSequence = null;
        base.OnDestroy();
    }
}
