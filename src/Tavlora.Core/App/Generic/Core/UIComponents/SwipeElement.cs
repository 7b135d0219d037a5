/*
 * Two offsets drive the paging: where the content is and where it should rest. A drag writes the
 * first directly through Move, whether it comes from the element's own pointer events or from the
 * tracker, and Release then turns the place reached and the last step into an index. Index changes
 * end in SetToIndex, which updates the page state, computes the resting offset and raises the
 * events. UpdateElement writes the current offset as the translation and, while no drag is on,
 * calls Move for part of the remaining gap; Move marks the element dirty, so redraws follow until
 * the gap is closed.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A page told whenever its swipe container sets its index.</summary>
public interface ISwipeElementEvents
{
    /// <summary>
    /// Called at the end of each SetToIndex, even when the index stayed the same, so an
    /// implementation must bear repeated calls with the same value.
    /// </summary>
    void OnChangeIndex(SwipeElement manager, int selfIndex);
}

/// <summary>
/// A paged container: its direct children (but those with "ignore-swipe" or not displayed) are pages in a row or
/// column, slid by a translation so that the current page sits at the start. Dragged along its axis it settles on
/// release by where the drag ended and how fast its last step was; code moves it by index. It eases to its target
/// by halving the gap on every redraw. Input comes from its own pointer events or from a <see cref="PointerEventTracker"/>.
/// </summary>
public class SwipeElement : RuntimeVisualElement, IPointerEventReceiver
{
    /// <summary>
    /// Squared length of the remaining gap: below 0.1 units the ease stops halving and takes the
    /// rest in one step.
    /// </summary>
    public const float kMinSqrVelocity = 0.01f;
    /// <summary>
    /// Half-width of the band around a page's start in which a release counts as resting on that
    /// page.
    /// </summary>
    public const float kChangeIndexDist = 20f;
    /// <summary>
    /// Squared, so a drag claims the pointer once the content has moved more than about 2.24 units
    /// from where it began.
    /// </summary>
    public const float kMinSqrDistToCapture = 5f;
    public const string kIgnoreSwipe = "ignore-swipe";

    public LayoutOrientation orientation = LayoutOrientation.Horizontal;
    /// <summary>
    /// Limits only the steps added for speed on release, and pages already crossed by dragging are
    /// counted against it.
    /// </summary>
    public int maxSwipeCount = 1;
    /// <summary>
    /// Length the last drag step must reach to turn a page by speed; each further multiple adds a
    /// page, up to the limit.
    /// </summary>
    public float deltaIndexThreshold = 15f;
    public bool loop;
    public bool keepElementsInBounds;

    private Vector2 targetPosition;
    private Vector2 position;
    /// <summary>
    /// Last step along the axis. Easing overwrites it too, but not during a drag, so at release it
    /// still holds the final drag step.
    /// </summary>
    private Vector2 lastDelta;
    private bool manualMoving;
    private bool captured;
    private bool usingPointerTracker;
    private Vector2 lastPos;
    /// <summary>
    /// Set by Release and cleared by the next move, so an up event followed by a cancel settles the
    /// content only once.
    /// </summary>
    private bool released;
    private VisualElement? _elementOnFocus;
    private Vector2 lastEventPos;

    public int Index { get; private set; }

    public bool IsOnFirstElement { get; private set; }

    public bool IsOnLastElement { get; private set; }

    public EventTrigger<int> OnChangeIndex { get; } = new();

    public EventTrigger<int, int> OnChangeIndexWithCount { get; } = new();

    public EventTrigger<int, int> OnChangeIndexWithPrevious { get; } = new();

    public EventTrigger TriedToChangeOverLimit { get; } = new();

    public EventTrigger TriedToChangeUnderLimit { get; } = new();

    public bool swipeDisabled { get; private set; }

    /// <summary>The content's current offset (its translation).</summary>
    public Vector2 Position => position;

    /// <summary>Where the content comes to rest.</summary>
    public Vector2 TargetPosition => targetPosition;

    public override bool hasVisualTree => false;

    /// <summary>The pages, in child order.</summary>
    public IReadOnlyList<VisualElement> validChildrens =>
        Children.Where(c => c.ResolvedStyle.Display && !c.ClassListContains(kIgnoreSwipe)).ToList();

    /// <summary>
    /// Falls back to the first page until SetToIndex has chosen one, and is null when there are no
    /// pages.
    /// </summary>
    public VisualElement? ElementOnFocus => _elementOnFocus ?? validChildrens.FirstOrDefault();

    public void MoveBy(int delta) => SetToIndex(Index + delta);

    public void ResetIndex() => SetToIndex(0);

    public void FocusElement(VisualElement element)
    {
        // An element that is not a page gives -1 and the call does nothing.
        var index = validChildrens.ToList().IndexOf(element);
        if (index >= 0)
            SetToIndex(index);
    }

    /// <summary>Ignores pointer input from now on.</summary>
    public void DisableSwipe() => swipeDisabled = true;

    /// <summary>Removes every page-able child (those with "ignore-swipe" stay); the index is kept.</summary>
    public new void Clear()
    {
        // Iterates over a copy because removing a child changes the collection.
        foreach (var child in Children.ToArray())
        {
            if (!child.ClassListContains(kIgnoreSwipe))
                child.RemoveFromHierarchy();
        }
    }

    /// <summary>Goes to a page: clamped, or wrapped with <see cref="loop"/>.</summary>
    public virtual void SetToIndex(int newIndex)
    {
        var pages = validChildrens;
        var previous = Index;
        var count = pages.Count;
        if (count == 0)
        {
            Index = -1;
            _elementOnFocus = null;
        }
        else
        {
            // Wrapping uses Floor so that negative indexes work: with 4 pages, -1 becomes -1 + 4 =
            // 3 and 5 becomes 5 - 4 = 1. Without loop, 6 is clamped to 3 and -1 to 0.
            Index = loop ? newIndex - (int)Math.Floor(newIndex / (double)count) * count : newIndex < 0 ? 0 : Math.Min(newIndex, count - 1);
            _elementOnFocus = pages[Index];
        }
        IsOnFirstElement = Index == 0;
        IsOnLastElement = Index + 1 == count;
        // The state and target are settled before any event is raised, so handlers read the new
        // values.
        UpdateTargetPosition(pages);
        if (Index != previous)
        {
            OnChangeIndex.Trigger(Index);
            OnChangeIndexWithPrevious.Trigger(Index, previous);
            OnChangeIndexWithCount.Trigger(Index, count);
        }
        else if (previous >= 0)
        {
            // The index did not change although another one was asked for, so the request ran into
            // an end: asking for 4 on the last of 4 pages triggers the upper event. Asking for the
            // current index triggers neither.
            if (newIndex > previous)
                TriedToChangeOverLimit.Trigger();
            else if (newIndex < previous)
                TriedToChangeUnderLimit.Trigger();
        }
        foreach (var page in pages)
            (page as ISwipeElementEvents)?.OnChangeIndex(this, Index);
    }

    public void SetIsUsingTracker(bool value) => usingPointerTracker = value;

    public void OnPointerMove(PointerEventTracker.PointerInfos pointerInfos)
    {
        if (swipeDisabled || !usingPointerTracker)
            return;
        released = false;
        Move(pointerInfos.Delta, true);
    }

    public void OnPointerRelease(PointerEventTracker.PointerInfos pointerInfos)
    {
        if (!swipeDisabled && usingPointerTracker && !released)
            Release();
    }

    /// <summary>
    /// The internal check runs first and may set the captured flag even when the tracker is not in
    /// use.
    /// </summary>
    public bool ShouldCaptureMouse() => ShouldCaptureMouseInternal() && usingPointerTracker;

    protected override void BindFields()
    {
        base.BindFields();
        // A direction already set on the style wins over the one derived from the orientation.
        if (!Style.IsSet(StyleProperty.FlexDirection))
            Style.FlexDirection = orientation == LayoutOrientation.Horizontal ? FlexDirection.Row : FlexDirection.Column;
        this.SafeRegisterCallback<PointerMoveEvent>(this, OnOwnPointerMove);
        this.SafeRegisterCallback<PointerUpEvent>(this, OnOwnPointerEnd);
        this.SafeRegisterCallback<PointerCancelEvent>(this, OnOwnPointerEnd);
        this.SafeRegisterCallback<PointerLeaveEvent>(this, static _ => { });
    }

    protected override void UpdateElement()
    {
        // Only the written translation is cut to whole units; the position keeps its fraction, so
        // the ease does not lose small steps.
        Style.TranslateX = MathF.Truncate(position.X);
        Style.TranslateY = MathF.Truncate(position.Y);
        if (manualMoving)
            return;
        var diff = targetPosition - position;
        if (diff.LengthSquared() < 1e-10f)
            return;
        // A gap of 100 shrinks to 50, 25, 12.5 and so on. The moving flag is false so that easing
        // is not taken for a drag.
        Move(diff.LengthSquared() < kMinSqrVelocity ? diff : diff * 0.5f, false);
    }

    private void OnOwnPointerMove(PointerMoveEvent evt)
    {
        if (swipeDisabled || usingPointerTracker)
            return;
        released = false;
        // The first move of a drag has no valid previous pointer position, so it counts as zero
        // and only starts the drag; otherwise the content would jump by the distance from the last
        // drag's end.
        var delta = manualMoving ? evt.position - lastEventPos : Vector2.Zero;
        lastEventPos = evt.position;
        Move(delta, true);
        if (ShouldCaptureMouseInternal() && Panel is { } panel && panel.GetCapturingElement(evt.pointerId) != this)
        {
            panel.CapturePointer(evt.pointerId, this);
            evt.StopImmediatePropagation();
        }
    }

    private void OnOwnPointerEnd(PointerEventBase evt)
    {
        if (swipeDisabled || usingPointerTracker || released)
            return;
        Release();
    }

    private void Move(Vector2 delta, bool moving)
    {
        if (moving)
        {
            if (!manualMoving)
                lastPos = position;
            manualMoving = true;
        }
        // The cross-axis part is dropped. A step that is then practically zero returns without
        // marking the element dirty, which also lets the easing end.
        lastDelta = orientation == LayoutOrientation.Horizontal ? new Vector2(delta.X, 0) : new Vector2(0, delta.Y);
        if (lastDelta.LengthSquared() < 1e-10f)
            return;
        position += lastDelta;
        SetAsDirty();
    }

    private bool ShouldCaptureMouseInternal()
    {
        if (captured)
            return true;
        if (!manualMoving)
            return false;
        // Stays true until Release, so dragging back to the start does not give the capture up.
        captured = Vector2.DistanceSquared(position, lastPos) > kMinSqrDistToCapture;
        return captured;
    }

    private void Release()
    {
        manualMoving = false;
        captured = false;
        released = true;
        // The index before settling, needed to tell how many pages the drag itself has already
        // turned.
        var reference = Index;
        UpdateIndex();
        AddIndexByDelta(reference);
    }

    private float Axis(Vector2 v) => orientation == LayoutOrientation.Horizontal ? v.X : v.Y;

    private void UpdateIndex()
    {
        var pages = validChildrens;
        if (pages.Count == 0)
        {
            SetToIndex(-1);
            return;
        }
        // How far the content is scrolled. With pages at 0, 300 and 600 and index 0, a release at
        // 150 passes page 0's band and gives 1. From index 1, a release at 250 is short of page
        // 1's band and gives 0, while 290 lies inside it and stays at 1.
        var c = -Axis(position);
        var result = -1;
        for (var i = 0; i < pages.Count; i++)
        {
            var b = Axis(pages[i].layoutInParent.Position);
            if (b - kChangeIndexDist < c && c < b + kChangeIndexDist)
            {
                result = i;
                break;
            }
            if (c > b + kChangeIndexDist)
                result = i + 1;
            else if (c < b - kChangeIndexDist && Index >= i)
            {
                result = i - 1;
                break;
            }
        }
        // Before the first page the result is raised to 0; past the last page it equals the page
        // count, which SetToIndex clamps or wraps.
        SetToIndex(Math.Max(result, 0));
    }

    private void AddIndexByDelta(int reference)
    {
        var allowed = maxSwipeCount - Math.Abs(reference - Index);
        if (allowed < 1)
            return;
        var d = Axis(lastDelta);
        if (d == 0f || MathF.Abs(d) < deltaIndexThreshold)
            return;
        // With a threshold of 15 and a limit of 3, a last step of -40 gives 2 pages forward if the
        // drag turned none. Negative steps move the content back and therefore lead to later
        // pages.
        var steps = Math.Min((int)MathF.Floor(MathF.Abs(d) / deltaIndexThreshold), allowed);
        SetToIndex(d < 0 ? Index + steps : Index - steps);
    }

    /// <summary>
    /// Reads the pages' layout and runs only from SetToIndex, so after a layout change the target
    /// stays as it was until SetToIndex is called again.
    /// </summary>
    private void UpdateTargetPosition(IReadOnlyList<VisualElement> pages)
    {
        if (Index < 0)
        {
            targetPosition = Vector2.Zero;
            return;
        }
        if (Index == 0)
        {
            targetPosition = Vector2.Zero;
            SetAsDirty();
            return;
        }
        var last = pages[^1];
        var page = Index < pages.Count ? pages[Index] : last;
        var at = page.layoutInParent.Position;
        var target = -at;
        var horizontal = orientation == LayoutOrientation.Horizontal;
        var margin = horizontal ? page.ResolvedStyle.MarginLeft : page.ResolvedStyle.MarginTop;
        // Adding the margin keeps it visible before the page: a start of 310 with a margin of 10
        // gives -300.
        var value = (horizontal ? target.X : target.Y) + margin;
        if (keepElementsInBounds)
        {
            // The furthest useful scroll: a last page at 600, 300 wide, in a container of 400
            // gives 500, so a target of -600 is held at -500 and no empty space shows after the
            // last page.
            var end = horizontal ? last.layoutInParent.X + last.Layout.Width - Layout.Width : last.layoutInParent.Y + last.Layout.Height - Layout.Height;
            value = MathF.Max(value, -end);
        }
        targetPosition = horizontal ? new Vector2(value, target.Y) : new Vector2(target.X, value);
        SetAsDirty();
    }

    /// <summary>The container's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("SwipeElement", static () => new SwipeElement(),
                (nameof(orientation), "orientation"), (nameof(maxSwipeCount), "max-swipe-count"), (nameof(deltaIndexThreshold), "delta-index-threshold"),
                (nameof(loop), "loop"), (nameof(keepElementsInBounds), "keep-elements-in-bounds"));
    }
}
