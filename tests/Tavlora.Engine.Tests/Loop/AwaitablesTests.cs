/*
 * Checks at which moment of a hand-stepped frame loop the engine's async waits resume. The pump is
 * created before any wait, since most waits are given no loop and rely on the current one. A test
 * then starts a wait, calls Step for an exact number of frames and inspects the task between
 * steps, so being one frame early or late fails. Where durations matter, the pump is given 100 ms
 * frames.
 */
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Tests.Loop;

public sealed class AwaitablesTests
{
    [Fact]
    public void Next_frame_resumes_once_per_frame_on_the_main_thread()
    {
        using var pump = new FramePump();
        var frames = new List<int>();
        // A set, so three resumptions on one thread leave a single id to compare with the stepping
        // thread.
        var threads = new HashSet<int>();
        var task = pump.Run(async () =>
        {
            for (var i = 0; i < 3; i++)
            {
                await Awaitables.NextFrame();
                frames.Add(pump.Time.FrameCount);
                threads.Add(Environment.CurrentManagedThreadId);
                // A failed assert here faults the task, which the IsCompletedSuccessfully check
                // below turns into a test failure.
                Assert.IsType<MainLoopSynchronizationContext>(SynchronizationContext.Current);
            }
        });

        pump.Step(frames: 2);
        // Two of the three awaits are done; completion at this point would mean that a frame
        // resumed the method more than once.
        Assert.False(task.IsCompleted);
        pump.Step();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([1, 2, 3], frames);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        using var pump = new FramePump();
        var calls = new List<string>();
        pump.Loop.On(FramePhase.Draw, () => calls.Add("Draw"));
        pump.Loop.On(FramePhase.Update, () =>
        {
            // Starts the wait in frame 1 only, so "End 1" is expected once, between the two draws
            // and before the frame count moves on.
            if (pump.Time.FrameCount == 1)
                _ = AfterEnd();
        });
        async Task AfterEnd()
        {
            await Awaitables.EndOfFrame();
            calls.Add($"End {pump.Time.FrameCount}");
        }

        pump.Step(frames: 2);

        Assert.Equal(["Draw", "End 1", "Draw"], calls);
    }

