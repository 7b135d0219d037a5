using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>
/// The transform of a canvas element: a rectangle placed against its parent's rectangle by anchors (fractions
/// of the parent, (0,0) bottom-left), a pivot (fraction of its own rectangle), a size delta (size beyond the
/// anchors' span) and an anchored position (of the pivot from the anchors' reference point). Canvas units
/// have y upwards; displays convert to pixels.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private bool _syncing;
    private Vector2? _lastSize;

    /// <summary>Raised (in the canvas pass) after the rectangle's width or height changed.</summary>
    public event Action? SizeChanged;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>The parent rectangle, or null at the root of a canvas.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Width and height in canvas units (before scale).</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent == null ? _sizeDelta : (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot, y upwards.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The canvas this element belongs to (the nearest one above it, itself included).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Stretches over the whole parent (anchors 0-1, no size delta, centred).</summary>
    public RectTransform Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Changed();
        return this;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta takes up the rest).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        var span = parent == null ? Vector2.Zero : (_anchorMax - _anchorMin) * parent.Size;
        SizeDelta = size - span;
    }

    /// <summary>
    /// The four corners in canvas space (bottom-left, top-left, top-right, bottom-right), through every
    /// position, rotation and scale up to the canvas.
    /// </summary>
    public Vector2[] GetWorldCorners()
    {
        var rect = Rect;
        var matrix = CanvasMatrix();
        return
        [
            Vector2.Transform(new Vector2(rect.Left, rect.Top), matrix),
            Vector2.Transform(new Vector2(rect.Left, rect.Bottom), matrix),
            Vector2.Transform(new Vector2(rect.Right, rect.Bottom), matrix),
            Vector2.Transform(new Vector2(rect.Right, rect.Top), matrix),
        ];
    }

    /// <summary>The axis-aligned bounds of the corners in canvas space (y upwards).</summary>
    public Rect CanvasBounds()
    {
        var corners = GetWorldCorners();
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>True when a canvas-space point lies inside the rectangle (rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(CanvasMatrix(), out var inverse))
            return false;
        var local = Vector2.Transform(point, inverse);
        var rect = Rect;
        return local.X >= rect.Left && local.X <= rect.Right && local.Y >= rect.Top && local.Y <= rect.Bottom;
    }

    /// <summary>Maps local points to canvas space (stops at the canvas root).</summary>
    public Matrix4x4 CanvasMatrix()
    {
        var local = LocalMatrix2D();
        return ParentRect is { } parent ? local * parent.CanvasMatrix() : local;
    }

    /// <summary>Runs pending size-change notifications for this element and its children (the canvas pass).</summary>
    internal void NotifySizeChanges()
    {
        var size = Size;
        if (_lastSize is { } last && last != size)
        {
            _lastSize = size;
            try
            {
                SizeChanged?.Invoke();
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Exception(exception, $"size-changed handler of {Name} failed");
            }
        }
        _lastSize = size;
        foreach (var child in SceneObject.Children)
            (child.Transform as RectTransform)?.NotifySizeChanges();
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    internal Vector2 PivotPosition()
    {
        var parent = ParentRect;
        if (parent == null)
            return _pivot * _sizeDelta + _anchoredPosition;
        var parentRect = parent.Rect;
        var anchorMin = parentRect.Position + _anchorMin * parentRect.Size;
        var anchorMax = parentRect.Position + _anchorMax * parentRect.Size;
        return anchorMin + (anchorMax - anchorMin) * _pivot + _anchoredPosition;
    }

    protected override void OnPoseChanged()
    {
        if (_syncing)
            return;
        // A move of the position itself (a tween, a drag) becomes a move of the anchored position.
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        var expected = PivotPosition();
        if (local != expected)
        {
            _anchoredPosition += local - expected;
            Changed();
        }
    }

    protected override void OnParentChanged() => Changed();

    private Matrix4x4 LocalMatrix2D()
    {
        var pivot = PivotPosition();
        return Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation)
            * Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0f);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        Changed();
    }

    // Keeps the plain transform's position (used by children that are not canvas elements) in step.
    private void Changed()
    {
        if (!HasOwner)
            return;
        SyncPosition();
        foreach (var child in SceneObject.Children)
            (child.Transform as RectTransform)?.Changed();
    }

    private void SyncPosition()
    {
        var pivot = PivotPosition();
        var position = LocalPosition;
        if (position.X == pivot.X && position.Y == pivot.Y)
            return;
        _syncing = true;
        try
        {
            LocalPosition = new Vector3(pivot, position.Z);
        }
        finally
        {
            _syncing = false;
        }
    }
}
