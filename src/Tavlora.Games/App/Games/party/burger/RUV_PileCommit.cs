using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// A stack committed: a burger of the stack's ingredients builds itself over the player's pile; once complete it
/// lets the flow go on, glides to its target, is bitten, and a positive or negative feedback shows; it ends at 1.5 s.
/// </summary>
/// <remarks>
/// Without an injected <see cref="presenter"/> or <see cref="target"/> it takes, on its display's table, the view of
/// the stack <see cref="stack"/> of <see cref="playerId"/> and that player's points widget.
/// </remarks>
public class RUV_PileCommit : AnimationPresenter
{
    public const string kMain = "Commit";
    public const float kEnd = 1.5f;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public VisualPresenter? presenter;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public VisualPresenter? target;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public bool ignoreCommit;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public List<string>? contents;

    /// <summary>Whose stack it is, to find its views when none is injected.</summary>
    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? playerId;

    /// <summary>The pool of the committed stack, to find its view when none is injected.</summary>
    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? stack;

    public VAZI_BurguerPile? burger;
    public float interpolation;
    public bool triggeredBite;
    public bool triggeredFeedback;
    public SceneObject? bite;
    public Transform? scaleDown;
    public SceneObject? positiveFeedback;
    public SceneObject? negativeFeedback;

    /// <summary>Whether the completion was reported.</summary>
    public bool completed;

    public RUV_PileCommit()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        burger = null;
        bite = positiveFeedback = negativeFeedback = null;
        scaleDown = null;
        interpolation = 0f;
        triggeredBite = triggeredFeedback = completed = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (burger == null)
            BurgerTemplates.BuildCommit(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        DOSTUFF();
    }

    /// <summary>The burger over the pile, of the stack's ingredients, no longer fitted to its width, building.</summary>
    public void DOSTUFF()
    {
        if (burger == null)
            return;
        FindViews();
        var rect = (RectTransform)burger.SceneObject.Transform;
        if (PointOf(presenter) is { } a)
            rect.AnchoredPosition = rect.AnchoredPosition with { X = a.X };
        burger.customizeIngredients = contents == null ? null : [.. contents];
        burger.pileSize = contents?.Count ?? 0;
        if (burger.SceneObject.GetComponent<ScaledownWidthFit>() is { } fit)
            fit.DestroyImmediate();
        burger.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        base.Update();
        if (isSetup && !isCleanedUp)
            Step(Loop.Time.DeltaTime);
    }

    /// <summary>One frame of the timeline, <paramref name="delta"/> seconds long.</summary>
    public void Step(float delta)
    {
        if (completed || burger is not { finished: true } pile)
            return;
        OnAnimationProceedFlow();
        var t = interpolation;
        var rect = (RectTransform)pile.SceneObject.Transform;
        var y = rect.AnchoredPosition.Y;
        var origin = PointOf(presenter) ?? rect.AnchoredPosition;
        var to = PointOf(target) ?? origin;
        var s = Smooth(Math.Clamp(2f * t, 0f, 1f));
        var a = origin with { Y = y };
        var b = to with { Y = y };
        rect.AnchoredPosition = a + s * (b - a);
        var m = SquashLimit(pile.GetLastItemPosition().Y);
        if (t < 0.5f)
        {
            if (scaleDown != null)
                scaleDown.LocalScale = new Vector3(1f, 1f + s * (m - 1f), 1f);
        }
        else
        {
            var q = MathF.Min(1f, MathF.Sqrt(Math.Clamp(4f * (t - 0.65f), 0f, 1f)));
            if (scaleDown != null)
                scaleDown.LocalScale = new Vector3(1f, m * (1f - q), 1f);
            var sink = MathF.Min(1f, MathF.Sqrt(Math.Clamp(8f * (t - 0.65f), 0f, 1f)));
            rect.AnchoredPosition = b + sink * (new Vector2(b.X, y - kSink) - b);
        }
        if (t > 0.35f && !triggeredBite)
        {
            triggeredBite = true;
            bite?.SetActive(true);
        }
        if (t > 0.5f && !triggeredFeedback)
        {
            triggeredFeedback = true;
            pile.SceneObject.SetActive(false);
            (ignoreCommit ? negativeFeedback : positiveFeedback)?.SetActive(true);
        }
        interpolation += delta;
        if (interpolation > kEnd)
        {
            completed = true;
            OnAnimationComplete();
        }
    }

    // How far the burger sinks while it is eaten, in layout units.
    private const float kSink = 60f;

    /// <summary>smoothstep: 3u² − 2u³.</summary>
    public static float Smooth(float u) => u * u * (3f - 2f * u);

    /// <summary>The squash of a burger whose top item stands at <paramref name="yTop"/>: clamp01(500 / y).</summary>
    public static float SquashLimit(float yTop) => yTop <= 0f ? 1f : Math.Clamp(500f / yTop, 0f, 1f);

    private void FindViews()
    {
        if ((presenter != null && target != null) || display?.CurrentTable is not { } table || !table.HasSceneObject)
            return;
        presenter ??= table.SceneObject.GetComponentsInChildren<BasePoolPresenter>()
            .FirstOrDefault(p => p.controller is { } pool && pool.ownerId == playerId && pool.poolBlock?.title == stack) as VisualPresenter;
        target ??= table.SceneObject.GetComponentsInChildren<BurgerPointsWidget>()
            .FirstOrDefault(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == playerId)
            ?? table.SceneObject.GetComponentsInChildren<BurgerPointsWidget>().FirstOrDefault();
    }

    // The point of this animation's burger space over a view of the table, seen through the display's camera.
    private Vector2? PointOf(VisualPresenter? view)
    {
        if (view is not { HasSceneObject: true, IsDestroyed: false } || burger?.SceneObject.Transform is not RectTransform rect
            || rect.ParentRect is not { Canvas: { } canvas } area)
            return null;
        Vector2 pixel;
        if (view.SceneObject.Transform is RectTransform { Canvas: { IsWorldSpace: false } own } viewRect)
        {
            var bounds = viewRect.CanvasBounds();
            pixel = new Vector2(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f) * own.ScaleFactor;
        }
        else if ((display ?? view.table?.displayController)?.world?.Camera is { } camera)
        {
            var screen = camera.WorldToScreenPoint(view.SceneObject.Transform.Position);
            pixel = new Vector2(screen.X, screen.Y);
        }
        else
        {
            return null;
        }
        // From display pixels (y upwards) to the burger's parent space.
        var within = area.CanvasBounds();
        var canvasPoint = pixel / canvas.ScaleFactor;
        return new Vector2(canvasPoint.X - (within.X + within.Width / 2f), canvasPoint.Y - within.Y);
    }

    public override void OnCleanup()
    {
        base.OnCleanup();
        presenter = target = null;
    }
}
