/*
 * Checks the popup frame's opening, closing and reopening, then the numbers produced by the safe
 * area, screen scaling and shadow elements. Frame attaches a popup and SetUp later gives it a
 * close action or null, because a frame stays hidden until it is set up. Clicks that lead to a
 * delayed close are sent on the loop, and StepFor then advances time to either side of each delay.
 * The geometry tests place elements with known margins, or build vertices directly, and compare
 * the results with worked values.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class PopupFrameTests : IDisposable
{
    private readonly ToolkitWorld _world = new();
    private int _closes;

    public PopupFrameTests()
    {
        // The reopen test looks up the key settings and expects the English column's text on the
        // header.
        _world.UseTexts("key,en,pt-br,es\nsettings,Settings,Ajustes,Ajustes\n");
        _world.AddElementMarkup();
    }

    public void Dispose() => _world.Dispose();

    private PopupBackground Frame(Action<PopupBackground>? setup = null, bool withAction = true)
    {
        var frame = new PopupBackground();
        // Runs before the frame is attached, so flags such as closeOnBlocker already hold when the
        // frame first updates.
        setup?.Invoke(frame);
        _world.Document.Root.Add(frame);
        _world.Step(3);
        return frame;
    }

    private void SetUp(PopupBackground frame, bool withAction = true)
    {
        // A null action is a case of its own: the frame then hides itself on a blocker click, with
        // nobody to call.
        frame.Setup(withAction ? () => _closes++ : null);
        _world.Step(2);
    }

    // A click lands on the loop thread, as input does, so the close's delayed step resumes there.
    private void Click(VisualElement element) => _world.Screens.Pump.Loop.Run(() => element.SendEvent(new ClickEvent()));

    [Fact]
    public void AFrameThatIsNeverSetUpNeverDraws()
    {
        var frame = Frame();
        _world.Step(10);
        Assert.False(frame.hasUpdatedOnce);
        Assert.Contains(BaseVisualElement.LoadingHiddenClass, frame.Classes);
        Assert.True(frame.Blocker!.ClassListContains("hidden"));
    }

    [Fact]
    public void TheBlockerClosesOnlyWhenAskedAndTheBodyNeverDoes()
    {
        // The frame further down keeps the default and does close, so the flag alone accounts for
        // the difference.
        var frame = Frame(f => f.closeOnBlocker = false);
        SetUp(frame);
        Assert.False(frame.Blocker!.ClassListContains("hidden"));
        Click(frame.Blocker);
        Click(frame.Q("bg-container")!);
        _world.StepFor(600);
        Assert.Equal(0, _closes);
        Assert.True(frame.ResolvedStyle.Display);

        var closing = Frame();
        SetUp(closing);
        Click(closing.Blocker!);
        // The close action is delayed: it has not run after 200, but has run once by 500, when the
        // frame is hidden too.
        _world.StepFor(200);
        Assert.Equal(0, _closes);
        _world.StepFor(300);
        Assert.Equal(1, _closes);
        Assert.False(closing.ResolvedStyle.Display);
    }

    [Fact]
    public void WithoutACloseActionABlockerClickHidesTheFrameAtOnce()
    {
        var frame = Frame(f => f.closeOnBlocker = false);
        SetUp(frame, withAction: false);
        // Sent directly and checked without a step, since no delay is involved here. The frame
        // hides although closeOnBlocker is false, because there is no close action.
        frame.Blocker!.SendEvent(new ClickEvent());
        Assert.False(frame.ResolvedStyle.Display);
    }

    [Fact]
    public void ReopenHidesRunsTheChangeAndShowsAgainWithinEightTenthsOfASecond()
    {
        var frame = Frame();
        SetUp(frame);
        // Recorded inside the callback, because by the time the test can look again the blocker
        // has been shown once more.
        var hiddenDuringChange = false;
        Task? reopen = null;
        // The task is kept and not awaited, as the test itself must advance the time the task
        // waits for.
        _world.Screens.Pump.Loop.Run(() => reopen = frame.Reopen(() =>
        {
            hiddenDuringChange = frame.Blocker!.ClassListContains("hidden");
            frame.SetTitle(new LocalizedString("settings"));
            return Task.CompletedTask;
        }));
        _world.StepFor(300);
        Assert.True(frame.Blocker!.ClassListContains("hidden"));
        _world.StepFor(200);
        Assert.True(hiddenDuringChange);
        Assert.False(frame.Blocker.ClassListContains("hidden"));
        Assert.Equal("Settings", frame.Q<LocalizedLabel>("header-label")!.Text);
        // By 500 the change has run and the frame shows again, yet the task is still pending; it
        // completes only within the next 400.
        Assert.False(reopen!.IsCompleted);
        _world.StepFor(400);
        Assert.True(reopen.IsCompletedSuccessfully);
    }

    [Fact]
    public void TheSafeAreaTakesTheInsetOnThePhoneOnlyAndKeepsLargerStyleMargins()
    {
        var display = _world.Screens.Phone.ScreenPanel!.Display;
        var scale = _world.Screens.Phone.ScreenPanel!.Scale;
        // The safe area is given in display pixels, so a top inset of 40 panel units is written as
        // 40 * scale. The other three sides have no inset.
        display.SetSafeArea(new Rect(0, 40 * scale, display.Width, display.Height - 40 * scale));
        SafeAreaElement Place(Document document, float styleLeft, bool ignoreBottom = false)
        {
            // effectiveScale starts at 0 so that the 1 expected later proves the element wrote it.
            var element = new SafeAreaElement { ignoreBottom = ignoreBottom, effectiveScale = 0f };
            element.Style.Position = Position.Absolute;
            element.Style.Width = Length.Percent(100);
            element.Style.Height = Length.Percent(100);
            element.Style.MarginLeft = styleLeft;
            element.Style.MarginBottom = 12;
            document.Root.Add(element);
            return element;
        }
        var phone = Place(_world.Document, 20, ignoreBottom: true);
        var tvDocument = new Document("tv");
        _world.Screens.Tv.ScreenPanel!.Add(tvDocument);
        var tv = Place(tvDocument, 20);
        _world.Step(4);
        try
        {
            // The top margin comes from the inset. The left keeps its style value of 20, which is
            // larger than an inset of 0, and the bottom drops from 12 to 0 because of
            // ignoreBottom.
            Assert.Equal(40f, phone.ResolvedStyle.MarginTop, 3);
            Assert.Equal(20f, phone.ResolvedStyle.MarginLeft);
            Assert.Equal(0f, phone.ResolvedStyle.MarginBottom);
            Assert.Equal(1f, phone.effectiveScale);
            // The second screen has no inset to take, so its bottom margin of 12 stays as styled.
            Assert.Equal(0f, tv.ResolvedStyle.MarginTop);
            Assert.Equal(12f, tv.ResolvedStyle.MarginBottom);
        }
        finally
        {
            // Runs even when an assertion fails, so the inset is taken back before the world is
            // disposed.
            display.SetSafeArea(null);
        }
    }

    [Fact]
    public void SafeMaxGivesWayToNumbersAndTiesGoToTheSecond()
    {
        // The third argument counts only when both others are NaN; a single NaN gives way to the
        // number beside it.
        Assert.Equal(5f, SafeAreaElement.SafeMax(float.NaN, 5f, 1f));
        Assert.Equal(1f, SafeAreaElement.SafeMax(float.NaN, float.NaN, 1f));
        Assert.Equal(3f, SafeAreaElement.SafeMax(3f, float.NaN, 1f));
        Assert.Equal(7f, SafeAreaElement.SafeMax(3f, 7f, 1f));
    }

    [Fact]
    public void AScreenScalingElementTakesAShareOfTheRootLessItsMarginsPlusAFixedPart()
    {
        var element = new ScreenScalingElement { widthPercent = 50, widthAddFixed = 4 };
        element.Style.MarginLeft = 10;
        element.Style.MarginRight = 10;
        element.Style.Height = 33;
        _world.Document.Root.Add(element);
        _world.Step(4);
        var root = _world.Screens.Phone.ScreenPanel!.Root.Layout.Width;
        // A root 400 wide would give 400 * 0.5 - 20 + 4 = 184. The height has no percentage set
        // and stays at its styled 33.
        Assert.Equal(root * 0.5f - 20 + 4, element.Layout.Width, 3);
        Assert.Equal(33f, element.Layout.Height);
    }

    [Fact]
    public void AShadowWithoutRadiusOrScaleIsTheContentRectangleAndAnOffsetMovesIt()
    {
        var shadow = new ShadowElement { shadowCornerRadius = 0, shadowScale = 1f };
        var solid = shadow.BuildVertices(100, 50, Color.Red);
        Assert.All(solid, v => Assert.True(v.position.X is >= 0 and <= 100 && v.position.Y is >= 0 and <= 50));
        Assert.Equal(new Vector3(100, 50, 0), solid[7].position);
        Assert.Equal(Color.Red, solid[4].tint);
        // Vertex 0 is fully transparent while vertex 4 has the full colour, which is how the
        // shadow fades outwards.
        Assert.Equal(0f, solid[0].tint.A);
        Assert.Equal(66, ShadowElement.TriangleIndices.Count);

        var moved = new ShadowElement { shadowCornerRadius = 8, shadowScale = 1f, shadowOffsetY = 4 };
        var band = moved.BuildVertices(100, 50, Color.Red);
        // The band reaches half the radius past the rectangle, 4 for a radius of 8. The offset of
        // 4 is then added to y alone, taking -4 to 0 here and 46 to 50 at vertex 8.
        Assert.Equal(new Vector3(4, -4 + 4, 0), band[1].position);
        Assert.Equal(new Vector3(104, 46 + 4, 0), band[8].position);

        var scaled = new ShadowElement { shadowCornerRadius = 0 }.BuildVertices(100, 50, Color.Red);
        // The default scale enlarges the rectangle about its centre by 5 percent on each side: 5
        // of 100 across and 2.5 of 50 down.
        Assert.Equal(new Vector3(-5, -2.5f, 0), scaled[1].position);
    }
}
