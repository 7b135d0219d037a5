/*
 * Turns pointer drags into movement and swipe events. OnBeginDrag records the starting position,
 * OnDrag moves targetPos, OnEndDrag picks the resting target and reports swipes, and LateUpdate
 * eases toward targetPos and runs a waiting callback on arrival. The scroll variant sets the
 * return position and goesBackAfterSwipe before it calls the base OnEndDrag, while the tab variant
 * turns sideways swipes into step events. The slider component stands apart and pushes a stored
 * value to the engine's slider at each redraw.
 */
using System.Numerics;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Input;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The four directions of a swipe.</summary>
public enum SwipeDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// A clickable that can be dragged along chosen axes, eases back (or on) to a target position, and reports swipes
/// in four directions. Pointer moves are display pixels; they move the component by as many canvas units (y up).
/// </summary>
public class SwipableComponent : ClickableComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public EventTrigger<SwipeDirection> OnSwiped = new();
    public bool moveWithHorizontalDrag;
    public bool moveWithVerticalDrag;
    public float lerpSpeed = 0.25f;
    public float dragSpeed = 1f;
    /// <summary>
    /// Share of the component's own size added to swipeThreshold: at 0.2, a width of 300 asks for
    /// 60 more pixels sideways.
    /// </summary>
    public float triggerDragEventThreshold;
    public bool goesBackAfterSwipe = true;
    public Vector3 ObjPosOnBeginDrag;
    public Vector3 targetPos;
    public float swipeThreshold;
    public bool isDragging;
    public bool isGoingToTarget;
    public Action? callback;
    public RectTransform? rectTransform;

    public bool doesMove => moveWithHorizontalDrag || moveWithVerticalDrag;

    public virtual void OnSwipe(SwipeDirection direction) => OnSwiped.Trigger(direction);

    public void StartMove(Vector3 startPos, Vector3 endPos, float newLerpSpeed)
    {
        KeepFixedAxes(ref startPos, ref endPos);
        isGoingToTarget = true;
        Transform.LocalPosition = startPos;
        targetPos = endPos;
        // A speed of -1 or lower keeps the current one. Other values are stored as given and
        // clamped to 0..1 when LateUpdate uses them.
        if (newLerpSpeed > -1f)
            lerpSpeed = newLerpSpeed;
    }

    /// <summary>
    /// At least one drag axis must be on for onArrived to run, because LateUpdate clears
    /// isGoingToTarget only while doesMove holds. A callback still waiting is replaced without
    /// being run.
    /// </summary>
    public void StartMove(Vector3 startPos, Vector3 endPos, Action? onArrived)
    {
        KeepFixedAxes(ref startPos, ref endPos);
        isGoingToTarget = true;
        Transform.LocalPosition = startPos;
        callback = onArrived;
        targetPos = endPos;
    }

    private void KeepFixedAxes(ref Vector3 startPos, ref Vector3 endPos)
    {
        var here = Transform.LocalPosition;
        // A locked axis gets the present coordinate at both ends, so a move can't shift the
        // component along it. Z passes through unchanged.
        if (!moveWithVerticalDrag)
            startPos.Y = endPos.Y = here.Y;
        if (!moveWithHorizontalDrag)
            startPos.X = endPos.X = here.X;
    }

    // The pointer's move since the press, in canvas directions (y up).
    protected static Vector2 Moved(PointerEventData eventData) =>
        new(eventData.Position.X - eventData.PressPosition.X, eventData.PressPosition.Y - eventData.Position.Y);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        isDragging = true;
        // Aiming at the present position halts any easing under way, so the component stays put
        // until the first drag event.
        targetPos = ObjPosOnBeginDrag = Transform.LocalPosition;
        if (AllowClicksBellow)
            SceneObject.Parent?.GetComponentInParent<IBeginDragHandler>()?.OnBeginDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (doesMove)
        {
            isGoingToTarget = true;
            var moved = Moved(eventData);
            // The whole move since the press is added to the starting position, not a step per
            // event, so skipped events cause no drift.
            targetPos = ObjPosOnBeginDrag + new Vector3(moveWithHorizontalDrag ? moved.X : 0f, moveWithVerticalDrag ? moved.Y : 0f, 0f);
        }
        if (AllowClicksBellow)
            SceneObject.Parent?.GetComponentInParent<IDragHandler>()?.OnDrag(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        isDragging = false;
        // The easing may still trail the pointer at release; without going back, the component
        // rests where it has got to, not under the pointer.
        targetPos = goesBackAfterSwipe ? ObjPosOnBeginDrag : Transform.LocalPosition;
        var moved = Moved(eventData);
        var size = rectTransform?.Size ?? Vector2.Zero;
        // The axes are tested separately, so one diagonal drag can report two swipes: with a
        // threshold of 50 and no size share, a move of (60, -55) gives Right and then Down.
        if (MathF.Abs(moved.X) >= swipeThreshold + size.X * triggerDragEventThreshold)
            OnSwipe(moved.X > 0f ? SwipeDirection.Right : SwipeDirection.Left);
        if (MathF.Abs(moved.Y) >= swipeThreshold + size.Y * triggerDragEventThreshold)
            OnSwipe(moved.Y > 0f ? SwipeDirection.Up : SwipeDirection.Down);
        if (AllowClicksBellow)
            SceneObject.Parent?.GetComponentInParent<IEndDragHandler>()?.OnEndDrag(eventData);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // OnEndDrag clears the flag, so this swallows a click only when it arrives before the drag
        // has ended.
        if (isDragging)
            return;
        base.OnPointerClick(eventData);
    }

    protected override void Awake()
    {
        base.Awake();
        rectTransform = Transform as RectTransform ?? throw new InvalidCastException($"{Name} needs a rectangle to be swiped.");
        // Replaces any threshold set before Awake; without a display system the field keeps its
        // value.
        if (DisplaySystem.Current is { } displays)
            swipeThreshold = 10f * displays.Phone.Pointers.DragThreshold;
        isDragging = false;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (doesMove && isGoingToTarget)
        {
            var here = Transform.LocalPosition;
            var width = rectTransform?.Size.X ?? 0f;
            // Within half a percent of the width (2 units at 400) the component snaps to its
            // target, since easing by a fraction would only creep closer. It doesn't settle during
            // a drag, as the target may move again.
            if (Vector3.Distance(here, targetPos) < 0.005f * width && !isDragging)
            {
                Transform.LocalPosition = targetPos;
                isGoingToTarget = false;
            }
            else
            {
                // Covers a fixed share of the remaining distance per frame: at 0.25, a gap of 100
                // shrinks to 75 and then 56.25.
                Transform.LocalPosition = Vector3.Lerp(here, targetPos, Math.Clamp(lerpSpeed, 0f, 1f));
            }
        }
        if (callback != null && !isGoingToTarget)
        {
            var run = callback;
            // Cleared before the call, so that a callback which starts another move can store a
            // new callback without losing it.
            callback = null;
            run();
        }
    }
}

