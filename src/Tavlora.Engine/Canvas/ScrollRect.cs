using System.Numerics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>
/// A scroll view: moves its content inside the viewport by dragging or the wheel, clamped to the content's
/// edges. The normalised position is 0-1 on each axis: x 0 shows the left edge, y 1 shows the top.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Raised with the new normalised position whenever the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>The scroll position, 0-1 on each axis (an axis with nothing to scroll reads 0 for x and 1 for y).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (min, max, offset) = Range();
            var x = max.X > min.X ? (offset.X - min.X) / (max.X - min.X) : 0f;
            var y = max.Y > min.Y ? 1f - (offset.Y - min.Y) / (max.Y - min.Y) : 1f;
            return new Vector2(x, y);
        }
        set
        {
            if (Content == null)
                return;
            var (min, max, _) = Range();
            var target = new Vector2(min.X + (max.X - min.X) * Math.Clamp(value.X, 0f, 1f),
                min.Y + (max.Y - min.Y) * (1f - Math.Clamp(value.Y, 0f, 1f)));
            MoveTo(target);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null)
            return;
        _dragStartContent = ContentOffset();
        _dragStartPointer = eventData.PressPosition;
        eventData.Use();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Content == null)
            return;
        var scale = ViewRect.Canvas?.ScaleFactor ?? 1f;
        var moved = (eventData.Position - _dragStartPointer) / scale;
        // Pixels grow downwards, canvas units upwards.
        MoveTo(_dragStartContent + new Vector2(-moved.X, -moved.Y));
        eventData.Use();
    }

    public void OnEndDrag(PointerEventData eventData) => eventData.Use();

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null)
            return;
        var delta = eventData.ScrollDelta * ScrollSensitivity;
        MoveTo(ContentOffset() + new Vector2(delta.X, -delta.Y));
        eventData.Use();
    }

    /// <summary>Keeps the content within its range (after a layout change).</summary>
    internal void Clamp()
    {
        if (Content != null)
            MoveTo(ContentOffset(), notify: false);
    }

    // The offset is how far the content's top-left corner is scrolled from the viewport's top-left: x to
    // the left (content moved left), y downwards in content terms (content moved up).
    private Vector2 ContentOffset()
    {
        var view = ViewRect.CanvasBounds();
        var content = Content!.CanvasBounds();
        return new Vector2(view.Left - content.Left, content.Bottom - view.Bottom);
    }

    private (Vector2 Min, Vector2 Max, Vector2 Offset) Range()
    {
        if (Content == null)
            return (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var view = ViewRect.CanvasBounds();
        var content = Content.CanvasBounds();
        var max = new Vector2(MathF.Max(0f, content.Width - view.Width), MathF.Max(0f, content.Height - view.Height));
        return (Vector2.Zero, max, ContentOffset());
    }

    private void MoveTo(Vector2 offset, bool notify = true)
    {
        var (_, max, current) = Range();
        var target = new Vector2(
            Horizontal ? Math.Clamp(offset.X, 0f, max.X) : current.X,
            Vertical ? Math.Clamp(offset.Y, 0f, max.Y) : current.Y);
        if (!Horizontal)
            target.X = Math.Clamp(current.X, 0f, max.X);
        if (!Vertical)
            target.Y = Math.Clamp(current.Y, 0f, max.Y);
        var change = target - current;
        if (change == Vector2.Zero)
            return;
        var scale = Content!.ParentRect is { } parent ? ParentScale(parent) : Vector2.One;
        Content.AnchoredPosition += new Vector2(-change.X / scale.X, change.Y / scale.Y);
        if (notify)
            ValueChanged?.Invoke(NormalizedPosition);
    }

    private static Vector2 ParentScale(RectTransform parent)
    {
        var scale = parent.LossyScale;
        return new Vector2(scale.X == 0f ? 1f : scale.X, scale.Y == 0f ? 1f : scale.Y);
    }
}