    /// <summary>
    /// Scaled delays need 1 s / (0.1 s x scale) frames: 10 at scale 1, 5 at scale 2, 20 at scale
    /// 0.5. Unscaled ones take 10 frames at any scale, even 0. Checking one frame before the end
    /// and then the last one pins the exact frame.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 10)]
    [InlineData(false, 2f, 5)]
    [InlineData(false, 0.5f, 20)]
    [InlineData(true, 2f, 10)]
    [InlineData(true, 0f, 10)]
    public void Delay_follows_scaled_or_real_time(bool unscaled, float timeScale, int expectedFrames)
    {
        using var pump = new FramePump(TimeSpan.FromMilliseconds(100));
        pump.Time.TimeScale = timeScale;
        var delay = Awaitables.Delay(TimeSpan.FromSeconds(1), unscaled);

        pump.Step(frames: expectedFrames - 1);
        Assert.False(delay.IsCompleted);
        pump.Step();
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Scaled_delay_stands_still_while_time_is_paused()
    {
        using var pump = new FramePump(TimeSpan.FromMilliseconds(100));
        pump.Time.TimeScale = 0f;
        var delay = Awaitables.Delay(0.5f);
        // 5 s of real time pass without counting towards the delay; after that, five frames at
        // scale 1 supply the full 0.5 s.
        pump.Step(frames: 50);
        Assert.False(delay.IsCompleted);
        pump.Time.TimeScale = 1f;
        pump.Step(frames: 5);
        Assert.True(delay.IsCompleted);
    }

    [Fact]
    public void A_zero_delay_still_lasts_one_frame()
    {
        using var pump = new FramePump();
        var delay = Awaitables.Delay(TimeSpan.Zero);
        // A zero delay is not complete on return, so a loop that awaits it still lets frames go
        // by.
        Assert.False(delay.IsCompleted);
        pump.Step();
        Assert.True(delay.IsCompleted);
    }

    [Fact]
    public void Wait_until_tests_now_then_once_per_frame()
    {
        using var pump = new FramePump();
        // A condition that already holds completes the wait at once, without a frame.
        Assert.True(Awaitables.WaitUntil(() => true).IsCompleted);

        var polls = 0;
        var open = false;
        var wait = Awaitables.WaitUntil(() =>
        {
            polls++;
            return open;
        });
        pump.Step(frames: 3);
        // Changing the flag between steps completes nothing by itself; the wait notices on its
        // next poll.
        open = true;
        Assert.False(wait.IsCompleted);
        pump.Step();

        Assert.True(wait.IsCompleted);
        // One poll in the call itself, three in the first steps and one in the step that sees
        // true. The further step below shows that polling ends with the wait.
        Assert.Equal(5, polls);
        pump.Step();
        Assert.Equal(5, polls);
    }

    [Fact]
    public void A_failing_condition_fails_the_wait()
    {
        using var pump = new FramePump();
        var first = true;
        // The first call sets first to false and returns that false; the second call throws. The
        // exception is therefore raised inside Step and must land in the task, not in the caller.
        var wait = Awaitables.WaitUntil(() => first ? first = false : throw new InvalidOperationException("bad"));
        pump.Step();
        Assert.True(wait.IsFaulted);
    }

    [Fact]
    public void Cancelled_waits_end_cancelled()
    {
        using var pump = new FramePump();
        using var cancel = new CancellationTokenSource();
        var waits = new[]
        {
            Awaitables.NextFrame(cancel.Token),
            Awaitables.Delay(5f, cancellation: cancel.Token),
            Awaitables.WaitUntil(() => false, cancel.Token),
            Awaitables.EndOfFrame(cancel.Token),
        };
        // Cancels while the waits are pending; the step then gives the loop a chance to settle
        // them. IsCanceled would be false for a faulted or normally finished task.
        cancel.Cancel();
        pump.Step();
        Assert.All(waits, w => Assert.True(w.IsCanceled));
    }

    [Fact]
    public void When_all_and_when_any_combine_frame_waits()
    {
        using var pump = new FramePump(TimeSpan.FromMilliseconds(100));
        var all = Awaitables.WhenAll(Awaitables.Delay(0.2f), Awaitables.Delay(0.5f));
        var any = Awaitables.WhenAny(Awaitables.Delay(0.2f), Awaitables.Delay(0.5f));
        // At 100 ms per frame the short delays end in frame 2 and the long ones in frame 5, hence
        // 2 steps and then 3 more.
        pump.Step(frames: 2);
        Assert.True(any.IsCompleted);
        Assert.False(all.IsCompleted);
        pump.Step(frames: 3);
        Assert.True(all.IsCompleted);
    }

    [Fact]
    public void Switching_to_the_main_thread_resumes_inside_a_frame_of_the_loop()
    {
        using var pump = new FramePump();
        var loopThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        int? resumedInFrame = null;
        var background = Task.Run(async () =>
        {
            await Awaitables.SwitchToMainThread(pump.Loop);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = pump.Time.FrameCount;
        });
        // The background task asks for the switch at an unpredictable moment, so the frame count
        // can't be fixed. The limit ends the test if the switch never happens.
        Assert.True(pump.StepUntil(() => background.IsCompleted, maxFrames: 100_000));
        Assert.Equal(loopThread, resumedOn);
        Assert.NotNull(resumedInFrame);
    }

    [Fact]
    public void A_completion_source_resumes_its_awaiter_on_the_loop_not_in_the_setter()
    {
        using var pump = new FramePump();
        var source = Awaitables.CompletionSource<int>();
        var got = 0;
        _ = pump.Run(async () => got = await source.Task);

        source.SetResult(7);
        // SetResult only queues the awaiter; running it inside the setter would already have made
        // this 7.
        Assert.Equal(0, got);
        pump.Step();
        Assert.Equal(7, got);
    }

    [Fact]
    public void A_failure_in_a_fire_and_forget_continuation_is_logged()
    {
        using var pump = new FramePump();
        using var log = Log.Capture();
        async void Fails()
        {
            await Awaitables.NextFrame();
            throw new InvalidOperationException("lost work");
        }
        // An async void method reports its exception to the synchronization context it started on,
        // so it has to be started inside the loop. The returned task is already complete because
        // nobody can await Fails.
        pump.Loop.Run(() =>
        {
            Fails();
            return Task.CompletedTask;
        });

        // The first frame resumes the method, and the second leaves room for the posted exception
        // to be handled.
        pump.Step(frames: 2);

        Assert.True(log.Contains("lost work", LogLevel.Error));
    }

    [Fact]
    public void A_task_that_yields_forever_does_not_hold_the_frame()
    {
        using var pump = new FramePump();
        var spins = 0;
        var stop = false;
        _ = pump.Run(async () =>
        {
            while (!stop)
            {
                spins++;
                // Each yield queues another continuation. A loop that ran its queue until empty
                // would never return from Step.
                await Task.Yield();
            }
        });
        pump.Step();
        // Lets the task finish in the remaining steps; the range then demands that it resumed at
        // least once but only a bounded number of times.
        stop = true;
        pump.Step(frames: 2);
        Assert.InRange(spins, 2, 100);
    }
}
