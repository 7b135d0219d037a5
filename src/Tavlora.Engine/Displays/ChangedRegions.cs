using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Displays;

/// <summary>
/// The parts of a frame to draw again when its items changed: a few rectangles around the items drawn last time and
/// not now and those drawn now and not last time, found by an ordered comparison of the two item lists (an item that
/// moved in the order counts as gone and come, so a change of order is drawn again too).
/// </summary>
internal static class ChangedRegions
{
    /// <summary>At most this many parts are drawn one by one; more are merged into fewer.</summary>
    public const int MaxRegions = 16;

    /// <summary>Past this share of the frame the parts are not worth it: the whole frame is drawn.</summary>
    public const float MaxShare = 0.6f;

    // The middle of the two lists (between what they start and end with alike) is compared item by item only up to this
    // many pairs; a larger middle counts as changed as a whole.
    private const int MaxComparedPairs = 40_000;

    /// <summary>
    /// The parts of a <paramref name="width"/> by <paramref name="height"/> frame to draw again, in whole pixels; empty
    /// when no item changed, null when the whole frame should be drawn.
    /// </summary>
    public static List<Rect>? Find(IReadOnlyList<(ulong Key, Rect Bounds)> before, IReadOnlyList<(ulong Key, Rect Bounds)> now, int width, int height)
    {
        var changed = new List<Rect>();
        var start = 0;
        while (start < before.Count && start < now.Count && before[start].Key == now[start].Key)
            start++;
        var endBefore = before.Count;
        var endNow = now.Count;
        while (endBefore > start && endNow > start && before[endBefore - 1].Key == now[endNow - 1].Key)
        {
            endBefore--;
            endNow--;
        }
        var oldCount = endBefore - start;
        var newCount = endNow - start;
        if ((long)oldCount * newCount > MaxComparedPairs)
        {
            for (var i = start; i < endBefore; i++)
                Add(changed, before[i].Bounds);
            for (var i = start; i < endNow; i++)
                Add(changed, now[i].Bounds);
        }
        else
            AddUnmatched(before, now, start, oldCount, newCount, changed);
        return changed.Count == 0 ? changed : Merge(changed, width, height);
    }

    /// <summary>The items of the two middles outside their longest common sequence (by key, in order).</summary>
    private static void AddUnmatched(IReadOnlyList<(ulong Key, Rect Bounds)> before, IReadOnlyList<(ulong Key, Rect Bounds)> now, int start,
        int oldCount, int newCount, List<Rect> changed)
    {
        // lengths[i, j]: the longest common sequence of the old middle from i and the new one from j.
        var lengths = new int[(oldCount + 1) * (newCount + 1)];
        var row = newCount + 1;
        for (var i = oldCount - 1; i >= 0; i--)
        {
            for (var j = newCount - 1; j >= 0; j--)
            {
                lengths[i * row + j] = before[start + i].Key == now[start + j].Key
                    ? lengths[(i + 1) * row + j + 1] + 1
                    : Math.Max(lengths[(i + 1) * row + j], lengths[i * row + j + 1]);
            }
        }
        int a = 0, b = 0;
        while (a < oldCount && b < newCount)
        {
            if (before[start + a].Key == now[start + b].Key)
            {
                a++;
                b++;
            }
            else if (lengths[(a + 1) * row + b] >= lengths[a * row + b + 1])
                Add(changed, before[start + a++].Bounds);
            else
                Add(changed, now[start + b++].Bounds);
        }
        while (a < oldCount)
            Add(changed, before[start + a++].Bounds);
        while (b < newCount)
            Add(changed, now[start + b++].Bounds);
    }

    private static void Add(List<Rect> changed, Rect bounds)
    {
        if (bounds.Width > 0f && bounds.Height > 0f)
            changed.Add(bounds);
    }

    /// <summary>
    /// Whole-pixel parts inside the frame, each a pixel wider than what it holds; parts that meet become one, and so do
    /// the pairs that cost least to join while there are too many. Null when they cover most of the frame.
    /// </summary>
    private static List<Rect>? Merge(List<Rect> changed, int width, int height)
    {
        var parts = new List<Rect>(changed.Count);
        foreach (var bounds in changed)
        {
            var x0 = Math.Max(0f, MathF.Floor(bounds.X) - 1f);
            var y0 = Math.Max(0f, MathF.Floor(bounds.Y) - 1f);
            var x1 = Math.Min(width, MathF.Ceiling(bounds.Right) + 1f);
            var y1 = Math.Min(height, MathF.Ceiling(bounds.Bottom) + 1f);
            if (x1 > x0 && y1 > y0)
                parts.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
        for (var joined = true; joined;)
        {
            joined = false;
            for (var i = 0; i < parts.Count && !joined; i++)
            {
                for (var j = i + 1; j < parts.Count; j++)
                {
                    if (!Meet(parts[i], parts[j]))
                        continue;
                    parts[i] = Union(parts[i], parts[j]);
                    parts.RemoveAt(j);
                    joined = true;
                    break;
                }
            }
        }
        while (parts.Count > MaxRegions)
        {
            var (best, bestI, bestJ) = (float.MaxValue, 0, 1);
            for (var i = 0; i < parts.Count; i++)
            {
                for (var j = i + 1; j < parts.Count; j++)
                {
                    var cost = Area(Union(parts[i], parts[j])) - Area(parts[i]) - Area(parts[j]);
                    if (cost < best)
                        (best, bestI, bestJ) = (cost, i, j);
                }
            }
            parts[bestI] = Union(parts[bestI], parts[bestJ]);
            parts.RemoveAt(bestJ);
        }
        var covered = 0f;
        foreach (var part in parts)
            covered += Area(part);
        return covered > MaxShare * width * height ? null : parts;
    }

    private static bool Meet(Rect a, Rect b) => a.X <= b.Right && b.X <= a.Right && a.Y <= b.Bottom && b.Y <= a.Bottom;

    private static float Area(Rect r) => r.Width * r.Height;

    private static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }
}
