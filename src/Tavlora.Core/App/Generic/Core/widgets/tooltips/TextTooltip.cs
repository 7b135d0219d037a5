/*
 * Shows text hints beside a world or canvas target, one at a time. SetTextToShow either starts
 * InternalSetupElement or queues the hint; setup places the bubble, starts the hide check and the
 * bobbing, and marks the element dirty. UpdateElement then keeps asking for another update while
 * CanShow holds, so the bubble follows its target. InternalClose ends a hint after a tap or a
 * check and sets up a queued one. checkingSchedule carries the retry while nothing shows and the
 * hide check while a hint does, so setup pauses it before starting either.
 */
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Tooltips;

/// <summary>
/// A short hint with an arrow that follows its target in a camera's view and bobs; one shows at a time and later
/// hints wait in order. A hint that may not show yet is retried once a second; a shown one closes on a tap, when it
/// may no longer show, or by itself at its seventh check. Every close marks the hint's id seen.
/// </summary>
public class TextTooltip : RuntimeVisualElement, ITextTooltip
{
    public const string ArrowClass = "tooltip-arrow";
    public const string ShowingClass = "text-tooltip";
    public const int CheckMs = 1000;
    public const int HoverMs = 1500;
    public const float HoverPixels = 5f;

    /// <summary>The check (counted from 0) at which an auto-hiding hint closes.</summary>
    public const int AutoHideChecks = 6;

    private readonly Queue<TextTooltipData> textTooltipQueue = new();
    private ScheduledItem? hoveringAnimation;
    private ScheduledItem? checkingSchedule;
    /// <summary>
    /// True while the geometry handler is registered, so that setup cannot add it twice.
    /// </summary>
    private bool geometryHandlerOn;

    public LocalizedLabel? label { get; private set; }

    public VisualElement? body { get; private set; }

    public List<VisualElement> arrows { get; private set; } = [];

    public TextTooltipData? tooltipData { get; private set; }

    public IReadOnlyCollection<TextTooltipData> Queued => textTooltipQueue;

    public bool isShowing { get; private set; }

    public bool showOnTop { get; private set; }

    public bool alignLeft { get; private set; }

    public bool reachedHoveringLimit { get; private set; }

    public int timesChecked { get; private set; }

    public override string? MarkupPath => "App/Generic/Core/Tooltips/Elements/TextTooltip";

    public override bool canUpdate => base.canUpdate && isShowing;

