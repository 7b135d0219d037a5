using System.Numerics;

namespace Tavlora.Engine.UI;

/// <summary>
/// A vertically and horizontally scrolling box: a clipped viewport holding the content, moved by the scroll
/// offset (kept within the content's extent) and by dragging. The pointer is captured once a press has moved
/// <see cref="DragThreshold"/> pixels, so a tap still reaches the element under it, press and release; a press that
/// became a drag releases and clicks nothing inside.
/// </summary>
public class ScrollView : VisualElement
{
    /// <summary>How far, in panel pixels, a press moves before it becomes the scroll view's drag.</summary>
    public const float DragThreshold = 6f;

    private readonly VisualElement _content;
    private Vector2 _offset;
    private Vector2? _dragFrom;
    private Vector2 _offsetAtDrag;
    private bool _dragged;

    public ScrollView(string? name = null)
        : base(name)
    {
        contentViewport = new VisualElement("unity-content-viewport") { PickingMode = PickingMode.Ignore };
        contentViewport.Style.FlexGrow = 1;
        contentViewport.Style.OverflowHidden = true;
        _content = new VisualElement("unity-content-container") { PickingMode = PickingMode.Ignore };
        _content.Style.Position = Position.Absolute;
        _content.Style.Left = 0f;
        _content.Style.Top = 0f;
        _content.Style.Width = Length.Percent(100);
        contentViewport.HierarchyAdd(_content);
        HierarchyAdd(contentViewport);
        RegisterCallback<PointerDownEvent>(OnDown);
        RegisterCallback<PointerMoveEvent>(OnMove);
        RegisterCallback<PointerUpEvent>(OnUp);
        RegisterCallback<PointerCancelEvent>(OnCancel);
        RegisterCallback<PointerUpEvent>(OnUpInside, TrickleDown.TrickleDown);
        RegisterCallback<ClickEvent>(OnClickInside, TrickleDown.TrickleDown);
        RegisterCallback<WheelEvent>(OnWheel);
    }

    /// <summary>How far, in panel pixels, one notch of the mouse wheel scrolls.</summary>
    public const float WheelStep = 60f;

    // A wheel turned away from the user scrolls back up; the innermost scroll view that can still move takes it.
    private void OnWheel(WheelEvent evt)
    {
        var before = scrollOffset;
        scrollOffset = before - new Vector2(evt.delta.X, evt.delta.Y) * WheelStep;
        if (scrollOffset != before)
            evt.StopPropagation();
    }

    /// <summary>The clipped box the content scrolls in.</summary>
    public VisualElement contentViewport { get; }

    public override VisualElement contentContainer => _content;

    /// <summary>Raised with the new offset each time the scroll offset changes.</summary>
    public event Action<Vector2>? OffsetChanged;

    /// <summary>How far the content is scrolled, within 0 and its extent beyond the viewport.</summary>
    public Vector2 scrollOffset
    {
        get => _offset;
        set
        {
            var max = Vector2.Max(Vector2.Zero, _content.Layout.Size - contentViewport.Layout.Size);
            var next = Vector2.Clamp(value, Vector2.Zero, _content.Layout.Size == Vector2.Zero ? value : max);
            next = Vector2.Max(next, Vector2.Zero);
            if (next == _offset)
                return;
            _offset = next;
            _content.Style.Left = -_offset.X;
            _content.Style.Top = -_offset.Y;
            OffsetChanged?.Invoke(_offset);
        }
    }

    private void OnDown(PointerDownEvent evt)
    {
        _dragFrom = evt.position;
        _offsetAtDrag = _offset;
        _dragged = false;
    }

    // After a drag the release and its click end here: the elements inside were scrolled, not tapped.
    private void OnUpInside(PointerUpEvent evt)
    {
        if (!_dragged)
            return;
        EndDrag(evt.pointerId);
        evt.StopPropagation();
    }

    // Stopped wholly: an element pressed at the drag's start takes no click, even as the click's own target.
    private void OnClickInside(ClickEvent evt)
    {
        if (_dragged)
            evt.StopImmediatePropagation();
    }

    private void OnMove(PointerMoveEvent evt)
    {
        if (_dragFrom is not { } from)
            return;
        if (Panel is { } panel && !ReferenceEquals(panel.GetCapturingElement(evt.pointerId), this))
        {
            // An element inside that took the pointer for a drag of its own keeps it.
            if (panel.GetCapturingElement(evt.pointerId) != null || Vector2.Distance(evt.position, from) < DragThreshold)
                return;
            panel.CapturePointer(evt.pointerId, this);
            _dragged = true;
        }
        scrollOffset = _offsetAtDrag - (evt.position - from);
    }

    private void OnUp(PointerUpEvent evt) => EndDrag(evt.pointerId);

    private void OnCancel(PointerCancelEvent evt) => EndDrag(evt.pointerId);

    private void EndDrag(int pointerId)
    {
        _dragFrom = null;
        if (Panel is { } panel && ReferenceEquals(panel.GetCapturingElement(pointerId), this))
            panel.ReleasePointer(pointerId);
    }
}
