/*
 * Checks how an element's rectangle follows from its anchors, pivot, size delta and position, and
 * how it changes with its parents, its scale and the display. Plain geometry is read straight
 * after the properties are set. The size event, by contrast, is tested across UpdateCanvas or a
 * frame of the pump, and canvas scaling across UpdateCanvas with a chosen screen size. Canvas
 * coordinates count y upwards, while CanvasToPixels gives pixels with y downwards.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;

namespace Tavlora.Engine.Tests.Canvas;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessDisplays _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Size is the anchors' span plus the size delta, and the pivot sits at the anchor point plus
    /// the position. In the first row the anchor point is (187.5, 406), and half of 100x50 less
    /// gives (137.5, 381). In the fourth the span is the whole canvas, so 375 - 20 = 355 and 812 -
    /// 40 = 772.
    /// </summary>
    [Theory]
    // anchors min/max, pivot, size delta, anchored position -> bottom-left and size in a 375x812 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 137.5f, 381f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 5f, 6f, 5f, 6f, 10f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 10f, 20f, -5f, -6f, 360f, 786f, 10f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -40f, 0f, 0f, 10f, 20f, 355f, 772f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 60f, 0f, 0f, 0f, 752f, 375f, 60f)]
    public void AnchorsPivotSizeDeltaAndPosition(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float deltaX, float deltaY, float posX, float posY, float left, float bottom, float width, float height)
    {
        var canvas = _world.PixelCanvas();
        var box = Engine.Canvas.Canvas.CreateElement("box", canvas.RectTransform);
        box.AnchorMin = new Vector2(minX, minY);
        box.AnchorMax = new Vector2(maxX, maxY);
        box.Pivot = new Vector2(pivotX, pivotY);
        box.SizeDelta = new Vector2(deltaX, deltaY);
        box.AnchoredPosition = new Vector2(posX, posY);
        // No canvas update comes before this, so the bounds must reflect the properties as soon as
        // they are set.
        var bounds = box.CanvasBounds();
        Assert.Equal(left, bounds.X, 2);
        Assert.Equal(bottom, bounds.Y, 2);
        Assert.Equal(width, bounds.Width, 2);
        Assert.Equal(height, bounds.Height, 2);
    }

    [Fact]
    public void WorldCornersFollowParentsScaleAndRotation()
    {
        var canvas = _world.PixelCanvas();
        var parent = HeadlessDisplays.Box(canvas.RectTransform, "parent", new Vector2(100, 100), new Vector2(100, 100));
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = HeadlessDisplays.Box(parent, "child", new Vector2(10, 10), new Vector2(20, 20));
        var corners = child.GetWorldCorners();
        // The parent's scale applies to the child's offset and size: 100 + 2 * 10 = 120, and 120 +
        // 2 * 20 = 160. Corner 0 is bottom-left and corner 2 top-right.
        Assert.Equal(new Vector2(120, 120), corners[0]);
        Assert.Equal(new Vector2(160, 160), corners[2]);
        // A quarter turn counterclockwise about the bottom-left pivot. That corner stays at 120,
        // while the opposite one goes from (160, 160) to (80, 160).
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        corners = child.GetWorldCorners();
        Assert.Equal(120f, corners[0].X, 3);
        Assert.Equal(80f, corners[2].X, 3);
        // The turned box covers x from 80 to 120. The point at x 140 was inside before the turn,
        // so a test that ignored rotation would accept it.
        Assert.True(child.ContainsCanvasPoint(new Vector2(100, 140)));
        Assert.False(child.ContainsCanvasPoint(new Vector2(140, 140)));
    }

    [Fact]
    public void SizeChangedFiresWhenAStretchedChildFollowsItsParent()
    {
        var canvas = _world.PixelCanvas();
        var parent = HeadlessDisplays.Box(canvas.RectTransform, "parent", Vector2.Zero, new Vector2(100, 100));
        var child = Engine.Canvas.Canvas.CreateElement("child", parent).Stretch();
        var changes = 0;
        child.SizeChanged += () => changes++;
        canvas.UpdateCanvas(_world.Displays.Phone.Size);
        // The child already had its parent's 100x100 size, so the first update has no change to
        // report.
        Assert.Equal(0, changes);
        parent.SizeDelta = new Vector2(150, 100);
        canvas.UpdateCanvas(_world.Displays.Phone.Size);
        // A second update with nothing altered must not raise the event again.
        canvas.UpdateCanvas(_world.Displays.Phone.Size);
        Assert.Equal(1, changes);
        Assert.Equal(new Vector2(150, 100), child.Size);
    }

    [Fact]
    public void TurningTheDisplayResizesItsCanvasesEachFrameWithoutAWindow()
    {
        var canvas = Engine.Canvas.Canvas.Create("scaled", _world.Displays.Phone);
        var full = Engine.Canvas.Canvas.CreateElement("full", canvas.RectTransform).Stretch();
        var changes = 0;
        full.SizeChanged += () => changes++;
        // Settles the canvas at the upright size; the count of 1 below shows that this step raises
        // no event.
        _world.Pump.Step();
        Assert.Equal(new Vector2(375, 812), full.Size);
        _world.Displays.Phone.SetOrientation(portrait: false);
        _world.Pump.Step();
        Assert.Equal(1, changes);
        Assert.Equal((812, 375), (_world.Displays.Phone.Width, _world.Displays.Phone.Height));
        // The canvas scales its units to the screen, so the proportions are compared and not the
        // size in units.
        Assert.Equal(812f / 375f, full.Size.X / full.Size.Y, 3);
        Assert.Equal((812 + 0, 375), _world.Displays.WindowSize);
    }

    [Fact]
    public void MovingThePositionMovesTheAnchoredPosition()
    {
        var canvas = _world.PixelCanvas();
        var box = HeadlessDisplays.Box(canvas.RectTransform, "box", new Vector2(10, 10), new Vector2(20, 20));
        // Moving by (5, -3) takes the anchored position from (10, 10) to (15, 7).
        box.LocalPosition += new Vector3(5, -3, 0);
        Assert.Equal(new Vector2(15, 7), box.AnchoredPosition);
        Assert.Equal(15f, box.CanvasBounds().X, 3);
    }

    [Fact]
    public void ScaleWithScreenSizeMatchesTheReferenceResolution()
    {
        var canvas = Engine.Canvas.Canvas.Create("scaled", _world.Displays.Phone);
        canvas.ReferenceResolution = new Vector2(375, 812);
        // 1 matches the height, 1624 / 812 = 2, and 0 further down matches the width, 750 / 375 =
        // 2.
        canvas.MatchWidthOrHeight = 1f;
        canvas.UpdateCanvas(new Vector2(750, 1624));
        Assert.Equal(2f, canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(375, 812), canvas.RectTransform.Size);
        canvas.MatchWidthOrHeight = 0f;
        canvas.UpdateCanvas(new Vector2(750, 812));
        Assert.Equal(2f, canvas.ScaleFactor, 3);
        // The rectangle's upper edge at 10 units is 20 pixels above the bottom, so it lies at 812
        // - 20 from the top; its left edge is 5 * 2 = 10.
        Assert.Equal(new Vector2(10, 812 - 20), canvas.CanvasToPixels(new Engine.Graphics.Rect(5, 0, 1, 10)).Position);
    }
}
