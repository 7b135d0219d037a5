using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>
/// The retained-mode layout: absolute elements at their offsets, relative ones flowing in a column or a row
/// with margins, growth into spare room, alignment across the flow and justification along it.
/// </summary>
internal static class UILayout
{
    public static void Run(VisualElement element, Rect container)
    {
        var style = element.Style;
        if (style.Position == Position.Absolute)
        {
            var content = element.MeasureContent(container.Width);
            var width = style.Width.Resolve(container.Width, content.X);
            var height = style.Height.Resolve(container.Height, style.Width.IsAuto ? content.Y : element.MeasureContent(width).Y);
            element.Layout = new Rect(container.X + style.Left.Resolve(container.Width, 0f),
                container.Y + style.Top.Resolve(container.Height, 0f), width, height);
        }
        else
        {
            element.Layout = container;
        }
        LayoutChildren(element);
    }

    private static void LayoutChildren(VisualElement element)
    {
        var style = element.Style;
        var box = element.Layout;
        var inner = new Rect(box.X + style.Padding, box.Y + style.Padding, MathF.Max(0, box.Width - 2 * style.Padding),
            MathF.Max(0, box.Height - 2 * style.Padding));
        var flow = element.Children.Where(c => c.Style.Display && c.Style.Position == Position.Relative).ToList();
        var column = style.FlexDirection == FlexDirection.Column;
        var mainSpace = column ? inner.Height : inner.Width;
        var sizes = flow.Select(c => MainSize(c, inner, column)).ToArray();
        var used = sizes.Sum() + flow.Sum(c => c.Style.Margin * 2f);
        var spare = mainSpace - used;
        var grow = flow.Sum(c => MathF.Max(0f, c.Style.FlexGrow));
        if (spare > 0f && grow > 0f)
        {
            for (var i = 0; i < flow.Count; i++)
                sizes[i] += spare * MathF.Max(0f, flow[i].Style.FlexGrow) / grow;
            spare = 0f;
        }
        var cursor = style.JustifyContent switch
        {
            Align.Center => MathF.Max(0f, spare) / 2f,
            Align.End => MathF.Max(0f, spare),
            _ => 0f,
        };
        for (var i = 0; i < flow.Count; i++)
        {
            var child = flow[i];
            var margin = child.Style.Margin;
            var crossSpace = (column ? inner.Width : inner.Height) - 2 * margin;
            var crossSize = CrossSize(child, crossSpace, column, style.AlignItems);
            var crossOffset = style.AlignItems switch
            {
                Align.Center => (crossSpace - crossSize) / 2f,
                Align.End => crossSpace - crossSize,
                _ => 0f,
            };
            cursor += margin;
            var rect = column
                ? new Rect(inner.X + margin + crossOffset, inner.Y + cursor, crossSize, sizes[i])
                : new Rect(inner.X + cursor, inner.Y + margin + crossOffset, sizes[i], crossSize);
            cursor += sizes[i] + margin;
            Run(child, rect);
        }
        foreach (var child in element.Children.Where(c => c.Style.Display && c.Style.Position == Position.Absolute))
            Run(child, inner);
    }

    private static float MainSize(VisualElement child, Rect inner, bool column)
    {
        var length = column ? child.Style.Height : child.Style.Width;
        var parent = column ? inner.Height : inner.Width;
        if (!length.IsAuto)
            return length.Resolve(parent, 0f);
        var width = column ? child.Style.Width.Resolve(inner.Width, inner.Width - 2 * child.Style.Margin) : inner.Width;
        var content = child.MeasureContent(width);
        return column ? content.Y : content.X;
    }

    private static float CrossSize(VisualElement child, float space, bool column, Align align)
    {
        var length = column ? child.Style.Width : child.Style.Height;
        if (!length.IsAuto)
            return length.Resolve(space, 0f);
        if (align == Align.Stretch)
            return space;
        var content = child.MeasureContent(column ? space : float.PositiveInfinity);
        return MathF.Min(space, column ? content.X : content.Y);
    }
}
