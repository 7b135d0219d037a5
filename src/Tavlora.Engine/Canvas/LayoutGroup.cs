using System.Numerics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>
/// Arranges the element's active children (those not ignoring layout) inside its rectangle; runs in the
/// canvas pass before drawing. Its preferred size is what its children need.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on {Name} needs a RectTransform");

    public float MinWidth => Measure(0, preferred: false);
    public float PreferredWidth => Measure(0, preferred: true);
    public float FlexibleWidth => -1f;
    public float MinHeight => Measure(1, preferred: false);
    public float PreferredHeight => Measure(1, preferred: true);
    public float FlexibleHeight => -1f;

    /// <summary>Places the children now.</summary>
    public abstract void Arrange();

    /// <summary>The children that take part in the layout, in sibling order.</summary>
    protected List<RectTransform> LayoutChildren() =>
        SceneObject.Children.Select(c => c.Transform).OfType<RectTransform>().Where(r => !LayoutUtility.IgnoresLayout(r)).ToList();

    protected abstract float Measure(int axis, bool preferred);

    /// <summary>Puts <paramref name="child"/> at (x, y) from the parent's top-left corner (y downwards) with a size.</summary>
    protected void Place(RectTransform child, float x, float y, float width, float height)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = new Vector2(width, height);
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * width, -(y + (1f - child.Pivot.Y) * height));
    }

    /// <summary>0, 0.5 or 1: where along an axis the alignment puts leftover space (0 = all after).</summary>
    protected float AlignmentFraction(int axis)
    {
        var index = (int)ChildAlignment;
        return axis == 0 ? (index % 3) / 2f : (index / 3) / 2f;
    }
}