    /// <summary>
    /// With nothing showing, a new hint is tried at once, even ahead of those waiting for a retry.
    /// </summary>
    public void SetTextToShow(TextTooltipData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!isShowing)
            InternalSetupElement(data);
        else
            textTooltipQueue.Enqueue(data);
    }

    /// <summary>
    /// canShow is called last, once the target is known to exist, so it can rely on having one.
    /// </summary>
    public static bool CanShow(TextTooltipData? data) =>
        data?.canShow != null && data.target is { IsDestroyed: false } && data.canShow();

    public void InternalSetupElement(TextTooltipData data)
    {
        checkingSchedule?.Pause();
        if (!CanShow(data))
        {
            // A refused hint goes to the back, so retries rotate: with A and B waiting, A fails,
            // the queue becomes B, A, and B is tried a second later.
            textTooltipQueue.Enqueue(data);
            checkingSchedule = schedule.Execute(CheckIfShouldShow).StartingIn(CheckMs);
            return;
        }
        // Set before UpdateTooltipPosition, which reads the target and the camera from it.
        tooltipData = data;
        isShowing = true;
        Style.Display = true;
        SetTranslate(0f, 0f);
        UpdateTooltipPosition();
        timesChecked = 0;
        checkingSchedule = schedule.Execute(CheckIfShouldHide).Every(CheckMs);
        data.onShow?.Invoke();
        body?.AddToClassList(ShowingClass);
        hoveringAnimation = schedule.Execute(Hover).Every(HoverMs);
        if (!geometryHandlerOn)
        {
            RegisterCallback<GeometryChangedEvent>(OnGeometryChanged);
            geometryHandlerOn = true;
        }
        SetAsDirty();
    }

    /// <summary>The one-shot retry: the first waiting hint tries again.</summary>
    public void CheckIfShouldShow()
    {
        if (!isShowing && textTooltipQueue.TryDequeue(out var next))
            InternalSetupElement(next);
    }

    public void CheckIfShouldHide()
    {
        if (!CanShow(tooltipData))
        {
            InternalClose();
            return;
        }
        if (tooltipData is not { autoHide: true })
            return;
        // The count before the increment is compared: 0 to 5 let the hint stay, and the seventh
        // check sees 6 and closes it. Hints without autoHide have returned above and are not
        // counted.
        if (timesChecked++ >= AutoHideChecks)
            InternalClose();
    }

    public void InternalClose()
    {
        isShowing = false;
        Style.Display = false;
        var closed = tooltipData;
        if (closed?.id is { } id)
            PlayerPrefsService.MarkTutorialAsSeen(id);
        closed?.onHide?.Invoke();
        tooltipData = null;
        // Has to run before the next setup, which starts its own schedules and adds the class; in
        // the other order they would be stopped at once.
        StopShowing();
        while (textTooltipQueue.TryDequeue(out var next))
        {
            // A waiting hint that may not show at this moment is dropped without being marked
            // seen, whereas InternalSetupElement would queue it again.
            if (!CanShow(next))
                continue;
            InternalSetupElement(next);
            return;
        }
    }

    public void CloseTooltip(ClickEvent click)
    {
        click.StopPropagation();
        InternalClose();
    }

    /// <summary>The arrow by placement: 0 below left, 1 below right, 2 above left, 3 above right.</summary>
    public int GetArrowToShow() => ArrowIndex(alignLeft, showOnTop);

    /// <summary>
    /// Above adds 2 and right adds 1, so above right is 3. The arrows list has to hold its elements
    /// in this order, as UpdateElement compares list positions with this index.
    /// </summary>
    public static int ArrowIndex(bool alignLeft, bool showOnTop) => (showOnTop ? 2 : 0) + (alignLeft ? 0 : 1);

    /// <summary>The bubble's side of a target's viewport rectangle: left-aligned left of 0.8, above it in the lower half.</summary>
    public static (bool AlignLeft, bool ShowOnTop) PlacementOf(Rect view) => (view.X < 0.8f, view.Y < 0.5f);

    /// <summary>The target's rectangle in the camera's viewport (0 to 1, y upwards).</summary>
    public Rect GetViewPortFromTarget()
    {
        var data = tooltipData;
        // A missing or destroyed target, or no camera, gives an empty rectangle, which PlacementOf
        // turns into left-aligned and above.
        if (data?.target is not { IsDestroyed: false } target || data.camera == null)
            return default;
        return target is RectTransform rect
            ? data.camera.CanvasToViewPortRect(rect)
            : data.camera.WorldToViewPortRect(target.Position, 1f, 1f);
    }

    public void UpdateTooltipPosition()
    {
        var view = GetViewPortFromTarget();
        (alignLeft, showOnTop) = PlacementOf(view);
        if (body == null)
            return;
        body.Style.Position = Position.Absolute;
        if (showOnTop)
        {
            // The viewport's y grows upwards, so it serves as the distance from the bottom as it
            // is.
            body.Style.Bottom = Length.Percent(view.Y * 100f);
            // The opposite edge may still be set from an earlier placement; with both set, the
            // bubble would be pinned at two sides.
            body.Style.Unset(StyleProperty.Top);
        }
        else
        {
            // Top counts downwards, so y is turned round: y 0.7 with height 0.1 gives 40%, just
            // under a target whose top edge lies at 30%.
            body.Style.Top = Length.Percent((1f - view.Y + view.Height) * 100f);
            body.Style.Unset(StyleProperty.Bottom);
        }
        if (alignLeft)
        {
            body.Style.Left = Length.Percent(view.X * 100f);
            body.Style.Unset(StyleProperty.Right);
        }
        else
        {
            // Lines up the right edges: x 0.85 with width 0.1 leaves 5% on the right.
            body.Style.Right = Length.Percent((1f - view.X - view.Width) * 100f);
            body.Style.Unset(StyleProperty.Left);
        }
    }

    public void SetTranslate(float x, float y)
    {
        if (body == null)
            return;
        body.Style.TranslateX = x;
        body.Style.TranslateY = y;
    }

    /// <summary>
    /// Each call switches between shifted and at rest: above the target the offset runs 5, 0, 5,
    /// and below it -5, 0, -5.
    /// </summary>
    public void Hover()
    {
        SetTranslate(0f, reachedHoveringLimit ? 0f : showOnTop ? HoverPixels : -HoverPixels);
        reachedHoveringLimit = !reachedHoveringLimit;
    }

    protected override void BindFields()
    {
        base.BindFields();
        label = Q<LocalizedLabel>("label");
        body = Q("body");
        arrows = this.Query<VisualElement>(className: ArrowClass).ToList();
        isShowing = false;
        Style.Display = false;
        if (body != null)
            this.SafeRegisterCallback<ClickEvent>(body, CloseTooltip);
    }

    protected override void UnbindFields()
    {
        StopShowing();
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        if (tooltipData == null)
            return;
        label?.SetText(tooltipData.text);
        var shown = GetArrowToShow();
        for (var i = 0; i < arrows.Count; i++)
            arrows[i].Style.Display = i == shown;
        if (CanShow(tooltipData))
        {
            UpdateTooltipPosition();
            // Asking again from within the update repeats it for as long as the hint may show,
            // which tracks a moving target. Once it may not, the next hide check closes it.
            SetAsDirty();
        }
    }

    private void OnGeometryChanged(GeometryChangedEvent _) => SetAsDirty();

    /// <summary>
    /// Shared by close and unbind; the flag and the null checks let it run when no hint is showing.
    /// </summary>
    private void StopShowing()
    {
        if (geometryHandlerOn)
        {
            UnregisterCallback<GeometryChangedEvent>(OnGeometryChanged);
            geometryHandlerOn = false;
        }
        hoveringAnimation?.Pause();
        hoveringAnimation = null;
        checkingSchedule?.Pause();
        checkingSchedule = null;
        body?.RemoveFromClassList(ShowingClass);
    }
}
