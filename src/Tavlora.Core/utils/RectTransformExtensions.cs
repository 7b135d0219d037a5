using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

/// <summary>Sizes of layout rectangles, copying one onto another, stretching anchors, and hanging a 3D card under one.</summary>
public static class RectTransformExtensions
{
    /// <summary>
    /// The size measured on the world corners: width from x, height from y, or from z when the y extent is
    /// at most 0.001 (a rectangle lying flat in the horizontal plane).
    /// </summary>
    public static Vector2 GetTrueSize(this RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var local = rect.Rect;
        var matrix = rect.LocalToWorldMatrix;
        Span<Vector3> corners =
        [
            Vector3.Transform(new Vector3(local.X, local.Y, 0f), matrix),
            Vector3.Transform(new Vector3(local.X, local.Y + local.Height, 0f), matrix),
            Vector3.Transform(new Vector3(local.X + local.Width, local.Y + local.Height, 0f), matrix),
            Vector3.Transform(new Vector3(local.X + local.Width, local.Y, 0f), matrix),
        ];
        var min = corners[0];
        var max = corners[0];
        foreach (var corner in corners)
        {
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        var height = max.Y - min.Y;
        if (height <= 0.001f)
            height = max.Z - min.Z;
        return new Vector2(max.X - min.X, height);
    }

    /// <summary>The size delta, plus the parent's <see cref="GetSize"/> while the object has no canvas and its parent is a layout rectangle.</summary>
    public static Vector2 GetSize(this RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var size = rect.SizeDelta;
        if (rect.GetComponent<Canvas>() == null && rect.Parent is RectTransform parent)
            size += parent.GetSize();
        return size;
    }

    /// <summary>The number of direct children whose own active flag is set; every child must be a layout rectangle.</summary>
    public static int ChildCountActive(this RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var count = 0;
        foreach (var child in rect.SceneObject.Children)
        {
            var childRect = (RectTransform)child.Transform;
            if (childRect.SceneObject.ActiveSelf)
                count++;
        }
        return count;
    }

    /// <summary>
    /// Copies <paramref name="target"/> onto <paramref name="t"/>: local scale, rotation and position, anchors,
    /// pivot, offsets, size delta and anchored position (the offsets follow from the size delta and position).
    /// </summary>
    public static void CopyFrom(this RectTransform t, RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(target);
        t.LocalScale = target.LocalScale;
        t.LocalRotation = target.LocalRotation;
        t.LocalPosition = target.LocalPosition;
        t.AnchorMax = target.AnchorMax;
        t.AnchorMin = target.AnchorMin;
        t.Pivot = target.Pivot;
        t.SizeDelta = target.SizeDelta;
        t.AnchoredPosition = target.AnchoredPosition;
    }

    /// <summary>
    /// Hangs <paramref name="target"/> (a 3D card) under <paramref name="holder"/> through a "positionerObj"
    /// turned -90° about x and scaled so that the card fits half the holder's smaller side; the card sits
    /// <paramref name="depthOffset"/> in front. A missing target does nothing.
    /// </summary>
    public static void AttachCardToRectTransform(this RectTransform holder, Transform? target, float depthOffset, float pieceScale)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (target == null)
            return;
        var positioner = new SceneObject("positionerObj", new RectTransform());
        positioner.SetParent(holder.SceneObject, worldPositionStays: false);
        positioner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var s = pieceScale != 0f ? Vector3.One * pieceScale : target.LossyScale;
        s = new Vector3(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y, s.Z == 0f ? 1f : s.Z);
        var size = holder.Rect;
        var m = MathF.Min(size.Width, size.Height) * 0.5f;
        if (m == 0f)
            m = 1f;
        positioner.Transform.LocalScale = new Vector3(1f / (s.X / m), 1f / (s.Y / m), 1f / (s.Z / m));
        positioner.Transform.LocalPosition = Vector3.Zero;
        target.SetParent(positioner.Transform, worldPositionStays: false);
        target.LocalPosition = new Vector3(0f, depthOffset, 0f);
    }

    /// <summary>Anchors (0, 0)-(1, 1) with no offsets: the rectangle fills its parent.</summary>
    public static void ResetAnchors(this RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The lower-left offset of the rectangle from its anchors.</summary>
    public static Vector2 GetOffsetMin(this RectTransform rect) => rect.AnchoredPosition - rect.SizeDelta * rect.Pivot;

    /// <summary>The upper-right offset of the rectangle from its anchors.</summary>
    public static Vector2 GetOffsetMax(this RectTransform rect) => rect.AnchoredPosition + rect.SizeDelta * (Vector2.One - rect.Pivot);
}
