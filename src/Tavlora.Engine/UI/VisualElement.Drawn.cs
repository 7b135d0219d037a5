namespace Tavlora.Engine.UI;

public partial class VisualElement
{
    private System.Numerics.Vector2[]? _clipShape;

    /// <summary>
    /// A convex outline in the element's own box (panel units, y downwards, either winding): while its overflow is
    /// hidden the children are drawn only inside it, not only inside the box. Null clips to the box alone. Like the
    /// box clip it stays upright under rotations.
    /// </summary>
    public IReadOnlyList<System.Numerics.Vector2>? ClipShape
    {
        get => _clipShape;
        set
        {
            var shape = value is { Count: >= 3 } ? value.ToArray() : null;
            if (shape == null ? _clipShape == null : _clipShape != null && shape.AsSpan().SequenceEqual(_clipShape))
                return;
            _clipShape = shape;
            MarkDirtyRepaint();
        }
    }

    /// <summary>True when this element and each of its ancestors is on a panel and displayed.</summary>
    public bool IsAttachedAndDisplayed
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (e.Panel == null || !e.ResolvedStyle.Display)
                    return false;
            }
            return true;
        }
    }

    /// <summary>True when this element is attached and displayed and neither it nor an ancestor is fully transparent: it can be seen.</summary>
    public bool IsAttachedAndSeen
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (e.Panel == null || !e.ResolvedStyle.Display || !e.ResolvedStyle.Visible || e.ResolvedStyle.Opacity <= 0f)
                    return false;
            }
            return true;
        }
    }
}
