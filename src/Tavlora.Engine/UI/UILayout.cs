/*
 * Lays out a tree in one descent from Run, which fixes an element's box, has LayoutChildren place
 * its children by calling Run on them, and then gathers the subtree's bounds on the way back up.
 * Results are kept only on the elements, in Layout and SubtreeBounds. The measuring methods answer
 * how large content would be and write no boxes; MeasureChildren imitates the shrinking, growing
 * and stretching of LayoutChildren so that measured heights follow the widths used for drawing. A
 * change to how LayoutChildren shares out room therefore usually needs a matching change there.
 */
using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>
/// The retained-mode flexbox layout: absolute elements at their left/top/right/bottom offsets; relative ones
/// flowing in a row or column (either reversed), wrapped into lines when asked, growing into spare room and
/// shrinking by their size when room is missing, clamped to their minimum and maximum, aligned across the flow
/// (per element with align-self) and justified along it. Boxes are in panel units.
/// </summary>
internal static class UILayout
{
    /// <summary>
    /// For a relative element the container is its finished box, with margins already taken off by
    /// the parent. For an absolute one it is the area to resolve offsets against, and the element
    /// works out its own box inside it.
    /// </summary>
    public static void Run(VisualElement element, Rect container)
    {
        var style = element.ResolvedStyle;
        if (style.Position == Position.Absolute)
        {
            var left = style.Left;
            var right = style.Right;
            var top = style.Top;
            var bottom = style.Bottom;
            // An own width wins, then the span between two set offsets, then the content. With a
            // container of 200, left 10, right 20 and margins of 5 on both sides, the span is 160.
            var width = !style.Width.IsAuto ? style.Width.Resolve(container.Width, 0f)
                : !left.IsAuto && !right.IsAuto ? container.Width - left.Resolve(container.Width, 0) - right.Resolve(container.Width, 0) - style.MarginLeft - style.MarginRight
                : element.MeasureContentInPass(container.Width).X;
            width = Clamp(width, style.MinWidth, style.MaxWidth, container.Width);
            // Content height is measured at the clamped width, so the width has to be settled
            // first.
            var height = !style.Height.IsAuto ? style.Height.Resolve(container.Height, 0f)
                : !top.IsAuto && !bottom.IsAuto ? container.Height - top.Resolve(container.Height, 0) - bottom.Resolve(container.Height, 0) - style.MarginTop - style.MarginBottom
                : element.MeasureContentInPass(width).Y;
            height = Clamp(height, style.MinHeight, style.MaxHeight, container.Height);
            // Left wins when both offsets are set. Anchoring to the right needs the final width:
            // in a container from 0 to 200 with right 20, right margin 5 and width 50, x is 125.
            var x = !left.IsAuto ? container.X + left.Resolve(container.Width, 0f) + style.MarginLeft
                : !right.IsAuto ? container.Right - right.Resolve(container.Width, 0f) - style.MarginRight - width
                : container.X + style.MarginLeft;
            var y = !top.IsAuto ? container.Y + top.Resolve(container.Height, 0f) + style.MarginTop
                : !bottom.IsAuto ? container.Bottom - bottom.Resolve(container.Height, 0f) - style.MarginBottom - height
                : container.Y + style.MarginTop;
            element.Layout = new Rect(x, y, width, height);
        }
        else
        {
            element.Layout = container;
        }
        LayoutChildren(element);
        // Has to follow LayoutChildren, because the union reads the bounds that each child's own
        // Run has just stored.
        element.SubtreeBounds = BoundsOf(element);
    }

