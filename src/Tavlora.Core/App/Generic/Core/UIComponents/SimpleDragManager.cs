/*
 * Turns raw pointer events on a set of elements into begin, drag, drop and click calls. Each
 * managed element has its own SimpleDragManipulator, but the state of the press lives in the
 * shared manager, so one element is tracked at a time. A press calls SetDragging, moves pass
 * through IsEvtDrag to Move, and a release, cancel or leave goes to EndPointerEvt, which may call
 * Clicked and then calls Drop. At each step the constructor's callback runs before the element's
 * own IDragElementEvents method.
 */
using System.Collections;
using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The axis a drag counts on.</summary>
public enum ScrollViewMode
{
    /// <summary>
    /// Only travel up or down counts: a pointer that moves 30 pixels sideways and 4 down has not
    /// started a drag.
    /// </summary>
    Vertical = 0,
    Horizontal = 1,
    VerticalAndHorizontal = 2,
}

/// <summary>The drag notices an element dragged by a <see cref="SimpleDragManager{T}"/> receives.</summary>
public interface IDragElementEvents
{
    /// <summary>
    /// Comes with the press itself, before the threshold is tested, so a click or a cancelled press
    /// gets it too, with no OnEndDrag after it.
    /// </summary>
    void OnBeginDrag(Vector2 position);

    void OnDrag(Vector2 position, Vector2 movement);

    /// <summary>
    /// The manager passes Vector2.Zero here, not the point of release.
    /// </summary>
    void OnEndDrag(Vector2 position);

    /// <summary>
    /// Gets the event's localPosition, where begin and drag get its position. It is called only
    /// when the manager was given an onClick callback.
    /// </summary>
    void OnClick(Vector2 position);
}

/// <summary>
/// One drag at a time over a set of elements: a press tracks its element, a movement of more than 10 pixels on the
/// axis makes it a drag, a release within 200 ms without one is a click and any other release a drop. Times are
/// the events' time stamps.
/// </summary>
public sealed class SimpleDragManager<T> : IEnumerable<T> where T : VisualElement
{
    private readonly Action<T, Vector2>? OnBegin;
    private readonly Action<T, Vector2, Vector2>? OnDrag;
    private readonly Action<T>? OnDrop;
    private readonly Action<T, Vector2>? OnClick;
    private readonly Dictionary<T, SimpleDragManipulator> elements = [];
    private readonly ScrollViewMode direction;
    private long downTimestamp;
    private Vector2 initialPos;
    /// <summary>
    /// The pointer whose movement has become a drag; -1 stands for none.
    /// </summary>
    private long lastDragId = -1;
    private Vector2 lastPointerPos;

    public SimpleDragManager(Action<T, Vector2>? onBegin, Action<T, Vector2, Vector2>? onDrag, Action<T>? onDrop, Action<T, Vector2>? onClick,
        ScrollViewMode direction)
    {
        OnBegin = onBegin;
        OnDrag = onDrag;
        OnDrop = onDrop;
        OnClick = onClick;
        this.direction = direction;
    }

    /// <summary>How many touches the device has down now (a second finger does not take over a drag).</summary>
    public Func<int> ActiveTouchCount { get; set; } = DeviceTouches;

    /// <summary>The element the current press tracks, or null.</summary>
    public T? dragging { get; private set; }

    public bool IsDraggingAny => dragging != null;

    /// <summary>
    /// These are the dictionary's live keys, so managing a new element while looping over them
    /// makes the enumerator throw.
    /// </summary>
    public IEnumerable<T> AllElements => elements.Keys;

    public bool IsDragging(T element) => dragging == element;

    /// <summary>Manages <paramref name="element"/> (nothing for null or one managed already).</summary>
    public void Manipulate(T? element, bool keepTrackIfLeave, bool captureOnMouseDown)
    {
        if (element == null || elements.ContainsKey(element))
            return;
        var manipulator = new SimpleDragManipulator(this, captureOnMouseDown, keepTrackIfLeave);
        elements[element] = manipulator;
        manipulator.target = element;
    }

