/*
 * Lines children up along MainAxis, 0 for x and 1 for y, and sizes them separately on the other
 * axis. Arrange takes each child's starting size, shares out spare room where the group controls
 * that axis, then moves a running position along as it calls Place. Measure adds sizes up along
 * the main axis and takes the largest across it. An axis the group does not control keeps the
 * children's current sizes in both.
 */
namespace Tavlora.Engine.Canvas;

/// <summary>Shared work of the horizontal and vertical groups: a row or a column with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Sets the children's widths from their layout sizes (else their own widths stay).</summary>
    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Shares spare width among the children.</summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    public bool ReverseArrangement { get; set; }

    /// <summary>The axis children follow: 0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    public override void Arrange()
    {
        var children = LayoutChildren();
        if (ReverseArrangement)
            children.Reverse();
        var size = RectTransform.Size;
        var main = MainAxis;
        var cross = 1 - main;
        var inner = new[] { size.X - Padding.Horizontal, size.Y - Padding.Vertical };
        var sizes = children.Select(c => MainSize(c, main)).ToArray();
        var used = sizes.Sum() + Spacing * Math.Max(0, children.Count - 1);
        // Negative when the children need more than the inner area; they are then not shrunk and
        // run past the far edge.
        var spare = inner[main] - used;
        if (spare > 0f && Controls(main))
        {
            // Negative flexible sizes mean not flexible, so they count as 0. Spare room is split
            // by weight: 90 spare with weights 1 and 2 adds 30 and 60.
            var flex = children.Select(c => MathF.Max(0f, LayoutUtility.GetFlexibleSize(c, main))).ToArray();
            var total = flex.Sum();
            // Forced expansion applies only when no child is flexible, and then shares equally.
            if (total <= 0f && Expands(main) && children.Count > 0)
            {
                flex = [.. Enumerable.Repeat(1f, children.Count)];
                total = children.Count;
            }
            if (total > 0f)
            {
                for (var i = 0; i < sizes.Length; i++)
                    sizes[i] += spare * flex[i] / total;
                // The children now fill the row, so alignment must not shift them as well.
                spare = 0f;
            }
        }
        var position = (main == 0 ? Padding.Left : Padding.Top) + MathF.Max(0f, spare) * AlignmentFraction(main);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var crossSize = CrossSize(child, cross, inner[cross]);
            var crossOffset = (cross == 0 ? Padding.Left : Padding.Top) + (inner[cross] - crossSize) * AlignmentFraction(cross);
            if (main == 0)
                Place(child, position, crossOffset, sizes[i], crossSize);
            else
                Place(child, crossOffset, position, crossSize, sizes[i]);
            position += sizes[i] + Spacing;
        }
    }

    protected override float Measure(int axis, bool preferred)
    {
        var children = LayoutChildren();
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var values = children.Select(c => Controls(axis)
            ? (preferred ? LayoutUtility.GetPreferredSize(c, axis) : LayoutUtility.GetMinSize(c, axis))
            : (axis == 0 ? c.Size.X : c.Size.Y)).ToList();
        if (values.Count == 0)
            return padding;
        // The empty case has returned already, so Max has a value to work on and the gap count is
        // not negative.
        return axis == MainAxis
            ? padding + values.Sum() + Spacing * (values.Count - 1)
            : padding + values.Max();
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float MainSize(RectTransform child, int axis) =>
        Controls(axis) ? LayoutUtility.GetPreferredSize(child, axis) : (axis == 0 ? child.Size.X : child.Size.Y);

    /// <summary>
    /// An uncontrolled child keeps its size; an expanding or flexible one fills the available
    /// space; otherwise it gets its preferred size, capped at what is available.
    /// </summary>
    private float CrossSize(RectTransform child, int axis, float available)
    {
        if (!Controls(axis))
            return axis == 0 ? child.Size.X : child.Size.Y;
        if (Expands(axis) || LayoutUtility.GetFlexibleSize(child, axis) > 0f)
            return available;
        return MathF.Min(available, LayoutUtility.GetPreferredSize(child, axis));
    }
}