    // The union of the element's box and its displayed children's, for skipping what lies outside a clip when
    // drawing; unknown when the element or a child is drawn moved, turned or scaled.
    private static Rect? BoundsOf(VisualElement element)
    {
        // Null means unknown and passes up through the displayed ancestors, so one moved or turned
        // descendant switches off culling for the boxes above it, though not for its siblings.
        var style = element.ResolvedStyle;
        if (style.TranslateX != 0f || style.TranslateY != 0f || style.Rotate != 0f || style.Scale != 1f)
            return null;
        var box = element.Layout;
        float left = box.X, top = box.Y, right = box.Right, bottom = box.Bottom;
        foreach (var child in element.Children)
        {
            if (!child.ResolvedStyle.Display)
                continue;
            if (child.SubtreeBounds is not { } inner)
                return null;
            left = MathF.Min(left, inner.X);
            top = MathF.Min(top, inner.Y);
            right = MathF.Max(right, inner.Right);
            bottom = MathF.Max(bottom, inner.Bottom);
        }
        return new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>The natural size of an element's children with its padding.</summary>
    public static Vector2 MeasureChildren(VisualElement element, float availableWidth)
    {
        var style = element.ResolvedStyle;
        var padX = style.PaddingLeft + style.PaddingRight;
        var padY = style.PaddingTop + style.PaddingBottom;
        var flow = Flow(element);
        if (flow.Count == 0)
            return new Vector2(padX, padY);
        var row = IsRow(style.FlexDirection);
        var inner = availableWidth - padX;
        // The sizes include the children's margins. A row's children are asked for their natural
        // width, while a column's are held to the inner width, where text may wrap.
        var sizes = flow.Select(c => c.Measure(row ? float.PositiveInfinity : inner)).ToList();
        if (row && style.FlexWrap == FlexWrap.Wrap && float.IsFinite(inner))
        {
            float width = 0, height = 0, line = 0, lineHeight = 0;
            foreach (var size in sizes)
            {
                // A line breaks only once it holds something, so a child wider than the box gets a
                // line to itself. For an inner width of 100 and children 60, 30 and 20 wide, the
                // lines are 90 and 20, and the measured width is 90 plus padding.
                if (line > 0 && line + size.X > inner)
                {
                    width = MathF.Max(width, line);
                    height += lineHeight;
                    line = lineHeight = 0;
                }
                line += size.X;
                lineHeight = MathF.Max(lineHeight, size.Y);
            }
            // The last line is still open after the loop, so its width and height are added here.
            return new Vector2(MathF.Max(width, line) + padX, height + lineHeight + padY);
        }
        // With an unlimited width there is no missing or spare room to share, and the natural
        // sizes stand.
        if (row && float.IsFinite(inner))
        {
            ShrinkRow(flow, sizes, inner);
            GrowRow(flow, sizes, inner);
        }
        else if (!row && float.IsFinite(inner))
            StretchColumn(flow, sizes, inner, style.AlignItems);
        return row
            ? new Vector2(sizes.Sum(s => s.X) + padX, sizes.Max(s => s.Y) + padY)
            : new Vector2(sizes.Max(s => s.X) + padX, sizes.Sum(s => s.Y) + padY);
    }

    // A row wider than its box shrinks its children as the layout will, and a child that wraps its text at the
    // narrower width is as tall as it will be drawn, not as its one natural line.
    private static void ShrinkRow(List<VisualElement> flow, List<Vector2> sizes, float inner)
    {
        // Each child gives up room by its factor times its width. Widths of 100 and 50 with factor
        // 1 in an inner width of 120 miss 30 and become 80 and 40.
        var missing = sizes.Sum(s => s.X) - inner;
        if (missing <= 0f)
            return;
        var shrink = 0f;
        for (var i = 0; i < flow.Count; i++)
            shrink += MathF.Max(0f, flow[i].ResolvedStyle.FlexShrink) * sizes[i].X;
        if (shrink <= 0f)
            return;
        for (var i = 0; i < flow.Count; i++)
        {
            var factor = MathF.Max(0f, flow[i].ResolvedStyle.FlexShrink);
            // A child that does not shrink keeps its width, so its measured height still holds.
            if (factor == 0f)
                continue;
            var width = MathF.Max(0f, sizes[i].X - missing * factor * sizes[i].X / shrink);
            var measured = flow[i].Measure(width);
            sizes[i] = new Vector2(width, measured.Y);
        }
    }

    // A row narrower than its box grows its growing children as the layout will, and a child whose own width is only
    // a basis (a column's share of a table's line) is as tall as its text at the width it is drawn, not at its basis.
    private static void GrowRow(List<VisualElement> flow, List<Vector2> sizes, float inner)
    {
        // After ShrinkRow has taken up a shortage nothing is free, and this returns early. With
        // inner 200, widths 50 and 70 and factors 1 and 3, the free 80 gives 70 and 130.
        var free = inner - sizes.Sum(s => s.X);
        var grow = flow.Sum(c => MathF.Max(0f, c.ResolvedStyle.FlexGrow));
        if (free <= 0f || grow <= 0f)
            return;
        for (var i = 0; i < flow.Count; i++)
        {
            var style = flow[i].ResolvedStyle;
            var factor = MathF.Max(0f, style.FlexGrow);
            // Only an automatic height can change with the width, so other children need no second
            // measure.
            if (factor == 0f || !style.Height.IsAuto)
                continue;
            var width = sizes[i].X + free * factor / grow;
            // Content is measured without margins, so they come off the width here and go back
            // onto the height below.
            var height = flow[i].MeasureContentInPass(width - style.MarginLeft - style.MarginRight).Y;
            height = Clamp(height, style.MinHeight, style.MaxHeight, 0f) + style.MarginTop + style.MarginBottom;
            // The row keeps its natural width: only the child's height is the one it will be drawn with.
            sizes[i] = new Vector2(sizes[i].X, height);
        }
    }

    // A column stretches its children of no width of their own across its box, as the layout will: such a child is as
    // tall as its content laid out at that width, not at its natural one.
    private static void StretchColumn(List<VisualElement> flow, List<Vector2> sizes, float inner, Align alignItems)
    {
        for (var i = 0; i < flow.Count; i++)
        {
            var style = flow[i].ResolvedStyle;
            var align = style.AlignSelf == Align.Auto ? alignItems : style.AlignSelf;
            var width = inner - style.MarginLeft - style.MarginRight;
            // Skips children that will not be stretched, those with a fixed width or height, and
            // those whose natural width already fills the box, as a wider measure would tell
            // nothing new.
            if (align != Align.Stretch || !style.Width.IsAuto || !style.Height.IsAuto || width <= sizes[i].X - style.MarginLeft - style.MarginRight)
                continue;
            width = Clamp(width, style.MinWidth, style.MaxWidth, inner);
            var height = Clamp(flow[i].MeasureContentInPass(width).Y, style.MinHeight, style.MaxHeight, 0f);
            // The natural width stays, so that a column does not report the whole available width
            // as its own; only the height follows the stretched width.
            sizes[i] = new Vector2(sizes[i].X, height + style.MarginTop + style.MarginBottom);
        }
    }

    /// <summary>The element's size with its margins for its own width and height (auto: its content).</summary>
    public static Vector2 MeasureOuter(VisualElement element, float availableWidth)
    {
        var style = element.ResolvedStyle;
        var marginX = style.MarginLeft + style.MarginRight;
        // Content gets what the margins leave, while an own width resolves against the full
        // available width.
        var width = style.Width.IsAuto ? element.MeasureContentInPass(availableWidth - marginX).X : style.Width.Resolve(availableWidth, 0f);
        width = Clamp(width, style.MinWidth, style.MaxWidth, availableWidth);
        // Measured after the width is clamped, since wrapped text grows taller as it narrows. No
        // parent height is known here, so 0 stands in for it.
        var height = style.Height.IsAuto ? element.MeasureContentInPass(width).Y : style.Height.Resolve(0f, 0f);
        height = Clamp(height, style.MinHeight, style.MaxHeight, 0f);
        return new Vector2(width + marginX, height + style.MarginTop + style.MarginBottom);
    }

    private static bool IsRow(FlexDirection direction) => direction is FlexDirection.Row or FlexDirection.RowReverse;

    /// <summary>
    /// Children that take up room in the flow, in child order. Absolute and undisplayed ones are
    /// left out and handled at the end of LayoutChildren.
    /// </summary>
    private static List<VisualElement> Flow(VisualElement element)
    {
        var flow = new List<VisualElement>();
        foreach (var child in element.Children)
        {
            var style = child.ResolvedStyle;
            if (style.Display && style.Position == Position.Relative)
                flow.Add(child);
        }
        return flow;
    }

    /// <summary>
    /// The minimum is applied last and so beats a smaller maximum: value 40, max 30 and min 50 give
    /// 50. Against an infinite parent both limits are skipped, and the result is never below zero.
    /// </summary>
    private static float Clamp(float value, Length min, Length max, float parent)
    {
        if (!max.IsAuto && float.IsFinite(parent))
            value = MathF.Min(value, max.Resolve(parent, value));
        if (!min.IsAuto && float.IsFinite(parent))
            value = MathF.Max(value, min.Resolve(parent, value));
        return MathF.Max(0f, value);
    }

    /// <summary>
    /// Works in a fixed order: base sizes, lines, sharing of room along the flow, limits, size
    /// across the flow, then positions. Sizes across come late because a row child's height can
    /// depend on its final width.
    /// </summary>
    private static void LayoutChildren(VisualElement element)
    {
        var style = element.ResolvedStyle;
        var box = element.Layout;
        var inner = new Rect(box.X + style.PaddingLeft, box.Y + style.PaddingTop,
            MathF.Max(0, box.Width - style.PaddingLeft - style.PaddingRight), MathF.Max(0, box.Height - style.PaddingTop - style.PaddingBottom));
        var flow = Flow(element);
        var row = IsRow(style.FlexDirection);
        var reverse = style.FlexDirection is FlexDirection.RowReverse or FlexDirection.ColumnReverse;
        var mainSpace = row ? inner.Width : inner.Height;
        var crossSpace = row ? inner.Height : inner.Width;
        // Bases leave out margins, which are added separately wherever room is counted.
        var bases = flow.Select(c => MainSize(c, inner, row)).ToArray();
        var lines = new List<(int Start, int Count)>();
        if (style.FlexWrap == FlexWrap.Wrap)
        {
            var start = 0;
            var used = 0f;
            for (var i = 0; i < flow.Count; i++)
            {
                var outer = bases[i] + MainMargins(flow[i], row);
                // The first child of a line is always accepted, so no line is empty and an
                // oversized child stands alone.
                if (i > start && used + outer > mainSpace)
                {
                    lines.Add((start, i - start));
                    start = i;
                    used = 0f;
                }
                used += outer;
            }
            // With no flow children this adds one line of count 0, which the loops below pass
            // over.
            lines.Add((start, flow.Count - start));
        }
        else
        {
            lines.Add((0, flow.Count));
        }
        // A single line takes the whole cross space, so stretch and centring work against the box.
        // Several lines start at zero and grow to their largest child.
        var lineCross = lines.Count == 1 ? crossSpace : 0f;
        var crossCursor = 0f;
        foreach (var (start, count) in lines)
        {
            // Indexed from 0 within the line, while flow and bases need start + i.
            var sizes = new float[count];
            Array.Copy(bases, start, sizes, 0, count);
            var spare = mainSpace;
            for (var i = 0; i < count; i++)
                spare -= sizes[i] + MainMargins(flow[start + i], row);
            if (spare > 0f)
            {
                var grow = 0f;
                for (var i = 0; i < count; i++)
                    grow += MathF.Max(0f, flow[start + i].ResolvedStyle.FlexGrow);
                if (grow > 0f)
                {
                    // For a main space of 300, bases 50 and 100 and factors 1 and 2, the spare 150
                    // gives 100 and 200. Spare then drops to zero, leaving nothing to justify.
                    for (var i = 0; i < count; i++)
                        sizes[i] += spare * MathF.Max(0f, flow[start + i].ResolvedStyle.FlexGrow) / grow;
                    spare = 0f;
                }
            }
            else if (spare < 0f)
            {
                var shrink = 0f;
                for (var i = 0; i < count; i++)
                    shrink += MathF.Max(0f, flow[start + i].ResolvedStyle.FlexShrink) * sizes[i];
                if (shrink > 0f)
                {
                    var missing = -spare;
                    // Weighted by factor times size, so large children give up more. Sizes 200 and
                    // 100 with factors 1 and 2 in a space of 200 weigh the same and each lose 50.
                    for (var i = 0; i < count; i++)
                        sizes[i] = MathF.Max(0f, sizes[i] - missing * MathF.Max(0f, flow[start + i].ResolvedStyle.FlexShrink) * sizes[i] / shrink);
                    spare = 0f;
                }
            }
            for (var i = 0; i < count; i++)
            {
                var child = flow[start + i].ResolvedStyle;
                // Limits come after the sharing, and spare is not worked out again from the
                // clamped sizes.
                sizes[i] = Clamp(sizes[i], row ? child.MinWidth : child.MinHeight, row ? child.MaxWidth : child.MaxHeight, mainSpace);
            }
            var thisLineCross = lineCross;
            if (lines.Count > 1)
            {
                for (var i = 0; i < count; i++)
                {
                    var c = flow[start + i];
                    // Align.Start asks for the content size; passing Stretch would return the
                    // whole cross space and make each line as deep as the box.
                    var measured = CrossSize(c, crossSpace, row, Align.Start, sizes[i]);
                    thisLineCross = MathF.Max(thisLineCross, measured + CrossMargins(c, row));
                }
            }
            var gap = 0f;
            // Spare is still negative when nothing could shrink; holding it at zero keeps the line
            // at its starting edge and lets it overflow at the other end.
            var cursor = style.JustifyContent switch
            {
                Align.Center => MathF.Max(0f, spare) / 2f,
                Align.End => MathF.Max(0f, spare),
                _ => 0f,
            };
            // Three children with 60 spare get gaps of 30. A single child has no gap to fill and
            // stays at the start.
            if (style.JustifyContent == Align.SpaceBetween && count > 1)
                gap = MathF.Max(0f, spare) / (count - 1);
            for (var i = 0; i < count; i++)
            {
                var child = flow[start + i];
                var childStyle = child.ResolvedStyle;
                var align = childStyle.AlignSelf == Align.Auto ? style.AlignItems : childStyle.AlignSelf;
                var crossMargin = CrossMargins(child, row);
                var available = thisLineCross - crossMargin;
                var crossSize = CrossSize(child, available, row, align, sizes[i]);
                // A stretched child starts at the leading edge like Start, even when a maximum
                // keeps it smaller than the line.
                var crossOffset = align switch
                {
                    Align.Center => (available - crossSize) / 2f,
                    Align.End => available - crossSize,
                    _ => 0f,
                };
                var leadMain = row ? childStyle.MarginLeft : childStyle.MarginTop;
                var trailMain = row ? childStyle.MarginRight : childStyle.MarginBottom;
                var leadCross = row ? childStyle.MarginTop : childStyle.MarginLeft;
                float mainPosition;
                // In reverse the cursor counts from the far end, so the trailing margin comes
                // first. In a space of 300, a first child of size 50 with trailing margin 10 sits
                // at 240.
                if (reverse)
                {
                    cursor += trailMain;
                    mainPosition = mainSpace - cursor - sizes[i];
                    cursor += sizes[i] + leadMain + gap;
                }
                else
                {
                    cursor += leadMain;
                    mainPosition = cursor;
                    cursor += sizes[i] + trailMain + gap;
                }
                var crossPosition = crossCursor + leadCross + crossOffset;
                var rect = row
                    ? new Rect(inner.X + mainPosition, inner.Y + crossPosition, sizes[i], crossSize)
                    : new Rect(inner.X + crossPosition, inner.Y + mainPosition, crossSize, sizes[i]);
                // Flow children are relative, so Run takes this rectangle as their box unchanged
                // and goes on into their own children.
                Run(child, rect);
            }
            crossCursor += thisLineCross;
        }
        // Children outside the flow come last. Absolute ones resolve against the box inside the
        // padding and do not affect their siblings.
        foreach (var child in element.Children)
        {
            var childStyle = child.ResolvedStyle;
            if (!childStyle.Display)
                Collapse(child, inner.Position);
            else if (childStyle.Position == Position.Absolute)
                Run(child, inner);
        }
    }

    /// <summary>An element that does not display has an empty box (so showing it again changes its geometry).</summary>
    private static void Collapse(VisualElement element, Vector2 at)
    {
        element.Layout = new Rect(at.X, at.Y, 0f, 0f);
        // Goes through the whole subtree, because Run is not called below an undisplayed element
        // and old boxes would otherwise remain.
        foreach (var child in element.Children)
            Collapse(child, at);
    }

    private static float MainMargins(VisualElement child, bool row)
    {
        var s = child.ResolvedStyle;
        return row ? s.MarginLeft + s.MarginRight : s.MarginTop + s.MarginBottom;
    }

    private static float CrossMargins(VisualElement child, bool row)
    {
        var s = child.ResolvedStyle;
        return row ? s.MarginTop + s.MarginBottom : s.MarginLeft + s.MarginRight;
    }

    private static float MainSize(VisualElement child, Rect inner, bool row)
    {
        var style = child.ResolvedStyle;
        var length = row ? style.Width : style.Height;
        var parent = row ? inner.Width : inner.Height;
        if (!length.IsAuto)
            return length.Resolve(parent, 0f);
        // A row child is measured at unlimited width for its natural line. A column child needs a
        // real width to know its height, and an automatic one falls back to the inner width less
        // margins.
        var width = row ? float.PositiveInfinity : style.Width.Resolve(inner.Width, inner.Width - style.MarginLeft - style.MarginRight);
        var content = child.MeasureContentInPass(width);
        return row ? content.X : content.Y;
    }

    private static float CrossSize(VisualElement child, float space, bool row, Align align, float mainSize)
    {
        var style = child.ResolvedStyle;
        var length = row ? style.Height : style.Width;
        float size;
        if (!length.IsAuto)
            size = length.Resolve(space, 0f);
        else if (align == Align.Stretch)
            size = space;
        else
        {
            // In a row the main size is the final width, so the height fits the wrapped text.
            // Content is cut to the space, 120 in 80 giving 80, though a minimum can raise it
            // again.
            var content = child.MeasureContentInPass(row ? mainSize : space);
            size = MathF.Min(space, row ? content.Y : content.X);
        }
        return Clamp(size, row ? style.MinHeight : style.MinWidth, row ? style.MaxHeight : style.MaxWidth, space);
    }
}