    /// <summary>Detaches the element's handler; an element not managed is an error.</summary>
    public void Remove(T element)
    {
        if (!elements.Remove(element, out var manipulator))
            throw new InvalidOperationException($"the element {element.Name} is not managed by this drag manager");
        manipulator.target = null;
    }

    /// <summary>Detaches every handler; a press in progress keeps its element.</summary>
    public void Clear()
    {
        // With a null target a handler no longer counts as tracked, so dragging stays set until a
        // later press on a managed element drops it.
        foreach (var manipulator in elements.Values)
            manipulator.target = null;
        elements.Clear();
    }

    public IEnumerator<T> GetEnumerator() => elements.Keys.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void SetDragging(T? element, Vector2 position)
    {
        // Set before the callbacks run, so IsDragging already holds inside them.
        dragging = element;
        if (element == null)
            return;
        OnBegin?.Invoke(element, position);
        (element as IDragElementEvents)?.OnBeginDrag(position);
    }

    internal void Move(Vector2 position, Vector2 movement, bool isDrag)
    {
        if (!isDrag || dragging == null)
            return;
        OnDrag?.Invoke(dragging, position, movement);
        (dragging as IDragElementEvents)?.OnDrag(position, movement);
    }

    internal void Drop(bool wasDrag)
    {
        if (wasDrag && dragging != null)
        {
            OnDrop?.Invoke(dragging);
            (dragging as IDragElementEvents)?.OnEndDrag(Vector2.Zero);
        }
        // Cleared last, so that the drop callbacks can still ask which element was dragged.
        dragging = null;
    }

    internal void Clicked(Vector2 localPosition)
    {
        if (OnClick == null || dragging == null)
            return;
        OnClick(dragging, localPosition);
        (dragging as IDragElementEvents)?.OnClick(localPosition);
    }

    /// <summary>True once the pointer's drag started, or when it moved more than the threshold on the axis.</summary>
    internal bool IsEvtDrag(Vector2 position, long pointerId)
    {
        // Once past the threshold a pointer stays a drag, even when it comes back to where it
        // started.
        if (pointerId == lastDragId)
            return true;
        var d = position - initialPos;
        // A distance of exactly 10 is not yet a drag. A move of 8 right and 8 down fails on either
        // single axis, but its length of about 11.3 passes when both axes count.
        return direction switch
        {
            ScrollViewMode.Horizontal => MathF.Abs(d.X) > SimpleDragManipulator.dragThreshold,
            ScrollViewMode.Vertical => MathF.Abs(d.Y) > SimpleDragManipulator.dragThreshold,
            _ => d.Length() > SimpleDragManipulator.dragThreshold,
        };
    }

    /// <summary>
    /// Counts fingers still down, leaving out ended and cancelled touches. Without a display system
    /// the result is 0, which OnPointerDown treats like a single touch.
    /// </summary>
    private static int DeviceTouches() =>
        DisplaySystem.Current?.Input.Touches.Count(t => t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) ?? 0;

    /// <summary>The handler on one managed element.</summary>
    public sealed class SimpleDragManipulator : PointerManipulator
    {
        public const float dragThreshold = 10f;
        public const long clickTimeThreshold = 200;

        private readonly SimpleDragManager<T> manager;
        private readonly bool captureOnMouseDown;
        private readonly bool keepTrackIfLeave;

        internal SimpleDragManipulator(SimpleDragManager<T> manager, bool captureOnMouseDown, bool keepTrackIfLeave)
        {
            this.manager = manager;
            this.captureOnMouseDown = captureOnMouseDown;
            this.keepTrackIfLeave = keepTrackIfLeave;
        }

        protected override void RegisterCallbacksOnTarget(VisualElement element)
        {
            // Trickle-down lets this handler see the press before the element's children do;
            // unregistering has to name the same phase to find it.
            element.RegisterCallback<PointerDownEvent>(OnPointerDown, TrickleDown.TrickleDown);
            element.RegisterCallback<PointerMoveEvent>(OnPointerMove);
            element.RegisterCallback<PointerUpEvent>(OnPointerUp);
            element.RegisterCallback<PointerCancelEvent>(OnPointerCancel);
            element.RegisterCallback<PointerLeaveEvent>(OnPointerLeave);
        }

