/*
 * Drives pointer, scroll and key handling through real canvases: a test builds boxes, queues
 * input, steps the frame pump and checks what the handlers saw. Queued input is handled as the
 * pump steps, and the step counts match the number of queued events, such as two for a tap's down
 * and up. Recorder components write into the shared _log, so a single list shows the order of
 * events across several elements. Box and PhonePoint coordinates count up from the bottom edge,
 * while canvas pixels count down from the top.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tests.Canvas;

namespace Tavlora.Engine.Tests.Input;

public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so displays, pump and log start
    /// fresh and Dispose releases the world afterwards.
    /// </summary>
    private readonly HeadlessDisplays _world = new();
    private readonly List<string> _log = [];

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Turns each callback into a "name:event" line. Press, click and drag events go through Note
    /// and can be marked as used; enter and exit only log, so Uses has no influence on hover.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Tests replace this list with _log while the component is being added, so entries from
        /// different recorders interleave in the order they happened.
        /// </summary>
        public List<string> Log { get; set; } = [];
        public bool Uses { get; set; }
        public bool Drags { get; set; } = true;
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        public void OnPointerClick(PointerEventData e) => Note("click", e);
        public void OnPointerEnter(PointerEventData e) => Log.Add($"{Name}:enter");
        public void OnPointerExit(PointerEventData e) => Log.Add($"{Name}:exit");
        public void OnBeginDrag(PointerEventData e) => Note("begin", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnEndDrag(PointerEventData e) => Note("end", e);

        /// <summary>
        /// Logs before calling Use, so the element that uses an event still shows up in the log and
        /// only the ancestors after it go missing.
        /// </summary>
        private void Note(string what, PointerEventData e)
        {
            Log.Add($"{Name}:{what}");
            if (Uses)
                e.Use();
        }
    }

    /// <summary>
    /// The Image is what makes a box a raycast target; a plain HeadlessDisplays box only takes part
    /// in layout and in the parent chain.
    /// </summary>
    private RectTransform ImageBox(RectTransform parent, string name, Vector2 at, Vector2 size)
    {
        var box = HeadlessDisplays.Box(parent, name, at, size);
        box.SceneObject.AddComponent<Image>();
        return box;
    }

    [Fact]
    public void ClickGoesToTheNearestHandlerAndBubblesUntilUsed()
    {
        var canvas = _world.PixelCanvas();
        var outer = ImageBox(canvas.RectTransform, "outer", new Vector2(0, 0), new Vector2(200, 200));
        // Has neither image nor recorder, so events from inner must pass through an element
        // without handlers to reach outer.
        var middle = HeadlessDisplays.Box(outer, "middle", new Vector2(0, 0), new Vector2(100, 100));
        var inner = ImageBox(middle, "inner", new Vector2(10, 10), new Vector2(50, 50));
        outer.SceneObject.AddComponent<Recorder>(r => r.Log = _log);
        var innerRecorder = inner.SceneObject.AddComponent<Recorder>(r => r.Log = _log);
        _world.Displays.Input.InjectTap(_world.PhonePoint(20, 20));
        _world.Pump.Step(2);
        // Enter runs from the ancestor down to the hit element, while down, up and click run from
        // the hit element upwards.
        Assert.Equal(["outer:enter", "inner:enter", "inner:down", "outer:down", "inner:up", "outer:up", "inner:click", "outer:click"], _log);

        // Clearing the log does not reset the hover state: the pointer is still over both boxes,
        // so the second tap produces no enter lines.
        _log.Clear();
        innerRecorder.Uses = true;
        _world.Displays.Input.InjectTap(_world.PhonePoint(20, 20));
        _world.Pump.Step(2);
        Assert.Equal(["inner:down", "inner:up", "inner:click"], _log);
    }

    [Fact]
    public void ReleasingElsewhereGivesNoClickAndHoverMovesBetweenElements()
    {
        var canvas = _world.PixelCanvas();
        var a = ImageBox(canvas.RectTransform, "a", new Vector2(0, 0), new Vector2(50, 50));
        var b = ImageBox(canvas.RectTransform, "b", new Vector2(100, 0), new Vector2(50, 50));
        a.SceneObject.AddComponent<Recorder>(r => { r.Log = _log; r.Drags = false; });
        b.SceneObject.AddComponent<Recorder>(r => r.Log = _log);
        // Press on a (x 0 to 50), release on b (x 100 to 150), with no move event in between.
        _world.Displays.Input.InjectTouchDown(_world.PhonePoint(10, 10));
        _world.Displays.Input.InjectTouchUp(_world.PhonePoint(120, 10));
        _world.Pump.Step(2);
        // Hover follows the position, so a is left and b entered first. The release still goes to
        // a, which took the press, and no click follows because the pointer is over another
        // element.
        Assert.Equal(["a:enter", "a:down", "a:exit", "b:enter", "a:up"], _log);
    }

    [Fact]
    public void DragStartsPastTheThresholdAndCancelsTheClick()
    {
        var canvas = _world.PixelCanvas();
        var area = ImageBox(canvas.RectTransform, "area", new Vector2(0, 0), new Vector2(300, 300));
        area.SceneObject.AddComponent<Recorder>(r => { r.Log = _log; r.Uses = true; });
        var input = _world.Displays.Input;
        input.InjectTouchDown(_world.PhonePoint(100, 100));
        // A 4 pixel move stays under the drag threshold, so the touch still ends as a click.
        input.InjectTouchMove(_world.PhonePoint(104, 100));
        input.InjectTouchUp(_world.PhonePoint(104, 100));
        _world.Pump.Step(3);
        Assert.Equal(["area:enter", "area:down", "area:up", "area:click"], _log);

        _log.Clear();
        // Three moves of 20 pixels each. The first already passes the threshold and yields both
        // begin and drag, so there are three drag lines in total; up comes before end, and the
        // click is dropped.
        input.InjectDrag(_world.PhonePoint(100, 100), _world.PhonePoint(160, 100), steps: 3);
        _world.Pump.Step(5);
        Assert.Equal(["area:down", "area:begin", "area:drag", "area:drag", "area:drag", "area:up", "area:end"], _log);
    }

    [Fact]
    public void MasksCanvasGroupsAndRaycastTargetsDecideWhatIsHit()
    {
        var canvas = _world.PixelCanvas();
        var mask = ImageBox(canvas.RectTransform, "mask", new Vector2(0, 0), new Vector2(100, 100));
        mask.SceneObject.AddComponent<Mask>();
        // Reaches 200 pixels beyond its mask, so the point (200, 20) lies inside this rectangle
        // but in the clipped part.
        var wide = ImageBox(mask, "wide", new Vector2(0, 0), new Vector2(300, 50));
        var below = ImageBox(canvas.RectTransform, "below", new Vector2(150, 0), new Vector2(100, 100));
        var cover = ImageBox(canvas.RectTransform, "cover", new Vector2(150, 0), new Vector2(100, 100));
        // No frame is pumped in this test, so the layout is brought up to date by hand before
        // raycasting.
        canvas.UpdateCanvas(_world.Displays.Phone.Size);
        // Flips y from the bottom-up box coordinates to the top-down pixels that Raycast takes.
        Vector2 Pixel(float x, float y) => new(x, _world.Displays.Phone.Height - y);
        Assert.Same(wide.SceneObject, canvas.Raycast(Pixel(50, 20)));
        Assert.Same(mask.SceneObject, canvas.Raycast(Pixel(50, 80)));
        // Both below and cover contain this point; the later sibling is drawn on top and wins.
        Assert.Same(cover.SceneObject, canvas.Raycast(Pixel(200, 20)));
        cover.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        Assert.Same(below.SceneObject, canvas.Raycast(Pixel(200, 20)));
        below.GetComponent<Image>()!.RaycastTarget = false;
        // With cover and below out of play, only the clipped part of wide is left here, so null
        // shows that the mask also cuts off hits.
        Assert.Null(canvas.Raycast(Pixel(200, 20)));
        Assert.Null(canvas.Raycast(Pixel(50, 200)));
    }

    [Fact]
    public void HigherSortOrderCanvasTakesThePointer()
    {
        // The two canvases carry boxes of identical position and size, which leaves the sort order
        // as the only thing that decides the hit.
        var back = _world.PixelCanvas(sortOrder: 0);
        var front = _world.PixelCanvas(sortOrder: 5);
        var low = ImageBox(back.RectTransform, "low", Vector2.Zero, new Vector2(100, 100));
        var high = ImageBox(front.RectTransform, "high", Vector2.Zero, new Vector2(100, 100));
        low.SceneObject.AddComponent<Recorder>(r => r.Log = _log);
        high.SceneObject.AddComponent<Recorder>(r => r.Log = _log);
        _world.Displays.Input.InjectTap(_world.PhonePoint(10, 10));
        _world.Pump.Step(2);
        Assert.All(_log, line => Assert.StartsWith("high:", line));
        // Dropping below the other canvas's 0 must take effect on a canvas that already exists.
        // The check after it uses Contains because hover lines can be logged along with the click.
        front.SortOrder = -1;
        _log.Clear();
        _world.Displays.Input.InjectTap(_world.PhonePoint(10, 10));
        _world.Pump.Step(2);
        Assert.Contains("low:click", _log);
    }

    [Fact]
    public void ButtonsClickUnlessAGroupAboveIsNotInteractable()
    {
        var canvas = _world.PixelCanvas();
        var box = ImageBox(canvas.RectTransform, "button", Vector2.Zero, new Vector2(100, 100));
        var button = box.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        _world.Displays.Input.InjectTap(_world.PhonePoint(10, 10));
        _world.Pump.Step(2);
        // The group sits on the canvas, not on the button, so the button has to respect a group on
        // an ancestor.
        canvas.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        _world.Displays.Input.InjectTap(_world.PhonePoint(10, 10));
        _world.Pump.Step(2);
        // One check covers both taps: 0 would mean the first was lost, 2 that the second got
        // through.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollViewDragsItsContentWithinRange()
    {
        var canvas = _world.PixelCanvas();
        var view = ImageBox(canvas.RectTransform, "view", new Vector2(0, 0), new Vector2(200, 200));
        view.SceneObject.AddComponent<Mask>();
        var content = Engine.Canvas.Canvas.CreateElement("content", view);
        // Anchored along the view's top edge with a top pivot: the width follows the view, and the
        // height is 600. With a 200 high view this leaves 400 pixels to scroll.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 600);
        // The content's bottom starts at 200 - 600 = -400 in the view, so this item covers y 100
        // to 200 there and the press at y 150 lands on it.
        var item = ImageBox(content, "item", new Vector2(0, 500), new Vector2(200, 100));
        item.SceneObject.AddComponent<Button>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>(s => { s.Content = content; s.Horizontal = false; });
        var positions = new List<Vector2>();
        scroll.ValueChanged += positions.Add;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Drag upwards by 200 pixels, starting on a button: the scroll view takes the drag.
        _world.Displays.Input.InjectDrag(_world.PhonePoint(100, 150), _world.PhonePoint(100, 350), steps: 4);
        _world.Pump.Step(6);
        // Position 1 is the top and 0 the bottom; moving 200 of the 400 pixels gives 1 - 200/400 =
        // 0.5.
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);
        Assert.NotEmpty(positions);
        // Values outside 0 to 1 are clamped, so -3 ends at the bottom, where the content has moved
        // up by the full 400.
        scroll.VerticalNormalizedPosition = -3f;
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void EscapeIsBackAndTheToggleKeyConnectsTheSecondDisplay()
    {
        var backs = 0;
        var changes = 0;
        _world.Displays.Back += () => backs++;
        _world.Displays.DisplaysChanged += () => changes++;
        _world.Displays.Input.InjectKeyPress(Key.Escape);
        _world.Pump.Step(2);
        Assert.Equal(1, backs);
        // Escape raises Back only and leaves the number of displays alone.
        Assert.Equal(1, _world.Displays.DisplayCount);
        _world.Displays.Input.InjectKeyPress(_world.Displays.Settings.TvToggleKey);
        _world.Pump.Step(2);
        Assert.Equal(2, _world.Displays.DisplayCount);
        Assert.Equal(1, changes);
        // The second viewport begins after the 375 wide phone plus the boundary. It is scaled to
        // the phone's height of 812, which makes 1920 x 1080 about 1443.6 wide.
        Assert.Equal(new Engine.Graphics.Rect(375 + Engine.Displays.DisplaySystem.Boundary, 0, 1920f * 812 / 1080, 812), _world.Displays.ViewportOf(_world.Displays.Tv));
    }

    [Fact]
    public void TouchesOnTheTvViewportReachTheTvInItsOwnPixels()
    {
        // The display is connected and given its size first, because the canvas below is laid out
        // from Tv.Size.
        _world.Displays.TvConnected = true;
        _world.Displays.Tv.Activate(1920, 1080, 60);
        var tvCanvas = Engine.Canvas.Canvas.Create("tv", _world.Displays.Tv);
        // Keeps one canvas unit equal to one pixel, so the box fills the bottom right 120 x 120
        // pixels. Pixel (1850, 1050) is 30 above the bottom edge and hits it.
        tvCanvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        tvCanvas.UpdateCanvas(_world.Displays.Tv.Size);
        var box = ImageBox(tvCanvas.RectTransform, "tvbox", new Vector2(1800, 0), new Vector2(120, 120));
        box.SceneObject.AddComponent<Recorder>(r => r.Log = _log);
        _world.Displays.Input.InjectTap(_world.Displays.ToWindow(_world.Displays.Tv, new Vector2(1850, 1050)));
        Assert.Same(box.SceneObject, tvCanvas.Raycast(new Vector2(1850, 1050)));
        // Mapping a pixel to the window and back must return the same pixel, although the viewport
        // is drawn scaled down.
        Assert.Equal(new Vector2(1850, 1050), _world.Displays.FromWindow(_world.Displays.ToWindow(_world.Displays.Tv, new Vector2(1850, 1050)))!.Value.Pixel);
        _world.Pump.Step(2);
        Assert.Contains("tvbox:click", _log);
    }
}
