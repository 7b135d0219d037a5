/*
 * Exercises SwipeElement, a pager that shows one child at a time, through touches, through code
 * and through a surrounding PointerEventTracker. Swipe builds a pager of fixed-size pages and
 * writes its events to _log as short strings, which the tests compare in order. Drag plays a whole
 * press, move and release. Pages are 300 wide, so page n rests at an offset of -300 times n, and
 * the expected positions follow from that.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class SwipeTests : IDisposable
{
    private readonly ToolkitWorld _world = new();
    private readonly List<string> _log = [];

    public void Dispose() => _world.Dispose();

    private sealed class Page : VisualElement, ISwipeElementEvents
    {
        /// <summary>
        /// Starts at -2 so that a page that was never told can't be mistaken for one told an index,
        /// even -1, which the pager reports when it has no pages.
        /// </summary>
        public int told = -2;

        public Page(string name)
            : base(name)
        {
            Style.Width = 300;
            Style.Height = 200;
            // Without this the flex layout could squeeze the pages to fit the 300 wide pager, and
            // a page would no longer equal one step of 300.
            Style.FlexShrink = 0;
        }

        public void OnChangeIndex(SwipeElement manager, int selfIndex) => told = selfIndex;
    }

    /// <summary>
    /// Runs setup before any page exists, so options such as loop are in place when pages arrive.
    /// The log is attached after the pages, which keeps anything raised while adding them out of
    /// it. The three steps give layout time to settle before a test drags or reads positions.
    /// </summary>
    private SwipeElement Swipe(int pages, Action<SwipeElement>? setup = null)
    {
        var swipe = new SwipeElement();
        setup?.Invoke(swipe);
        swipe.Style.Position = Position.Absolute;
        swipe.Style.Width = 300;
        swipe.Style.Height = 200;
        for (var i = 0; i < pages; i++)
            swipe.Add(new Page("page" + i));
        swipe.OnChangeIndexWithPrevious.subscribe += (now, before) => _log.Add($"{before}->{now}");
        swipe.TriedToChangeOverLimit.subscribe += () => _log.Add("over");
        swipe.TriedToChangeUnderLimit.subscribe += () => _log.Add("under");
        _world.Document.Root.Add(swipe);
        _world.Step(3);
        return swipe;
    }

    /// <summary>Presses at x = 200 and moves the pointer through <paramref name="xs"/>; the first move only starts the drag.</summary>
    private void Drag(float[] xs, TouchPhase end = TouchPhase.Ended)
    {
        // The release repeats the last x, so it adds no movement of its own; the quickness of a
        // drag comes from its last move. xs must hold at least one value.
        _world.Touch(1, new Vector2(200, 50), TouchPhase.Began);
        _world.Touch(1, new Vector2(200, 50), TouchPhase.Moved);
        foreach (var x in xs)
            _world.Touch(1, new Vector2(x, 50), TouchPhase.Moved);
        _world.Touch(1, new Vector2(xs[^1], 50), end);
    }

    /// <summary>
    /// Rows one and two both end in a step of 5, so only the distance, 25 against 15, tells them
    /// apart. Rows two and three both stop at 185, so only the last step, 5 against 15, does.
    /// </summary>
    public static TheoryData<float[], int> Releases => new()
    {
        { [190, 180, 175], 1 },      // 25 pixels towards the start: the next page
        { [195, 190, 185], 0 },      // 15 pixels in slow steps: stays
        { [185], 1 },                // 15 pixels in one quick step: one page on
        { [190, 160], 1 },           // past the boundary and quick: still only one page
        { [210, 215], 0 },           // towards the end from the first page: stays
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void AReleaseSettlesByWhereTheDragEndedAndHowQuickItsLastStepWas(float[] xs, int page)
    {
        var swipe = Swipe(3);
        Drag(xs);
        Assert.Equal(page, swipe.Index);
        Assert.Equal(page == 1 ? new Vector2(-300, 0) : Vector2.Zero, swipe.TargetPosition);
    }

    [Fact]
    public void ACancelledDragReleasesOnceEvenWhenARelaseFollows()
    {
        var swipe = Swipe(3);
        _world.Touch(1, new Vector2(200, 50), TouchPhase.Began);
        _world.Touch(1, new Vector2(200, 50), TouchPhase.Moved);
        _world.Touch(1, new Vector2(185, 50), TouchPhase.Moved);
        // One quick step of 15 is enough for a page, and the cancel already settles it. The press
        // and release after it don't move, so a second log entry would mean the old drag was
        // released twice.
        _world.Touch(1, new Vector2(185, 50), TouchPhase.Canceled);
        _world.Touch(1, new Vector2(185, 50), TouchPhase.Began);
        _world.Touch(1, new Vector2(185, 50), TouchPhase.Ended);
        Assert.Equal(["0->1"], _log);
    }

    [Fact]
    public void CodeClampsOrWrapsTheIndexAndReportsRefusedMoves()
    {
        var swipe = Swipe(3);
        // A target is clamped first, and a refusal is reported only when that leaves the pager
        // where it is. From page 0, -3 clamps to 0 and logs "under"; 99 clamps to 2 and simply
        // moves; the second 99 finds it already there and logs "over".
        swipe.SetToIndex(-3);
        Assert.Equal(["under"], _log);
        swipe.SetToIndex(99);
        swipe.SetToIndex(99);
        Assert.Equal(["under", "0->2", "over"], _log);
        Assert.True(swipe.IsOnLastElement);
        // Pages receive the index the pager moved to, not their own position, so all three hold 2.
        Assert.All(swipe.validChildrens.Cast<Page>(), p => Assert.Equal(2, p.told));

        // The second pager writes to the same log, hence the clear. With loop on, moves past
        // either end wrap and no refusal is logged.
        var looping = Swipe(4, s => s.loop = true);
        _log.Clear();
        looping.MoveBy(-1);
        looping.MoveBy(1);
        Assert.Equal(["0->3", "3->0"], _log);
    }

    [Fact]
    public void IgnoredChildrenAreNoPagesAndSurviveClear()
    {
        var swipe = Swipe(2);
        var badge = new VisualElement("badge");
        badge.AddToClassList(SwipeElement.kIgnoreSwipe);
        // The badge is child 0, but it doesn't count as a page, so index 1 still means page1 and
        // not page0.
        swipe.Insert(0, badge);
        Assert.Equal(2, swipe.validChildrens.Count);
        swipe.SetToIndex(1);
        Assert.Equal("page1", swipe.ElementOnFocus!.Name);
        swipe.Clear();
        Assert.Same(badge, Assert.Single(swipe.Children));
        // With the pages gone there is no valid index, so asking for 0 gives -1 and no focused
        // element instead of throwing.
        swipe.SetToIndex(0);
        Assert.Equal(-1, swipe.Index);
        Assert.Null(swipe.ElementOnFocus);
    }

    [Fact]
    public void TheContentEasesHalfTheGapPerRedrawInWholePixels()
    {
        var swipe = Swipe(3);
        swipe.SetToIndex(1);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _world.Step();
            seen.Add(swipe.Position.X);
            // Position keeps the fraction for the easing while the drawn offset is cut to whole
            // pixels, so -262.5 is never drawn as such.
            Assert.Equal(MathF.Truncate(swipe.Style.TranslateX), swipe.Style.TranslateX);
        }
        Assert.Equal([-150f, -225f, -262.5f, -281.25f], seen);
        // Truncation would draw a position just short of -300 at -299, so the easing has to land
        // on the target exactly, not merely come near it.
        _world.Step(40);
        Assert.Equal(-300f, swipe.Position.X);
        Assert.Equal(-300f, swipe.Style.TranslateX);
    }

    [Fact]
    public void ATrackerAroundTheContainerDrivesIt()
    {
        var outer = new VisualElement("outer");
        outer.Style.Position = Position.Absolute;
        outer.Style.Width = 375;
        outer.Style.Height = 400;
        _world.Document.Root.Add(outer);
        var swipe = Swipe(3);
        // Swipe has already placed the pager under the root; this moves it into outer, and layout
        // needs new steps before the tracker gathers its children.
        outer.Add(swipe);
        _world.Step(3);
        var pointer = new Vector2(200, 50);
        // The delegate reads the local variable, so assigning pointer in the loop is what moves
        // the tracked pointer. No Moved touches are sent.
        using var tracker = new PointerEventTracker(outer) { PointerPosition = _ => pointer };
        tracker.UpdateChildrens();
        _world.Touch(0, pointer, TouchPhase.Began);
        foreach (var x in new[] { 190f, 170f, 160f })
        {
            pointer = new Vector2(x, 50);
            _world.Step();
            tracker.TrackPointer();
        }
        // The drag is captured by the container the tracker was given, not by the pager inside it.
        // The release still has to reach the pager and turn the page after 40 pixels.
        Assert.Same(outer, _world.Screens.Phone.ScreenPanel!.GetCapturingElement(0));
        _world.Touch(0, pointer, TouchPhase.Ended);
        Assert.Equal(1, swipe.Index);
    }
}