        protected override void UnregisterCallbacksFromTarget(VisualElement element)
        {
            element.UnregisterCallback<PointerDownEvent>(OnPointerDown, TrickleDown.TrickleDown);
            element.UnregisterCallback<PointerMoveEvent>(OnPointerMove);
            element.UnregisterCallback<PointerUpEvent>(OnPointerUp);
            element.UnregisterCallback<PointerCancelEvent>(OnPointerCancel);
            element.UnregisterCallback<PointerLeaveEvent>(OnPointerLeave);
        }

        private T Element => (T)target!;

        private bool IsTracked => target != null && manager.dragging == target;

        private void OnPointerDown(PointerDownEvent evt)
        {
            if (manager.dragging != null)
            {
                // With more than one touch down, the new press is a second finger and is ignored.
                // Otherwise the earlier press never got its release, so it is dropped here before
                // the new one begins.
                if (manager.ActiveTouchCount() > 1)
                    return;
                manager.Drop(true);
            }
            manager.SetDragging(Element, evt.position);
            manager.downTimestamp = evt.timestamp;
            manager.initialPos = evt.position;
            manager.lastPointerPos = evt.position;
            // initialPos was just set to this position, so the distance is zero and IsEvtDrag is
            // true only for a pointer id still in lastDragId. Without captureOnMouseDown, an
            // ordinary press therefore travels on to other handlers, and capture waits for the
            // first move past the threshold.
            if (manager.IsEvtDrag(evt.position, evt.pointerId) || captureOnMouseDown)
            {
                Capture(evt, Element);
                evt.StopImmediatePropagation();
            }
        }

        private void OnPointerMove(PointerMoveEvent evt)
        {
            if (!IsTracked)
                return;
            var isDrag = manager.IsEvtDrag(evt.position, evt.pointerId);
            if (isDrag)
            {
                if (Element.Panel?.GetCapturingElement(evt.pointerId) != Element)
                    Capture(evt, Element);
                evt.StopImmediatePropagation();
                manager.lastDragId = evt.pointerId;
            }
            // The last position advances below the threshold too, so the first drag call carries
            // only the latest step. On the horizontal axis, a press at x = 100 with moves to 106
            // and 115 gives a first movement of 9, not 15.
            var movement = evt.position - manager.lastPointerPos;
            manager.lastPointerPos = evt.position;
            manager.Move(evt.position, movement, isDrag);
        }

        private void OnPointerUp(PointerUpEvent evt)
        {
            EndPointerEvt(evt, evt.timestamp, false);
            evt.StopImmediatePropagation();
        }

        private void OnPointerCancel(PointerCancelEvent evt)
        {
            EndPointerEvt(evt, evt.timestamp, true);
            evt.StopImmediatePropagation();
        }

        private void OnPointerLeave(PointerLeaveEvent evt)
        {
            // When tracking is not kept, leaving the element counts as a cancel: neither a click
            // nor a drop is reported.
            if (keepTrackIfLeave)
                return;
            EndPointerEvt(evt, evt.timestamp, true);
            evt.StopImmediatePropagation();
        }

        private void EndPointerEvt(PointerEventBase evt, long time, bool isCancel)
        {
            if (!IsTracked)
                return;
            Release(evt, Element);
            var isDrag = manager.IsEvtDrag(evt.position, evt.pointerId);
            // A press at 1000 released unmoved at 1200 is a click; at 1201 it is a drop, although
            // no drag call came before it.
            var quick = !isDrag && time - manager.downTimestamp <= clickTimeThreshold;
            if (quick && !isCancel)
                manager.Clicked(evt.localPosition);
            // The id is reset only after IsEvtDrag has read it, and Drop comes after Clicked
            // because it clears the element that Clicked reports.
            manager.lastDragId = -1;
            manager.Drop(!isCancel && !quick);
        }
    }
}
