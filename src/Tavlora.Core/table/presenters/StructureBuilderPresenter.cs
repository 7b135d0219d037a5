/*
 * Lays out the children of a structure as a row, a column, a ring or a grid, or gives each the
 * holder's whole rectangle, and keeps a background picture in step with the holder.
 * GetChildTransformData finds the child's index in structureChildren, GetRectForChild turns it
 * into a centred slot (through Radial for a ring), and the holder's position is then added. Place
 * and size depend on that list's order and count, so adding or removing a child can shift its
 * siblings. UpdateTransformState runs the base update, then creates or refreshes the background.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;

namespace Tavlora.Core.Table.Presenters;

/// <summary>The holder of a structure builder: gives each child its place, size and rotation relative to the holder.</summary>
public class StructureBuilderPresenter : StructurePresenter
{
    public StructureContainerDirection direction;
    public float childAspectRatio;
    public float childSizeMultiplier = 1f;
    public float offsetAngle;
    /// <summary>
    /// A fraction of the ring's outer radius, not a length: 0.5 keeps the inner half free.
    /// </summary>
    public float innerRadius;
    public bool rotateChildren;
    public int columns;
    public int rows;
    /// <summary>
    /// Grid only: the share of a cell added to the child at the same index, so 0.5 gives 1.5 cells.
    /// Once not empty, it needs an entry for each child.
    /// </summary>
    public List<float> sizeMultipliers = new();
    public bool usingBackground;
    public object? background;
    public TablePicture? backgroundRenderer;

    /// <summary>
    /// A child's placement: the child's rectangle relative to the holder, moved by the holder's position once
    /// (a pile child lies where the holder lies, a row child at the holder's depth).
    /// </summary>
    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData)
    {
        if (targetTransformData == null)
            return null;
        var index = structureChildren.IndexOf((StructurePresenter)child);
        var rect = GetRectForChild(targetTransformData, index);
        // Slots already carry the holder's depth and whole rectangles its full position, so that
        // part is removed before the position is added below. With the holder at (5, 2, 1), a slot
        // at (-3, 0, 1) ends at (2, 2, 1).
        var relative = rect.position - (IsWholeRect() ? targetTransformData.position : new Vector3(0f, 0f, targetTransformData.z));
        return new ContainerTransformData { position = relative + targetTransformData.position, size = rect.size, rotation = rect.rotation, anchorType = rect.anchorType };
    }

    /// <summary>A child's rectangle relative to the holder's, at the holder's depth.</summary>
    public ContainerTransformData GetRectForChild(ContainerTransformData myRect, int index)
    {
        var n = structureChildren.Count;
        var w = myRect.width;
        var h = myRect.height;
        var z = myRect.z;
        if (n == 0 || IsWholeRect())
            return myRect.Clone();
        var result = new ContainerTransformData { rotation = myRect.rotation, anchorType = myRect.anchorType };
        switch (direction)
        {
            case StructureContainerDirection.Horizontal:
                result.size = new Vector2(w / n, h);
                // Slot centres lie around zero: four children in width 8 stand at -3, -1, 1 and 3.
                result.position = new Vector3((index + 0.5f) * w / n - w / 2f, 0f, z);
                break;
            case StructureContainerDirection.Vertical:
                result.size = new Vector2(w, h / n);
                result.position = new Vector3(0f, (index + 0.5f) * h / n - h / 2f, z);
                break;
            case StructureContainerDirection.Radial:
                Radial(myRect, index, n, result);
                break;
            case StructureContainerDirection.Grid:
                // Fills row by row from the lowest y; with 3 columns, index 4 is row 1, column 1.
                // Columns must not be zero, as integer division throws.
                var row = index / columns;
                var column = index - row * columns;
                var cell = new Vector2(w / columns, h / rows);
                var extra = sizeMultipliers.Count == 0 ? Vector2.Zero : cell * sizeMultipliers[index];
                result.size = cell + extra;
                result.position = new Vector3((column + 0.5f) * w / columns - w / 2f, (row + 0.5f) * h / rows - h / 2f, z);
                break;
        }
        return result;
    }

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (backgroundRenderer == null && usingBackground)
            GenerateBackground();
        else
            UpdateBackground();
    }

    public void GenerateBackground()
    {
        if (!usingBackground)
            return;
        backgroundRenderer = StructureUtils.CreateSpriteWithSize(this, background, size.X, size.Y, "Structure Builder Background", SpriteDrawMode.Sliced);
        backgroundRenderer.worldOffset = new Vector3(0f, -1f, 0f);
    }

    public void UpdateBackground()
    {
        if (backgroundRenderer == null)
            return;
        if (!Equals(backgroundRenderer.sprite, background))
            backgroundRenderer.sprite = background;
        // The tolerance, a distance of about 0.00001, keeps rounding noise from setting the size
        // again.
        if (Vector2.DistanceSquared(backgroundRenderer.size, size) >= 1e-10f)
            backgroundRenderer.size = size;
    }

    private bool IsWholeRect() => direction is not (StructureContainerDirection.Horizontal or StructureContainerDirection.Vertical
        or StructureContainerDirection.Radial or StructureContainerDirection.Grid);

    private void Radial(ContainerTransformData myRect, int index, int n, ContainerTransformData result)
    {
        if (childAspectRatio == 0f)
            childAspectRatio = 1f;
        var a = childAspectRatio;
        var m = childSizeMultiplier;
        var r = innerRadius;
        var radius = MathF.Min(myRect.width, myRect.height) / 2f;
        // The tangent of half a child's wedge; for two children that is a right angle with no
        // finite tangent, so a large constant stands in.
        var t = n == 2 ? 57.29004f : MathF.Tan(MathF.PI / n);
        // Solves w / 2 = (radius - w / a) * t, so the inner corners just touch the wedge's edges.
        // Four square children at radius 3 get w = 2, leaving the inner edge at 1.
        var w = m * radius * t * 2f * a / (a + 2f * t);
        var h = w / a;
        var d = radius - h / 2f;
        // The child would reach into the inner circle, so its height comes from the free band
        // instead: radius 3 and innerRadius 0.5 give 1.5.
        if (d - h / 2f < radius * r)
        {
            h = m * (radius - radius * r);
            w = a * h;
            d = radius - h / 2f;
        }
        var theta = (offsetAngle * MathF.PI / 180f + index * 2f * MathF.PI / n) % (2f * MathF.PI);
        // Angle zero points to +y and grows towards +x. The longer side stretches the circle into
        // an ellipse; child sizes are not stretched.
        result.position = new Vector3(d * MathF.Sin(theta) * myRect.width / (2f * radius), d * MathF.Cos(theta) * myRect.height / (2f * radius), myRect.z);
        result.size = new Vector2(w, h);
        if (!rotateChildren)
            return;
        var yaw = EulerY(myRect.rotation) + theta * 180f / MathF.PI;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        result.rotation = Quaternion.Concatenate(myRect.rotation, turn);
    }

    /// <summary>The rotation's angle about the vertical axis, in degrees in [0, 360).</summary>
    private static float EulerY(Quaternion q)
    {
        var siny = 2f * (q.W * q.Y + q.X * q.Z);
        var cosy = 1f - 2f * (q.Y * q.Y + q.X * q.X);
        var degrees = MathF.Atan2(siny, cosy) * 180f / MathF.PI;
        // Atan2 gives negative angles for half the circle: -90 becomes 270.
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
