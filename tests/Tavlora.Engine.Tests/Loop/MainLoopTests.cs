/*
 * Checks the frame loop itself: the order of its phases, how it survives failing handlers, how it
 * keeps time, and which loop counts as current. Handlers are attached with Loop.On, and each pump
 * step runs one frame through the phases. Timing tests choose the frame length, so expected totals
 * follow from frames x length x scale. The last test needs a second loop and switches between the
 * two to show that their stored items stay apart.
 */
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Tests.Loop;

public sealed class MainLoopTests
{
    /// <summary>
    /// Keeps its own list, so the component hooks are checked apart from the loop handlers and
    /// their relative order is not asserted.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
    }

    [Fact]
    public void Phases_run_in_order_with_component_hooks_and_continuations_between()
    {
        using var pump = new FramePump();
        var calls = new List<string>();
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        pump.Loop.On(FramePhase.Input, () => calls.Add("Input"));
        // The order value ranks handlers within a phase only: this one with 10 still runs before
        // the LateUpdate handler with -1.
        pump.Loop.On(FramePhase.Update, () => calls.Add("Update-handler"), order: 10);
        pump.Loop.On(FramePhase.Draw, () => calls.Add("Draw"));
        pump.Loop.On(FramePhase.EndOfFrame, () => calls.Add("EndOfFrame"));
        pump.Loop.On(FramePhase.LateUpdate, () => calls.Add("LateUpdate-handler"), order: -1);
        // A next-frame wait resumes after the Update handlers and before LateUpdate, so late
        // handlers see what the continuation did.
        _ = pump.Run(async () =>
        {
            await Awaitables.NextFrame();
            calls.Add("Continuation");
        });
        // Drops whatever the hooks recorded before the measured frame.
        recorder.Calls.Clear();

        pump.Step();

        Assert.Equal(["Input", "Update-handler", "Continuation", "LateUpdate-handler", "Draw", "EndOfFrame"], calls);
        Assert.Equal(["Update", "LateUpdate"], recorder.Calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        using var pump = new FramePump();
        using var log = Log.Capture();
        var after = 0;
        // Registered ahead of the counting handler, so the count shows that the same phase carries
        // on after the exception. Two log entries in two frames show that the failing handler
        // stays attached.
        pump.Loop.On(FramePhase.Update, () => throw new InvalidOperationException("boom"));
        pump.Loop.On(FramePhase.Update, () => after++);

        pump.Step(frames: 2);

        Assert.Equal(2, after);
        Assert.Equal(2, log.Count("boom"));
    }

    [Fact]
    public void A_removed_handler_stops_running()
    {
        using var pump = new FramePump();
        var count = 0;
        var handle = pump.Loop.On(FramePhase.Draw, () => count++);
        pump.Step();
        // Disposing the handle is what detaches the handler; the count then stays at 1 through the
        // second frame.
        handle.Dispose();
        pump.Step();
        Assert.Equal(1, count);
    }

    [Fact]
    public void Time_tracks_frames_scaled_and_unscaled_time()
    {
        using var pump = new FramePump(TimeSpan.FromMilliseconds(100));
        pump.Step(frames: 3);
        pump.Time.TimeScale = 8f;
        pump.Step(frames: 2);

        Assert.Equal(5, pump.Time.FrameCount);
        Assert.Equal(TimeSpan.FromMilliseconds(500), pump.Time.UnscaledElapsed);
        // Three frames at scale 1 give 300 ms and two at scale 8 give 2 x 800 = 1600 ms, while the
        // unscaled total is 5 x 100 = 500 ms.
        Assert.Equal(TimeSpan.FromMilliseconds(300 + 1600), pump.Time.Elapsed);
        Assert.Equal(0.8f, pump.Time.DeltaTime, 5);
        Assert.Equal(0.1f, pump.Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void A_long_stall_counts_only_up_to_the_maximum_delta_in_scaled_time()
    {
        using var pump = new FramePump();
        // The step must be longer than MaximumDelta, otherwise nothing is cut. Unscaled time keeps
        // the full 5 s.
        pump.Step(TimeSpan.FromSeconds(5));
        Assert.Equal(TimeSpan.FromSeconds(5), pump.Time.UnscaledDelta);
        Assert.Equal(pump.Time.MaximumDelta, pump.Time.Delta);
    }

    /// <summary>
    /// NaN needs its own case because a comparison such as scale &lt; 0 is false for it. Zero is
    /// not listed, as it is the valid value for pausing.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_is_refused(float scale)
    {
        using var pump = new FramePump();
        Assert.Throws<ArgumentOutOfRangeException>(() => pump.Time.TimeScale = scale);
    }

    [Fact]
    public void Current_is_the_pump_loop_on_its_thread_and_inside_its_frames()
    {
        using var pump = new FramePump();
        MainLoop? seen = null;
        pump.Loop.On(FramePhase.Update, () => seen = MainLoop.Current);
        pump.Step();
        Assert.Same(pump.Loop, MainLoop.Current);
        Assert.Same(pump.Loop, seen);
    }

    /// <summary>
    /// A mutable object, so tests can tell a stored instance from a fresh one by its identity or by
    /// a Value other than 0.
    /// </summary>
    private sealed class Note
    {
        public int Value;
    }

    [Fact]
    public async Task The_current_loop_follows_the_flow_and_each_loop_and_isolated_flow_keeps_its_own_items()
    {
        using var first = new FramePump();
        var second = new MainLoop(new ManualClock(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        first.Loop.Item(static _ => new Note()).Value = 1;
        // Task.Run carries the execution context along, so the pump's loop is current on the pool
        // thread too.
        await Task.Run(() => Assert.Same(first.Loop, MainLoop.Current));
        // Makes the second loop current for the duration of the callback. Its Note is new with
        // Value 0, and the clock reads the 2030 start time.
        second.Run(() =>
        {
            Assert.Same(second, MainLoop.Current);
            Assert.Equal(0, MainLoop.Current!.Item(static _ => new Note()).Value);
            Assert.Equal(2030, MainLoop.CurrentClock.UtcNow.Year);
        });
        Assert.Same(first.Loop, MainLoop.Current);
        // The factory runs only if the loop has no such item yet; 1 shows that the earlier
        // instance came back.
        Assert.Equal(1, first.Loop.Item(static _ => new Note()).Value);

        var shared = DetachedItems.Current.Item(static () => new Note());
        // Until disposed, this flow has its own set of items. The set must survive an await and
        // flow into Task.Run, and the shared instance must return afterwards.
        using (DetachedItems.Isolate())
        {
            Assert.NotSame(shared, DetachedItems.Current.Item(static () => new Note()));
            await Task.Yield();
            Assert.Same(DetachedItems.Current.Item(static () => new Note()), await Task.Run(() => DetachedItems.Current.Item(static () => new Note())));
        }
        Assert.Same(shared, DetachedItems.Current.Item(static () => new Note()));
    }
}
