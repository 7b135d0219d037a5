/*
 * Drives a real window frame by frame and checks how it scales its displays, turns presses into
 * clicks, skips unchanged frames and slows down when idle. Nothing moves unless a test calls
 * RunFrame, so each test makes a change, runs a known number of frames and then compares pixels,
 * render counts or the idle flag. Buttons come from AddButton, whose recorder writes into the one
 * click list the assertions read. The window outlives each test, so Dispose has to put back the
 * size, frame rate and skipping that a test changed.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Engine.Tests.Drawing;

/// <summary>Input through a real window: scaled into whatever size the window has, and taps shorter than a frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly WindowHost _host;
    private readonly DisplaySystem _displays;
    /// <summary>
    /// Shared with each ClickRecorder that AddButton makes. It holds names in click order, so
    /// comparing it with a one-name list also fails on a doubled click.
    /// </summary>
    private readonly List<string> _clicks = [];

    /// <summary>
    /// The test framework builds a new instance for each test case, so displays and click list
    /// start fresh while the window host is the shared one.
    /// </summary>
    public WindowInputTests(WindowFixture window)
    {
        _window = window;
        _host = window.Host;
        _displays = new DisplaySystem(_host.Loop, window: _host);
    }

    /// <summary>
    /// Undoes what a test did to the shared host. The displays go before the scene is emptied, and
    /// the last frame runs at the restored size with none of this test's objects left, so the next
    /// test starts from the size the fixture opened with.
    /// </summary>
    public void Dispose()
    {
        _host.SkipUnchangedFrames = false;
        _host.Loop.Time.TargetFrameRate = 0;
        _displays.Dispose();
        _window.Clean();
        _host.Resize(375, 812);
        _host.RunFrame();
    }

    /// <summary>
    /// The second case is limited by its width: 1330 / 1829 is about 0.73 and 692 / 812 about 0.85,
    /// so the smaller factor gives roughly 1330 x 590. The fourth is limited by its height, 500 /
    /// 812, giving about 231 x 500. A usable area of 0 x 0 means no limit, and the size must come
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData(375, 812, 375, 812)]
    [InlineData(1829, 812, 1330, 692)]
    [InlineData(1829, 812, 0, 0)]
    [InlineData(375, 812, 300, 500)]
    public void TheWindowIsShrunkToTheUsableAreaWithItsAspectKept(int width, int height, int usableWidth, int usableHeight)
    {
        var (w, h) = DisplaySystem.ScaleInto((width, height), usableWidth, usableHeight);

        Assert.True(usableWidth == 0 || (w <= usableWidth && h <= usableHeight), $"{w}x{h}");
        // Compared to one decimal only, because rounding to whole pixels shifts the aspect
        // slightly.
        Assert.Equal((double)width / height, (double)w / h, 1);
        if (usableWidth == 0 || (width <= usableWidth && height <= usableHeight))
            Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public async Task BothDisplaysAreLetterBoxedIntoAResizedWindowAndClicksFollowTheScale()
    {
        // Two different clear colours let the pixel checks below tell which display covers a spot.
        _displays.Phone.ClearColor = Color.Red;
        _displays.Tv.ClearColor = Color.Blue;
        _displays.TvConnected = true;
        _displays.Tv.Activate(1920, 1080, 60);
        AddButton(_displays.Tv, "tv-button", new Vector2(1700, 100));
        _host.RunFrame();
        _host.Resize(912, 406);
        _host.RunFrame();

        var phone = _displays.ViewportOf(_displays.Phone);
        var tv = _displays.ViewportOf(_displays.Tv);
        // The phone's 812 rows have to fit a window 406 high, hence a scale of about a half. Two
        // decimals leave room for a slightly smaller scale where the width is the tighter limit.
        Assert.Equal(0.5f, phone.Height / _displays.Phone.Height, 2);
        // Both displays are shown equally high although one has 812 rows and the other 1080, so
        // each has its own scale.
        Assert.Equal(phone.Height, tv.Height, 2);
        Assert.True(tv.X > phone.X + phone.Width, "a boundary separates the displays");
        // The space right of the TV equals the space left of the phone: the pair is centred.
        Assert.Equal(912 - (tv.X + tv.Width), phone.X, 1);

        // The capture is requested before the frame that fulfils it and awaited after. Awaiting it
        // first would stall, as no frame would run; the time limit turns a missing capture into a
        // failure instead of a hang.
        var capture = _host.CaptureFrameAsync();
        _host.RunFrame();
        var pixels = await capture.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(pixels.IsNear((int)(phone.X + phone.Width / 2), 200, Color.Red, 6), $"phone is {pixels[(int)(phone.X + phone.Width / 2), 200]}");
        Assert.True(pixels.IsNear((int)(tv.X + tv.Width / 2), 300, Color.Blue, 6), $"tv is {pixels[(int)(tv.X + tv.Width / 2), 300]}");
        // One pixel past the phone's right edge, which falls in the strip between the two
        // displays.
        var boundary = (int)(phone.X + phone.Width + 1);
        Assert.True(pixels.IsNear(boundary, 200, DisplaySystem.BoundaryColor, 6), $"boundary is {pixels[boundary, 200]}");

        // The button's bottom left is (1700, 100) and it is 100 wide and high, so its centre is
        // (1750, 150) counted from the bottom. ToWindow counts rows from the top, hence 1080 -
        // 150.
        var target = _displays.ToWindow(_displays.Tv, new Vector2(1750, 1080 - 150));
        Assert.InRange(target.X, tv.X, tv.X + tv.Width);
        _displays.Input.InjectTap(target);
        _host.RunFrame();
        _host.RunFrame();
        Assert.Equal(["tv-button"], _clicks);
    }

    [Fact]
    public async Task AScaledDisplayShownUnchangedIsScaledOnceAndWhatChangesOnItShowsAtOnce()
    {
        _displays.TvConnected = true;
        _displays.Tv.Activate(1920, 1080, 60);
        _displays.Tv.ClearColor = Color.Blue;
        AddButton(_displays.Tv, "tv-button", new Vector2(800, 400));
        // Single throws unless the scene holds exactly one image, so this relies on earlier tests
        // having been cleaned away.
        var image = _host.Loop.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Image>()).Single();
        _host.RunFrame();
        _host.Resize(912, 406);
        _host.RunFrame();
        // Makes sure the TV really is scaled; at its full width the copy counts below would prove
        // nothing.
        Assert.NotEqual(1920, (int)_displays.ViewportOf(_displays.Tv).Width);
        // Kept for the whole test: its Copies count is read again after later frames.
        var shown = _displays.ShownScaled(_displays.Tv);
        // In the window: the TV's button and its clear colour beside it, scaled.
        var button = _displays.ToWindow(_displays.Tv, new Vector2(850, 1080 - 450));
        // Left of the button, which spans 800 to 900 across, so this spot shows the clear colour.
        var back = _displays.ToWindow(_displays.Tv, new Vector2(300, 300));
        // Runs exactly one frame per call and returns the two watched pixels of that frame, so a
        // call also counts as a frame in the copy checks.
        async Task<(Color Button, Color Back)> Shown()
        {
            var capture = _host.CaptureFrameAsync();
            _host.RunFrame();
            var pixels = await capture.WaitAsync(TimeSpan.FromSeconds(30));
            return (pixels[(int)button.X, (int)button.Y], pixels[(int)back.X, (int)back.Y]);
        }
        // Compares red, green and blue within 0.03 each, about 8 steps of 255, because scaling may
        // shift a colour slightly. Alpha is left out.
        bool Near(Color shown, Color expected) => Math.Abs(shown.R - expected.R) < 0.03f && Math.Abs(shown.G - expected.G) < 0.03f && Math.Abs(shown.B - expected.B) < 0.03f;

        var first = await Shown();
        // Two frames have run at the new size by now, the one after Resize and the one inside
        // Shown, and together they may have made one copy only.
        var copies = shown.Copies;
        for (var i = 0; i < 5; i++)
            _host.RunFrame();
        var later = await Shown();
        Assert.Equal(1, copies);
        Assert.Equal(copies, shown.Copies);
        Assert.True(Near(later.Button, Color.Green) && Near(later.Back, Color.Blue), $"{later}");
        // Exact equality, unlike Near: frames showing the same copy must not differ at all.
        Assert.Equal(first, later);

        // The button turns red: the next frame shows it, and so do those after it, from a new copy.
        image.Color = Color.Red;
        // Taken from the very first frame after the change, so a copy refreshed one frame late
        // would fail here.
        var changed = await Shown();
        for (var i = 0; i < 3; i++)
            _host.RunFrame();
        var settled = await Shown();
        Assert.True(Near(changed.Button, Color.Red) && Near(settled.Button, Color.Red), $"{changed} then {settled}");
        Assert.True(Near(settled.Back, Color.Blue), $"{settled}");
        // Five frames have run since the colour changed, yet they may add only one copy.
        Assert.Equal(copies + 1, shown.Copies);
    }

    /// <summary>
    /// With busy set, press and release are both queued before any frame runs; otherwise they
    /// arrive from another thread while RunFrame is waiting.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapShorterThanAFrameIsStillAClick(bool busy)
    {
        using var mouse = XScreen.OpenCurrent();
        Assert.NotNull(mouse);
        AddButton(_displays.Phone, "phone-button", new Vector2(100, 300));
        _host.RunFrame();
        // ToWindow gives a place inside the window, while the mouse moves in screen coordinates,
        // so the window's position is added. The button's centre is 350 above the bottom, which is
        // row 462 from the top.
        var at = _host.Position + _displays.ToWindow(_displays.Phone, new Vector2(150, 812 - 350));
        mouse.MoveTo((int)at.X, (int)at.Y);
        // At 8 frames a second a frame lasts 125 ms, so a tap of 12 ms fits well inside one.
        _host.Loop.Time.TargetFrameRate = 8;
        _host.RunFrame();

        if (busy)
        {
            // The press and the release come while the process is busy elsewhere (no frame runs): the window's next
            // read of its events takes both at once, the button up before and after.
            mouse.Button(down: true);
            mouse.Button(down: false);
            mouse.Sync();
            Thread.Sleep(100);
        }
        else
        {
            // The press and the release land while the host waits for the next frame, 12 ms apart.
            var tap = Task.Run(async () =>
            {
                await Task.Delay(40);
                mouse.Button(down: true);
                await Task.Delay(12);
                mouse.Button(down: false);
            });
            // Frames keep running (and the host keeps reading input) until the tap is done, however late it lands.
            // At 8 frames a second, 80 frames give it ten seconds.
            for (var i = 0; i < 80 && !tap.IsCompleted; i++)
                _host.RunFrame();
            // The loop also ends after its 80 frames, so this tells a tap that never finished from
            // a click that was lost.
            Assert.True(tap.IsCompleted);
        }
        // The release may land after the last frame read its input, so a few more frames run
        // before the clicks are checked.
        for (var i = 0; i < 3; i++)
            _host.RunFrame();

        Assert.Equal(["phone-button"], _clicks);
    }

    [Fact]
    public async Task AnUnchangedFrameIsNotDrawnAgainAndAChangeIs()
    {
        _host.SkipUnchangedFrames = true;
        AddButton(_displays.Phone, "phone-button", new Vector2(100, 300));
        var image = _host.Loop.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Image>()).Single();
        _host.RunFrame();
        // The count after the first frame is the baseline; frames that change nothing must leave
        // it as it is.
        var drawn = _displays.Phone.RenderCount;
        for (var i = 0; i < 3; i++)
            _host.RunFrame();
        Assert.Equal(drawn, _displays.Phone.RenderCount);

        image.Color = Color.Red;
        _host.RunFrame();
        Assert.Equal(drawn + 1, _displays.Phone.RenderCount);
        // This captured frame follows the redraw and changes nothing itself, so the window must
        // still show the red button when drawing is skipped.
        var capture = _host.CaptureFrameAsync();
        _host.RunFrame();
        var pixels = await capture.WaitAsync(TimeSpan.FromSeconds(30));
        var at = _displays.ToWindow(_displays.Phone, new Vector2(150, 812 - 350));
        Assert.True(pixels.IsNear((int)at.X, (int)at.Y, Color.Red, 6), $"button is {pixels[(int)at.X, (int)at.Y]}");
    }

    [Fact]
    public void AnIdleWindowSlowsDownAndATapThroughTheWindowSystemOrAChangeWakesIt()
    {
        using var mouse = XScreen.OpenCurrent();
        Assert.NotNull(mouse);
        _host.SkipUnchangedFrames = true;
        _host.Loop.Time.TargetFrameRate = 60;
        AddButton(_displays.Phone, "phone-button", new Vector2(100, 300));
        var image = _host.Loop.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Image>()).Single();
        var at = _host.Position + _displays.ToWindow(_displays.Phone, new Vector2(150, 812 - 350));
        mouse.MoveTo((int)at.X, (int)at.Y);
        // Forty frames without a change, with the pointer resting on the button, let the window
        // become idle.
        for (var i = 0; i < 40; i++)
            _host.RunFrame();
        Assert.True(_host.IsIdle, "forty unchanged frames make the window idle");

        // Idle frames come at most ten a second: ten of them take at least half a second (at sixty, a sixth).
        var before = _host.Loop.Time.UnscaledElapsed;
        for (var i = 0; i < 10; i++)
            _host.RunFrame();
        Assert.True(_host.Loop.Time.UnscaledElapsed - before >= TimeSpan.FromSeconds(0.5), $"ten idle frames took {_host.Loop.Time.UnscaledElapsed - before}");

        // A tap while the idle window waits is read, wakes it and clicks.
        var tap = Task.Run(async () =>
        {
            // At the idle pace of at most ten frames a second, a wait lasts about 100 ms, so a
            // press after 20 ms arrives in the middle of one.
            await Task.Delay(20);
            mouse.Button(down: true);
            await Task.Delay(12);
            mouse.Button(down: false);
        });
        for (var i = 0; i < 80 && !tap.IsCompleted; i++)
            _host.RunFrame();
        Assert.True(tap.IsCompleted);
        for (var i = 0; i < 3; i++)
            _host.RunFrame();
        Assert.Equal(["phone-button"], _clicks);

        // The tap woke the window, so it needs another run of unchanged frames before the second
        // half can test waking by a change.
        for (var i = 0; i < 40; i++)
            _host.RunFrame();
        Assert.True(_host.IsIdle);
        var drawn = _displays.Phone.RenderCount;
        image.Color = Color.Red;
        // A single frame has to do both: leave the idle state and draw the new colour.
        _host.RunFrame();
        Assert.False(_host.IsIdle, "a change ends the idle time");
        Assert.Equal(drawn + 1, _displays.Phone.RenderCount);
    }

    [Fact]
    public void AnIdleWindowSleepsOnItsConnectionUntilAPressComesOrTheFrameIsDue()
    {
        using var mouse = XScreen.OpenCurrent();
        Assert.NotNull(mouse);
        Assert.True(X11EventWait.IsAvailable, "the window is on an X display");
        var at = _host.Position + new Vector2(20, 20);
        mouse.MoveTo((int)at.X, (int)at.Y);
        _host.RunFrame();

        // Nothing to read within the time given: the wait ends at its time-out.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Wait returns true on a time-out too, so its result cannot tell whether an event came.
        // The press count below serves for that.
        Assert.True(X11EventWait.Wait(1));
        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(5), $"a wait of a millisecond took {waited.Elapsed}");

        // A press that comes while the window sleeps ends the wait at once, not at its time-out of a minute.
        var presses = X11ButtonPresses.Count;
        var press = Task.Run(async () =>
        {
            // The delay gives this thread time to enter the wait. The release follows the press so
            // that the button is not left down.
            await Task.Delay(50);
            mouse.Button(down: true);
            mouse.Button(down: false);
        });
        waited.Restart();
        // Other events may end a wait as well, so it is repeated until a frame has read the press.
        // The wait of 60 seconds is longer than the 20 allowed, so sleeping through the press
        // fails the test.
        while (X11ButtonPresses.Count == presses && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Assert.True(X11EventWait.Wait(60_000));
            _host.RunFrame();
        }
        Assert.True(press.IsCompleted);
        Assert.True(X11ButtonPresses.Count > presses, "the press was read");
        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), $"the press ended the wait after {waited.Elapsed}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASlowAnimationIsShownTwiceASecondAtMostAndKeepsTheWindowIdleWhereAnyOtherChangeWakesIt(bool slow)
    {
        _host.SkipUnchangedFrames = true;
        _host.Loop.Time.TargetFrameRate = 60;
        AddButton(_displays.Phone, "phone-button", new Vector2(100, 300));
        var image = _host.Loop.Scenes.ActiveScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Image>()).Single();
        for (var i = 0; i < 40; i++)
            _host.RunFrame();
        Assert.True(_host.IsIdle);

        // Every other frame the shape steps, told as a slow change or not.
        var step = 0;
        var stepping = _host.Loop.On(FramePhase.Update, () =>
        {
            // Only even calls step, so 20 frames make 10 steps. Step 2 is blue, 4 red, 6 blue and
            // so on, so each step differs from the one before.
            if (++step % 2 != 0)
                return;
            image.Color = step % 4 == 0 ? Color.Red : Color.Blue;
            if (slow)
                _host.Loop.Time.NoteSlowChange();
        });
        var drawn = _displays.Phone.RenderCount;
        var started = _host.Loop.Time.UnscaledElapsed;
        for (var i = 0; i < 20; i++)
            _host.RunFrame();
        var seconds = (_host.Loop.Time.UnscaledElapsed - started).TotalSeconds;
        // Stops the stepping before the checks, so the frames that follow bring no new change.
        stepping.Dispose();
        if (!slow)
        {
            // Ordinary changes are each drawn: ten steps, ten renders. The last step falls in the
            // twentieth frame, so the window cannot be idle yet.
            Assert.Equal(drawn + 10, _displays.Phone.RenderCount);
            Assert.False(_host.IsIdle);
            return;
        }
        Assert.True(_host.IsIdle);
        // One show for each full interval that passed, plus one because the first may come right
        // at the start. With an interval of half a second, a run of 2 seconds allows 2 / 0.5 + 1 =
        // 5. At least one must come, or the animation would stand still.
        Assert.InRange(_displays.Phone.RenderCount - drawn, 1, (int)(seconds / WindowHost.IdleSlowShowSeconds) + 1);

        // The step last held back still shows, and the window stays idle meanwhile.
        var last = image.Color;
        for (var i = 0; i < 10; i++)
            _host.RunFrame();
        Assert.True(_host.IsIdle);
        Assert.True(_displays.Phone.ReadPixels().IsNear(150, 812 - 350, last, 6), "the last step was never shown");

        // A step that comes with posted work (a room message) is shown at once.
        for (var i = 0; i < 3; i++)
            _host.RunFrame();
        drawn = _displays.Phone.RenderCount;
        _host.Loop.Post(() =>
        {
            image.Color = Color.Green;
            _host.Loop.Time.NoteSlowChange();
        });
        _host.RunFrame();
        Assert.Equal(drawn + 1, _displays.Phone.RenderCount);
    }

    [Fact]
    public async Task WorkDoneAStepAFrameRunsAtFullPaceBehindAStillScreenAndPostedWorkWakesAnIdleWindow()
    {
        _host.SkipUnchangedFrames = true;
        _host.Loop.Time.TargetFrameRate = 60;
        AddButton(_displays.Phone, "phone-button", new Vector2(100, 300));
        for (var i = 0; i < 40; i++)
            _host.RunFrame();
        Assert.True(_host.IsIdle);

        // Rows built one a frame: nothing on screen changes, yet no frame of the work waits at the idle pace.
        var steps = 0;
        var work = _host.Loop.Run(async () =>
        {
            // The count goes up only after the wait has resumed, so 20 means that each wait came
            // back.
            for (; steps < 20; steps++)
                await Awaitables.NextWorkFrame(loop: _host.Loop);
        });
        var idleWhileWorking = 0;
        // A bound of 200 frames for 20 steps keeps stalled work from looping forever.
        for (var i = 0; i < 200 && !work.IsCompleted; i++)
        {
            _host.RunFrame();
            // The frame in which the work completes is not counted, since the window may go idle
            // from then on.
            idleWhileWorking += _host.IsIdle && !work.IsCompleted ? 1 : 0;
        }
        // Also rethrows an exception from the work, which IsCompleted alone would hide.
        await work.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, idleWhileWorking);
        Assert.Equal(20, steps);

        // Once the work is done the window goes idle again.
        for (var i = 0; i < 40; i++)
            _host.RunFrame();
        Assert.True(_host.IsIdle, "a window whose work is done idles again");

        // Work posted from another thread while the idle window sleeps runs in the very next frame.
        var ranInFrame = -1;
        var posting = Task.Run(async () =>
        {
            await Task.Delay(20);
            _host.Loop.Post(() => ranInFrame = _host.Loop.Time.FrameCount);
        });
        var frameBefore = _host.Loop.Time.FrameCount;
        for (var i = 0; i < 80 && ranInFrame < 0; i++)
            _host.RunFrame();
        await posting;
        Assert.True(ranInFrame > frameBefore, "the posted work ran");
    }

    /// <summary>
    /// Adds a green 100 x 100 button that records its name when clicked. Anchors and pivot at zero
    /// make bottomLeft an offset from the display's bottom left corner, and the constant pixel size
    /// keeps one unit at one display pixel. Its centre is therefore bottomLeft + 50, which tests
    /// turn into a row from the top as height - (y + 50).
    /// </summary>
    private void AddButton(Display display, string name, Vector2 bottomLeft)
    {
        var canvas = Engine.Canvas.Canvas.Create("canvas", display);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var box = Engine.Canvas.Canvas.CreateElement(name, canvas.RectTransform);
        box.AnchorMin = box.AnchorMax = box.Pivot = Vector2.Zero;
        box.SizeDelta = new Vector2(100, 100);
        box.AnchoredPosition = bottomLeft;
        box.SceneObject.AddComponent<Image>(i => i.Color = Color.Green);
        // Hands over the test's own list; without this the clicks would go into the recorder's
        // private one.
        box.SceneObject.AddComponent<ClickRecorder>(r => r.Clicks = _clicks);
    }

    private sealed class ClickRecorder : Behaviour, IPointerClickHandler
    {
        public List<string> Clicks { get; set; } = [];

        public void OnPointerClick(PointerEventData e) => Clicks.Add(Name);
    }
}
