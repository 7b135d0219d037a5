/*
 * Drives PointerEventTracker on a simulated phone screen, with two receivers side by side in one
 * outer element, each logging the moves and releases it hears. Touches enter through the world,
 * while the tracker reads positions from the shared _pointer field, so Press and MoveTo keep the
 * two in step. The tests then compare the receivers' logs, the tracker's pointer lists and the
 * panel's capturing element. Two tests leave that path: one feeds PointerInfos directly, and one
 * lets a second tracker read its position from the input system.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class PointerTrackerTests : IDisposable
{
    private readonly ToolkitWorld _world = new();
    private readonly VisualElement _outer = new("outer");
    private readonly Receiver _left = new("left", 0);
    /// <summary>
    /// At 150 wide and 100 high, the receivers span x 0 to 150 and 200 to 350, so x 20 hits the
    /// left one, x 220 the right one and x 170 neither.
    /// </summary>
    private readonly Receiver _right = new("right", 200);
    private readonly PointerEventTracker _tracker;
    private Vector2 _pointer;

    public PointerTrackerTests()
    {
        _outer.Style.Position = Position.Absolute;
        _outer.Style.Width = 375;
        _outer.Style.Height = 400;
        _outer.Add(_left);
        _outer.Add(_right);
        _world.Document.Root.Add(_outer);
        _world.Step();
        // The lambda ignores the pointer id, so with two fingers down both are read at the same
        // position.
        _tracker = new PointerEventTracker(_outer) { PointerPosition = _ => _pointer };
        // Receivers are gathered from the children present at this call; after a change of
        // children it has to be called again.
        _tracker.UpdateChildrens();
    }

    public void Dispose()
    {
        _tracker.Dispose();
        _world.Dispose();
    }

    private sealed class Receiver : VisualElement, IPointerEventReceiver
    {
        public Receiver(string name, float left)
            : base(name)
        {
            Style.Position = Position.Absolute;
            Style.Left = left;
            Style.Width = 150;
            Style.Height = 100;
        }

        public List<string> Log { get; } = [];
        public bool wantsCapture;
        public bool usingTracker;

        public VisualElement Element => this;

        /// <summary>
        /// TotalDelta runs from the press point, so a press at 20 and a move to 60 logs 40.
        /// </summary>
        public void OnPointerMove(PointerEventTracker.PointerInfos pointerInfos) => Log.Add($"move {pointerInfos.PointerId} {pointerInfos.TotalDelta.X}");

        public void OnPointerRelease(PointerEventTracker.PointerInfos pointerInfos) => Log.Add($"release {pointerInfos.PointerId}");

        public bool ShouldCaptureMouse() => wantsCapture;

        public void SetIsUsingTracker(bool value) => usingTracker = value;
    }

    private void Press(int id, Vector2 at)
    {
        // Set before the touch goes out, so that a read made while Began is handled already gets
        // the press point.
        _pointer = at;
        _world.Touch(id, at, TouchPhase.Began);
    }

    private void MoveTo(Vector2 at)
    {
        _pointer = at;
        _world.Step();
        // Runs after the step, once the new position is in place; the logged moves come from this
        // call.
        _tracker.TrackPointer();
    }

    [Fact]
    public void OnlyReceiversUnderTheMouseOrFirstTouchMoveButEveryReceiverHearsTheRelease()
    {
        Assert.True(_left.usingTracker && _right.usingTracker);
        Press(1, new Vector2(20, 50));
        MoveTo(new Vector2(60, 50));
        Assert.Equal(["move 1 40"], _left.Log);
        Assert.Empty(_right.Log);

        // A second finger is followed but moves nobody.
        Press(2, new Vector2(220, 50));
        MoveTo(new Vector2(230, 50));
        Assert.Contains(2, _tracker.TrackedPointers);
        // Pointer 1 is still down and reads the same position over the right receiver, so the log
        // is searched for moves of pointer 2 instead of being expected empty.
        Assert.DoesNotContain(_right.Log, l => l.StartsWith("move 2", StringComparison.Ordinal));

        _world.Touch(1, _pointer, TouchPhase.Ended);
        Assert.Equal("release 1", _left.Log[^1]);
        Assert.Equal("release 1", _right.Log[^1]);
        Assert.DoesNotContain(1, _tracker.TrackedPointers);
    }

    [Fact]
    public void APointerIsCapturedWhileAReceiverUnderItWantsItAndReleasedOtherwiseOrWhenTheElementHides()
    {
        var panel = _world.Screens.Phone.ScreenPanel!;
        _left.wantsCapture = true;
        Press(1, new Vector2(20, 50));
        MoveTo(new Vector2(40, 50));
        Assert.Same(_outer, panel.GetCapturingElement(1));

        // Off every receiver nobody wants it: the capture ends, and with it the tracking.
        MoveTo(new Vector2(170, 300));
        Assert.Null(panel.GetCapturingElement(1));
        Assert.Empty(_tracker.CapturedPointers);
        Assert.Equal("release 1", _left.Log[^1]);

        Press(0, new Vector2(20, 50));
        MoveTo(new Vector2(30, 50));
        Assert.Same(_outer, panel.GetCapturingElement(0));
        _outer.Style.Display = false;
        // No step runs between hiding and tracking, so TrackPointer itself has to notice the
        // hidden element and give up the capture.
        _tracker.TrackPointer();
        Assert.Null(panel.GetCapturingElement(0));

        _tracker.UpdateChildrens();
        _outer.Clear();
        _tracker.UpdateChildrens();
        Assert.Empty(_tracker.Receivers);
        Assert.False(_left.usingTracker);
    }

    [Fact]
    public void ACaptureGivenToTheElementStartsTrackingAndACaptureTakenByAnotherElementEndsIt()
    {
        var panel = _world.Screens.Phone.ScreenPanel!;
        // Only the position is set and no touch is sent, so the capture alone must start the
        // tracking.
        _pointer = new Vector2(20, 50);
        panel.CapturePointer(3, _outer);
        Assert.Equal([3], _tracker.TrackedPointers);
        Assert.Equal([3], _tracker.CapturedPointers);

        // A scrolling view around it takes the pointer over: the receivers hear the release and nothing is tracked.
        panel.CapturePointer(3, _world.Document.Root);
        Assert.Empty(_tracker.TrackedPointers);
        Assert.Empty(_tracker.CapturedPointers);
        Assert.Equal("release 3", _left.Log[^1]);
        Assert.Same(_world.Document.Root, panel.GetCapturingElement(3));
    }

    [Fact]
    public void TheDeltaOfAFrameIsMeasuredFromTheLastEarlierFrame()
    {
        var infos = new PointerEventTracker.PointerInfos(0, new Vector2(0, 0));
        infos.UpdatePos(new Vector2(10, 0), 5);
        infos.UpdatePos(new Vector2(20, 0), 6);
        infos.UpdatePos(new Vector2(35, 0), 6);
        // Both updates in frame 6 are measured from the last position of frame 5: 35 - 10 = 25.
        // Measuring from the previous update would give 15.
        Assert.Equal(new Vector2(25, 0), infos.Delta);
        Assert.Equal(new Vector2(35, 0), infos.TotalDelta);
    }

    [Fact]
    public void ByDefaultTheTrackerFollowsTheInputSystemsPointer()
    {
        using var tracker = new PointerEventTracker(_outer);
        tracker.UpdateChildrens();
        var input = _world.Screens.Displays.Input;
        var phone = _world.Screens.Displays.Phone;
        var scale = _world.Screens.Phone.ScreenPanel!.Scale;
        // Panel units are multiplied by the scale to get display pixels, then mapped to the
        // window. The move from 20 to 80 comes back through the same path as 60 units.
        input.InjectTouchDown(_world.Screens.Displays.ToWindow(phone, new Vector2(20, 50) * scale));
        _world.Step();
        input.InjectTouchMove(_world.Screens.Displays.ToWindow(phone, new Vector2(80, 50) * scale));
        _world.Step();
        tracker.TrackPointer();
        Assert.Contains("move 0 60", _left.Log);
    }
}
