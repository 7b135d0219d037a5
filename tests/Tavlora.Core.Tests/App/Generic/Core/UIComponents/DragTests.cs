/*
 * Feeds simulated touches to the drag, resize and rotate helpers and checks the callbacks and
 * styles that result. Boxes are placed at absolute positions in a 500 by 500 area, so touch
 * coordinates can be read directly against their edges. SimpleDragManager tests compare a shared
 * log of callback names in order, while manipulator tests read the box's style or the active
 * state. Each touch id must go through Began, Moved and Ended in that order, and stepped time
 * between them decides between a click and a drop.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class DragTests : IDisposable
{
    private readonly ToolkitWorld _world = new();
    /// <summary>
    /// Parent of each box; its width of 500 is also what the grid test's step is worked out from.
    /// </summary>
    private readonly VisualElement _area = new("area");
    private readonly List<string> _log = [];

    public DragTests()
    {
        _area.Style.Position = Position.Absolute;
        _area.Style.Width = 500;
        _area.Style.Height = 500;
        _world.Document.Root.Add(_area);
    }

    public void Dispose() => _world.Dispose();

    private VisualElement Box(string name, float left, float top, float size = 100)
    {
        var box = new VisualElement(name);
        box.Style.Position = Position.Absolute;
        box.Style.Left = left;
        box.Style.Top = top;
        box.Style.Width = size;
        box.Style.Height = size;
        _area.Add(box);
        // A step lays the box out, so that the touches that follow can hit it.
        _world.Step();
        return box;
    }

    private SimpleDragManager<VisualElement> Manager(ScrollViewMode mode, bool keepTrackIfLeave, params VisualElement[] boxes)
    {
        // The logged X is the move since the previous event, not since the press: going 50, 80, 52
        // logs 30 and then -28.
        var manager = new SimpleDragManager<VisualElement>((e, _) => _log.Add("begin " + e.Name), (e, _, m) => _log.Add($"drag {e.Name} {m.X}"),
            e => _log.Add("drop " + e.Name), (e, _) => _log.Add("click " + e.Name), mode);
        foreach (var box in boxes)
            manager.Manipulate(box, keepTrackIfLeave, captureOnMouseDown: false);
        return manager;
    }

    private void At(int id, float x, float y, TouchPhase phase) => _world.Touch(id, new Vector2(x, y), phase);

    /// <summary>
    /// The limit is exclusive: 10 across is still a click and 11 is a drag. A move of 50 down does
    /// not count on the horizontal axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, false)]
    [InlineData(11f, 0f, true)]
    [InlineData(10f, 0f, false)]
    public void OnTheHorizontalAxisOnlyAMoveOfMoreThanTenPixelsAcrossDrags(float dx, float dy, bool drags)
    {
        var box = Box("a", 0, 0, 200);
        var manager = Manager(ScrollViewMode.Horizontal, true, box);
        At(1, 50, 50, TouchPhase.Began);
        At(1, 50 + dx, 50 + dy, TouchPhase.Moved);
        Assert.Equal(drags, _log.Any(l => l.StartsWith("drag", StringComparison.Ordinal)));
        At(1, 50 + dx, 50 + dy, TouchPhase.Ended);
        // No time is stepped between press and release, so without a drag the release counts as
        // quick and clicks.
        Assert.Equal(drags ? "drop a" : "click a", _log[^1]);
        Assert.False(manager.IsDraggingAny);
    }

    [Fact]
    public void AQuickReleaseClicksALateOneDropsAndADragStaysADragUntilReleased()
    {
        var box = Box("a", 0, 0, 200);
        Manager(ScrollViewMode.VerticalAndHorizontal, true, box);
        At(1, 50, 50, TouchPhase.Began);
        _world.StepFor(150);
        At(1, 50, 50, TouchPhase.Ended);
        Assert.Equal(["begin a", "click a"], _log);

        _log.Clear();
        At(1, 50, 50, TouchPhase.Began);
        // Held for 300 without moving, the press ends in a drop, where 150 gave a click; the limit
        // lies between the two.
        _world.StepFor(300);
        At(1, 50, 50, TouchPhase.Ended);
        Assert.Equal(["begin a", "drop a"], _log);

        _log.Clear();
        At(1, 50, 50, TouchPhase.Began);
        At(1, 80, 50, TouchPhase.Moved);
        // Only 2 pixels from the press again, yet the release still drops: once begun, a drag does
        // not turn back into a click.
        At(1, 52, 50, TouchPhase.Moved);
        At(1, 52, 50, TouchPhase.Ended);
        Assert.Equal(["begin a", "drag a 30", "drag a -28", "drop a"], _log);
    }

    [Fact]
    public void ASecondFingerIsIgnoredAndAPressAfterALostReleaseDropsTheOldElementFirst()
    {
        var a = Box("a", 0, 0);
        var b = Box("b", 200, 0);
        var manager = Manager(ScrollViewMode.VerticalAndHorizontal, false, a, b);
        At(1, 50, 50, TouchPhase.Began);
        // With two touches reported, the press on b is ignored and a stays the dragged element.
        manager.ActiveTouchCount = () => 2;
        At(2, 250, 50, TouchPhase.Began);
        Assert.Same(a, manager.dragging);

        // A count of one at a new press means that the touch holding a is gone though its release
        // never arrived. The manager drops a before it begins b, so each begin is closed in order.
        manager.ActiveTouchCount = () => 1;
        At(3, 250, 50, TouchPhase.Began);
        Assert.Equal(["begin a", "drop a", "begin b"], _log);

        // Without keeping track on leave, leaving ends the press with neither drop nor click.
        At(3, 400, 400, TouchPhase.Moved);
        Assert.False(manager.IsDraggingAny);
        Assert.Equal("begin b", _log[^1]);
        // Removing an element that was never handed to Manipulate throws instead of being ignored.
        Assert.Throws<InvalidOperationException>(() => manager.Remove(new VisualElement("stranger")));
    }

    [Fact]
    public void KeptOnLeaveADragGoesOnOutsideTheElement()
    {
        var a = Box("a", 0, 0);
        var manager = Manager(ScrollViewMode.VerticalAndHorizontal, true, a);
        At(1, 50, 50, TouchPhase.Began);
        At(1, 70, 50, TouchPhase.Moved);
        // The box ends at 100, so this point is well outside it, and the move is still reported:
        // 300 - 70 = 230.
        At(1, 300, 300, TouchPhase.Moved);
        Assert.True(manager.IsDragging(a));
        At(1, 320, 300, TouchPhase.Moved);
        At(1, 320, 300, TouchPhase.Ended);
        Assert.Equal(["begin a", "drag a 20", "drag a 230", "drag a 20", "drop a"], _log);
    }

    /// <summary>
    /// A step is 500 * 0.1 = 50 pixels. 75 is 1.5 steps and goes up to 2, 125 is 2.5 steps and goes
    /// down to 2, and 30 is 0.6 of a step and goes to 1, so halves land on the even step.
    /// </summary>
    [Theory]
    [InlineData(75f, 100f)]
    [InlineData(125f, 100f)]
    [InlineData(30f, 50f)]
    public void ADragOnAGridMovesInStepsOfTheParentsWidth(float moved, float left)
    {
        var box = Box("a", 0, 0);
        box.AddManipulator(new DragAndDropManipulator(box, 0, snapToGrid: true, minimumGridSnap: 0.1f));
        At(1, 10, 10, TouchPhase.Began);
        At(1, 10 + moved, 10, TouchPhase.Moved);
        Assert.Equal(left, box.Style.Left.Value);
        At(1, 10 + moved, 10, TouchPhase.Ended);
    }

    [Fact]
    public void ResizingFromTheTopLeftKeepsFiftyPixelsAndMovesWithThePointer()
    {
        var box = Box("a", 100, 100, 120);
        var resize = new ResizableManipulator(box, ResizableManipulator.ResizeDirection.TopLeft);
        box.AddManipulator(resize);
        var ends = 0;
        resize.OnEndManipulation.subscribe += () => ends++;
        At(1, 110, 110, TouchPhase.Began);
        // Moving 100 right would leave a width of 120 - 100 = 20, which is held at 50. The left
        // edge still takes the full move, from 100 to 200, and the height stays because Y did not
        // change.
        At(1, 210, 110, TouchPhase.Moved);
        Assert.Equal(50f, box.Style.Width.Value);
        Assert.Equal(120f, box.Style.Height.Value);
        Assert.Equal(200f, box.Style.Left.Value);
        At(1, 210, 110, TouchPhase.Ended);
        Assert.Equal(1, ends);
        Assert.False(resize.IsActive);
    }

    [Fact]
    public void WhileAHandlerIsActiveOnlyOneOfEqualOrHigherPriorityStarts()
    {
        var low = Box("low", 0, 0);
        var high = Box("high", 200, 0);
        var lowDrag = new DragAndDropManipulator(low, priority: 1);
        var highDrag = new DragAndDropManipulator(high, priority: 2);
        low.AddManipulator(lowDrag);
        high.AddManipulator(highDrag);
        At(1, 250, 50, TouchPhase.Began);
        // Priority 1 is below the active 2, so this press starts nothing, and it stays without
        // effect after the other drag ends.
        At(2, 50, 50, TouchPhase.Began);
        Assert.True(highDrag.IsActive);
        Assert.False(lowDrag.IsActive);
        At(1, 250, 50, TouchPhase.Ended);
        // -1 stands for no active handler. The value is static, so a handler left active would
        // also hold back manipulators on other elements.
        Assert.Equal(-1, BaseManipulator.activePriority);

        // The refused touch has to be lifted and pressed again, because a manipulator starts only
        // on Began.
        At(2, 50, 50, TouchPhase.Ended);
        At(2, 50, 50, TouchPhase.Began);
        // Now the lower priority is active first, and 2 is not below 1, so both run side by side.
        At(1, 250, 50, TouchPhase.Began);
        Assert.True(lowDrag.IsActive && highDrag.IsActive);
        At(1, 250, 50, TouchPhase.Ended);
        At(2, 50, 50, TouchPhase.Ended);
    }

    [Fact]
    public void TheRotationFollowsTheGripAroundTheCentre()
    {
        // Y grows downwards here: down is 0, left is 90 and right is -90, so positive angles turn
        // clockwise on screen. The zero vector has no direction and gives 0.
        Assert.Equal(0f, RotateManipulator.SignedAngleFromDown(new Vector2(0, 5)), 3);
        Assert.Equal(90f, RotateManipulator.SignedAngleFromDown(new Vector2(-5, 0)), 3);
        Assert.Equal(-90f, RotateManipulator.SignedAngleFromDown(new Vector2(5, 0)), 3);
        Assert.Equal(0f, RotateManipulator.SignedAngleFromDown(Vector2.Zero));

        var box = Box("a", 100, 100);
        box.AddManipulator(new RotateManipulator(box));
        // The press is taken as the grip, 10 + 50 above the centre: a quarter turn walks to the centre's right.
        At(1, 150, 105, TouchPhase.Began);
        // The centre is (150, 150) and the grip (150, 90), so the press at Y 105 was 15 below the
        // grip. Taking that offset from this point gives (210, 150), straight right of the centre:
        // 90 degrees clockwise from the top.
        At(1, 210, 165, TouchPhase.Moved);
        Assert.Equal(90f, box.Style.Rotate, 2);
        At(1, 210, 165, TouchPhase.Ended);
    }
}
