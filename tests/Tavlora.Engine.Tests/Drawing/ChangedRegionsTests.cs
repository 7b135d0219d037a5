/*
 * Tests how ChangedRegions.Find turns two frames, each an ordered list of keyed rectangles, into
 * the parts to draw again. Each test builds a before and an after list that share the full-screen
 * item, calls Find, and checks the returned parts with Covers and Area. An empty list means that
 * nothing changed, while null means that the whole frame is to be drawn.
 */
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Tests.Drawing;

public sealed class ChangedRegionsTests
{
    private const int Width = 400;
    private const int Height = 800;

    private static readonly (ulong, Rect) Screen = (1, new Rect(0, 0, Width, Height));

    private static (ulong Key, Rect Bounds) Item(ulong key, float x, float y, float size = 20f) => (key, new Rect(x, y, size, size));

    private static float Area(IEnumerable<Rect> parts) => parts.Sum(p => p.Width * p.Height);

    /// <summary>
    /// One part must hold the rectangle by itself; a rectangle split between two parts does not
    /// count as covered.
    /// </summary>
    private static bool Covers(IReadOnlyList<Rect> parts, Rect bounds) =>
        parts.Any(p => p.X <= bounds.X && p.Y <= bounds.Y && p.Right >= bounds.Right && p.Bottom >= bounds.Bottom);

    [Fact]
    public void A_moved_item_is_drawn_again_where_it_was_and_is_not_what_is_drawn_after_it()
    {
        // A background, a small shape, then a page over the whole screen: the shape moves a pixel.
        (ulong, Rect)[] before = [Screen, Item(2, 100, 100), (3, new Rect(0, 0, Width, Height))];
        (ulong, Rect)[] after = [Screen, Item(4, 100, 99), (3, new Rect(0, 0, Width, Height))];

        var parts = ChangedRegions.Find(before, after, Width, Height);

        Assert.NotNull(parts);
        var part = Assert.Single(parts);
        Assert.True(Covers(parts, before[1].Item2) && Covers(parts, after[1].Item2), $"{part}");
        // The old and new places together span 20 by 21, or 420, so the limit of 900 leaves room
        // for a small margin.
        Assert.True(Area(parts) < 30 * 30, $"{part}");
        Assert.Empty(ChangedRegions.Find(after, after, Width, Height)!);
    }

    [Fact]
    public void Changes_far_apart_are_drawn_in_parts_of_their_own_and_a_change_of_order_counts()
    {
        (ulong, Rect)[] before = [Screen, Item(2, 10, 10), Item(3, 360, 760), Item(5, 200, 400), Item(6, 210, 410)];
        // The corners' shapes change; the two in the middle swap their order.
        (ulong, Rect)[] after = [Screen, Item(7, 10, 12), Item(8, 360, 762), Item(6, 210, 410), Item(5, 200, 400)];

        var parts = ChangedRegions.Find(before, after, Width, Height)!;

        // One part for each corner and one for the swapped pair.
        Assert.Equal(3, parts.Count);
        // Where the swapped two overlap, the new order shows: that is drawn again.
        foreach (var bounds in new[] { before[1].Item2, after[1].Item2, before[2].Item2, after[2].Item2, new Rect(210, 410, 10, 10) })
            Assert.True(Covers(parts, bounds), $"{bounds} in {string.Join(", ", parts)}");
        Assert.True(Area(parts) < 3 * 50 * 50, string.Join(", ", parts));
    }

    [Fact]
    public void Many_scattered_changes_are_joined_into_a_few_parts_and_most_of_the_frame_is_drawn_whole()
    {
        var before = new List<(ulong, Rect)> { Screen };
        var after = new List<(ulong, Rect)> { Screen };
        // Five columns 80 apart and eight rows 100 apart; integer division gives the row, so item
        // 39 stands at (320, 700).
        for (var i = 0; i < 40; i++)
        {
            before.Add(Item(100 + (ulong)i, i % 5 * 80, i / 5 * 100, 10));
            after.Add(Item(200 + (ulong)i, i % 5 * 80, i / 5 * 100 + 1, 10));
        }

        var parts = ChangedRegions.Find(before, after, Width, Height)!;

        Assert.InRange(parts.Count, 1, ChangedRegions.MaxRegions);
        foreach (var (_, bounds) in before.Skip(1).Concat(after.Skip(1)))
            Assert.True(Covers(parts, bounds), $"{bounds} in {string.Join(", ", parts)}");

        (ulong, Rect)[] bigBefore = [Screen, (2, new Rect(0, 0, 350, 700))];
        (ulong, Rect)[] bigAfter = [Screen, (3, new Rect(0, 0, 350, 700))];
        // The changed item fills 245000 of the 320000 pixels, about 77 percent.
        Assert.Null(ChangedRegions.Find(bigBefore, bigAfter, Width, Height));
    }
}