/// <summary>What a scroll reported: its direction, how far past the range it was dragged and where it ended.</summary>
public readonly record struct ScrollData(SwipeDirection direction, float delta, Vector3 finalPos);

/// <summary>Content larger than its frame: it rests anywhere within its range and eases back when dragged past an end.</summary>
public sealed class SwipableScrollComponent : SwipableComponent
{
    public RectTransform? visibleFrame;
    public EventTrigger<ScrollData> OnScroll = new();
    public Vector3 InitialPos;

    public void SetInitialPos(Vector3 pos)
    {
        InitialPos = pos;
        Transform.LocalPosition = pos;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        var horizontal = moveWithHorizontalDrag;
        var axis = horizontal ? 0 : 1;
        var here = Transform.LocalPosition;
        var d = (horizontal ? here.X : here.Y) - (horizontal ? InitialPos.X : InitialPos.Y);
        // The base OnEndDrag eases back to ObjPosOnBeginDrag, so it is overwritten with the end of
        // the range to return to: InitialPos here, or the far end below.
        ObjPosOnBeginDrag = InitialPos;
        var direction = horizontal ? SwipeDirection.Left : SwipeDirection.Down;
        float overshoot;
        if (d > 0f)
        {
            var content = rectTransform?.Size ?? Vector2.Zero;
            var frame = visibleFrame?.Size ?? Vector2.Zero;
            // The range runs from InitialPos toward positive X or Y. Content of 1000 in a frame of
            // 400 gives 600, so an offset of 650 overshoots by 50 and returns to 600.
            var range = axis == 0 ? content.X - frame.X : content.Y - frame.Y;
            overshoot = MathF.Max(d - range, 0f);
            if (horizontal)
                ObjPosOnBeginDrag.X = InitialPos.X + range;
            else
                ObjPosOnBeginDrag.Y = InitialPos.Y + range;
            direction = horizontal ? SwipeDirection.Right : SwipeDirection.Up;
        }
        else
        {
            overshoot = MathF.Abs(d);
        }
        // Must be set before the base call, which reads it. An overshoot of no more than
        // swipeThreshold is left where it is.
        goesBackAfterSwipe = overshoot > swipeThreshold;
        base.OnEndDrag(eventData);
        // The position sent is the one at release, before any easing back.
        OnScroll.Trigger(new ScrollData(direction, overshoot, Transform.LocalPosition));
    }
}

/// <summary>Turns horizontal swipes into next and previous steps of a tabbed or stepped view.</summary>
public class TabContentComponent : SwipableComponent
{
    public EventTrigger OnNextStep = new();
    public EventTrigger OnPreviousStep = new();

    public virtual void Setup()
    {
    }

    public override void OnSwipe(SwipeDirection direction)
    {
        // Vertical swipes still reach the OnSwiped listeners, but neither vibrate nor change the
        // step.
        OnSwiped.Trigger(direction);
        if (direction is not (SwipeDirection.Left or SwipeDirection.Right))
            return;
        AppFeedbacks.Vibrate(FeedbackType.Light, 1f, 0.25f, 0.6f);
        if (direction == SwipeDirection.Left)
            OnNextStep.Trigger();
        else
            OnPreviousStep.Trigger();
    }
}

/// <summary>The engine's slider with the kit's redraw rules; the filled part redraws with every change.</summary>
public sealed class SliderComponent : BaseComponent
{
    private float _value = 0.5f;
    public RectTransform? container;
    public BaseComponent? fillContainer;
    public Slider? slider;

    public float Value
    {
        get => _value;
        // Only stores the value; the slider shows it at the next redraw, whereas SetSliderValue
        // redraws at once.
        set => _value = value;
    }

    public void SetSliderValue(float value)
    {
        _value = value;
        UpdateImmediately();
    }

    public void OnSliderValueChanged() => fillContainer?.UpdateImmediately();

    public override void GetRequiredComponents()
    {
        container = Transform as RectTransform;
        slider = GetComponent<Slider>();
        hasInit = true;
    }

    public override void UpdateComponent()
    {
        // The base UpdateComponent isn't called here, so this override sees to the component
        // lookup and justUpdated itself.
        if (!hasInit)
            GetRequiredComponents();
        justUpdated = true;
        if (slider != null)
            slider.Value = _value;
        fillContainer?.UpdateImmediately();
    }

    protected override void Awake()
    {
        // Awake resets the value, so one meant to last has to be set afterwards.
        _value = 0f;
        base.Awake();
    }
}
