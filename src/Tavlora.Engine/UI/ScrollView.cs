using System.Numerics;

namespace Tavlora.Engine.UI;

/// <summary>
/// A vertically and horizontally scrolling box: a clipped viewport holding the content, moved by the scroll
/// offset (kept within the content's extent) and by dragging with a captured pointer.
/// </summary>
public class ScrollView : VisualElement
{
    private readonly VisualElement _content;
    private Vector2 _offset;
    private Vector2? _dragFrom;
    private Vector2 _offsetAtDrag;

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
        Panel?.CapturePointer(evt.pointerId, this);
    }

    private void OnMove(PointerMoveEvent evt)
    {
        if (_dragFrom is { } from)
            scrollOffset = _offsetAtDrag - (evt.position - from);
    }

    private void OnUp(PointerUpEvent evt) => EndDrag(evt.pointerId);

    private void OnCancel(PointerCancelEvent evt) => EndDrag(evt.pointerId);

    private void EndDrag(int pointerId)
    {
        _dragFrom = null;
        Panel?.ReleasePointer(pointerId);
    }
}
