/*
 * Exercises a tracker that wraps a task and remembers whether it is absent, running, succeeded or
 * failed. The tests mostly own the work through a TaskCompletionSource, so they decide exactly
 * when it ends relative to reading the tracker. That order matters: a Task taken while the work
 * runs throws its error, one read after a failure yields the default, and Outcome throws in both
 * cases. The later tests build on this with the hold-and-retry pattern, extensions that prolong a
 * tracker, and the Then, Catch and Finally chains.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Utils;

public sealed class UniTrackerTests
{
    /// <summary>
    /// Upper bound for waits on trackers that could hang. A wait returns as soon as its task ends,
    /// so the ten seconds are spent only when a test is about to fail.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The column order must match the parameters of the theory below. Absent and empty behave
    /// alike, and a failed tracker is both completed and ready to start again, which is what makes
    /// a retry possible.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool> States => new()
    {
        // state, HasStarted, HasCompleted, HasSucceeded, HasFailed, ShouldStart
        { "absent", false, false, false, false, true },
        { "empty", false, false, false, false, true },
        { "running", true, false, false, false, false },
        { "succeeded", true, true, true, false, false },
        { "failed", true, true, false, true, true },
        { "completed", true, true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void State_tests_follow_the_tracker_state(string state, bool started, bool completed, bool succeeded, bool failed, bool shouldStart)
    {
        // The cases travel as names and become trackers here. The bare tasks turn into trackers by
        // implicit conversion, and the running case uses a source that nobody completes. The null
        // case can be asked for its state because the state tests accept a null tracker.
        UniTracker<int>? tracker = state switch
        {
            "absent" => null,
            "empty" => UniTracker<int>.Empty,
            "running" => new TaskCompletionSource<int>().Task,
            "succeeded" => Task.FromResult(5),
            "failed" => Task.FromException<int>(new InvalidOperationException("boom")),
            _ => UniTracker<int>.Completed,
        };
        Assert.Equal(started, tracker.HasStarted());
        Assert.Equal(completed, tracker.HasCompleted());
        Assert.Equal(succeeded, tracker.HasSucceeded());
        Assert.Equal(failed, tracker.HasFailed());
        Assert.Equal(shouldStart, tracker.ShouldStart());
    }

    [Fact]
    public async Task A_failure_that_no_waiter_took_is_kept_by_the_tracker_and_not_reported_as_unobserved()
    {
        // The unobserved exception event is process-wide, so a unique message separates this
        // failure from those of other tests.
        var marker = "tracked failure " + Guid.NewGuid().ToString("N");
        var reported = false;
        void Watch(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            if (e.Exception.InnerExceptions.Any(x => x.Message == marker))
                reported = true;
        }
        TaskScheduler.UnobservedTaskException += Watch;
        try
        {
            var gate = new TaskCompletionSource();
            UniTracker? tracker = null;
            MakeAndFail();
            await Task.Delay(50);
            // The event is raised when a faulted task is finalized without its exception having
            // been read. Collecting makes the finalizer due and waiting lets it run; the repeats
            // catch objects that become collectable only after an earlier pass.
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            // This comes before Error is read below, so the result does not depend on the test
            // itself looking at the error.
            Assert.False(reported);

            // Creating the task in a separate function keeps it out of the test's own locals,
            // which could otherwise hold it alive through the collections. Only the tracker is
            // kept.
            void MakeAndFail()
            {
                tracker = new UniTracker(Fail(gate.Task, marker));
                gate.SetResult();
            }

            Assert.True(tracker!.HasFailed());
            Assert.Equal(marker, tracker!.Error!.Message);
        }
        finally
        {
            // The event is static and would hold the handler, with what it captures, for the rest
            // of the process.
            TaskScheduler.UnobservedTaskException -= Watch;
        }
    }

    private static async Task Fail(Task gate, string message)
    {
        // Waiting on the gate keeps the task running while the tracker is built, so the failure
        // arrives later instead of being present from the start.
        await gate;
        throw new InvalidOperationException(message);
    }

    [Fact]
    public async Task A_tracker_over_a_finished_task_is_finished_when_made()
    {
        var tracker = new UniTracker<string>(Task.FromResult("done"));
        Assert.True(tracker.HasSucceeded());
        Assert.True(tracker.Task.IsCompletedSuccessfully);
        Assert.Equal("done", await tracker.Task);
    }

    [Fact]
    public async Task Waiters_of_a_running_tracker_get_its_error_and_later_readers_the_default()
    {
        var work = new TaskCompletionSource<int>();
        UniTracker<int> tracker = work.Task;
        // The waiter has to be taken before the work fails. The read at the end of the test asks
        // the same tracker afterwards and gets 0, the default of int, instead of the exception.
        var waiter = tracker.Task;
        var failure = new InvalidOperationException("load failed");
        work.SetException(failure);

        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => waiter));
        Assert.True(tracker.HasFailed());
        Assert.True(tracker.ShouldStart());
        Assert.Same(failure, tracker.Error);
        Assert.Equal(0, await tracker.Task);
    }

    [Fact]
    public async Task The_outcome_gives_the_value_or_the_error_whether_the_work_ended_before_or_after_it_was_asked()
    {
        Assert.Equal("done", await new UniTracker<string>(Task.FromResult("done")).Outcome());
        var failure = new InvalidOperationException("save failed");
        // This work has failed before it is asked about. Task would give 0 here, whereas Outcome
        // still throws the stored error.
        var endedBefore = new UniTracker<int>(Task.FromException<int>(failure));
        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => endedBefore.Outcome()));
        var work = new TaskCompletionSource<int>();
        var running = new UniTracker<int>(work.Task);
        var asked = running.Outcome();
        work.SetException(failure);
        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => asked));
    }

    [Fact]
    public async Task A_cancelled_task_ends_the_tracker_as_failed()
    {
        var work = new TaskCompletionSource<int>();
        var tracker = new UniTracker<int>(work.Task);
        var waiter = tracker.Task;
        work.SetCanceled();
        // The Any form accepts derived types, which is needed because awaiting a cancelled task
        // throws TaskCanceledException, a subclass of the type named here.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiter);
        Assert.True(tracker.HasFailed());
        Assert.True(tracker.ShouldStart());
    }

    [Fact]
    public async Task Holder_pattern_shares_running_work_and_retries_failed_work()
    {
        UniTracker<int>? held = null;
        var starts = 0;
        var current = new TaskCompletionSource<int>();

        // A null or failed holder starts new work; a running or succeeded one hands out what it
        // has. The counter shows which path was taken.
        Task<int> Load()
        {
            if (held.ShouldStart())
            {
                starts++;
                held = current.Task;
            }

            return held!.Task;
        }

        var first = Load();
        var second = Load();
        Assert.Equal(1, starts);
        current.SetException(new TimeoutException());
        await Assert.ThrowsAsync<TimeoutException>(() => first);
        await Assert.ThrowsAsync<TimeoutException>(() => second);

        // Load reads this variable when it starts work, so the fresh source must be in place
        // before the retry. The failed tracker then lets starts go from 1 to 2, and the success
        // keeps it there.
        current = new TaskCompletionSource<int>();
        var retry = Load();
        current.SetResult(9);
        Assert.Equal(9, await retry);
        Assert.Equal(2, starts);
        Assert.Equal(9, await Load());
        Assert.Equal(2, starts);
    }

    [Fact]
    public async Task Extending_a_finished_tracker_warns_and_delays_its_task()
    {
        using var log = Log.Capture();
        var tracker = new UniTracker<int>(Task.FromResult(3));
        var extensionWork = new TaskCompletionSource();
        var extension = tracker.Extend(extensionWork.Task);

        // The text must match the logged message letter for letter, spelling included.
        Assert.Equal(1, log.Count("Trying to extend a finisehd task"));
        Assert.Same(extension, tracker.child);
        // Although the value 3 was available from the start, a Task read after the extension stays
        // incomplete until the extension ends, and then still yields 3.
        var read = tracker.Task;
        Assert.False(read.IsCompleted);
        extensionWork.SetResult();
        Assert.Equal(3, await read.WaitAsync(Generous));

        var second = tracker.Extend(Task.FromResult("x"));
        // A second extension hangs on the first one and not on the tracker, so extensions form a
        // chain through child.
        Assert.Same(second, extension.child);
    }

    [Fact]
    public async Task A_running_tracker_waits_for_its_extension()
    {
        var work = new TaskCompletionSource<int>();
        var tracker = new UniTracker<int>(work.Task);
        var extensionWork = new TaskCompletionSource();
        tracker.Extend(extensionWork.Task);
        work.SetResult(4);
        // The work has its result, but the tracker does not count as completed while its extension
        // runs. The value it ends with is the work's own 4.
        Assert.False(tracker.HasCompleted());
        extensionWork.SetResult();
        Assert.Equal(4, await tracker.Task.WaitAsync(Generous));
        Assert.True(tracker.HasSucceeded());
    }

    [Fact]
    public async Task An_extension_failing_after_the_tracker_failed_still_ends_the_tracker()
    {
        using var log = Log.Capture();
        var work = new TaskCompletionSource<int>();
        var tracker = new UniTracker<int>(work.Task);
        var extensionWork = new TaskCompletionSource();
        tracker.Extend(extensionWork.Task);
        var waiter = tracker.Task;
        var own = new InvalidOperationException("own");
        work.SetException(own);
        // The tracker's own error comes first and is the one the waiter receives. The extension's
        // later error only reaches the log, and the completion source is cleared, so the waiter is
        // not left hanging.
        extensionWork.SetException(new InvalidOperationException("extension"));

        Assert.Same(own, await Assert.ThrowsAsync<InvalidOperationException>(() => waiter.WaitAsync(Generous)));
        Assert.True(tracker.HasFailed());
        Assert.Null(tracker.completionSource);
        Assert.True(log.Contains("extension failed after the task itself had failed", LogLevel.Error));
    }

    [Fact]
    public async Task Then_on_a_failing_tracker_fails_with_the_same_error_without_running()
    {
        var work = new TaskCompletionSource<int>();
        var tracker = new UniTracker<int>(work.Task);
        var ran = false;
        var chained = tracker.Then(v =>
        {
            ran = true;
            return Task.FromResult(v * 2);
        });
        // Taken before the failure, since a Task read after it would give the default and hide the
        // error passed along the chain.
        var waiter = chained.Task;
        var failure = new InvalidOperationException();
        work.SetException(failure);

        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => waiter));
        Assert.False(ran);
        Assert.True(chained.HasFailed());
    }

    [Fact]
    public async Task Chaining_queues_work_after_the_running_tracker()
    {
        var order = new List<string>();
        var first = new TaskCompletionSource();
        UniTracker queue = first.Task;
        // The variable now holds the tail of the queue, so awaiting it covers the earlier work
        // too. Nothing is added to the list until the first task ends.
        queue = queue.Then(_ =>
        {
            order.Add("second");
            return Task.CompletedTask;
        });
        Assert.Empty(order);
        first.SetResult();
        await queue.Task.WaitAsync(Generous);
        Assert.Equal(["second"], order);
        Assert.True(queue.HasSucceeded());
    }

    [Fact]
    public async Task Catch_on_a_finished_failed_tracker_does_not_run()
    {
        var tracker = new UniTracker<int>(Task.FromException<int>(new InvalidOperationException()));
        var ran = false;
        var caught = tracker.Catch(_ =>
        {
            ran = true;
            return Task.FromResult(1);
        });
        // The failure was already there when Catch was attached, so the handler is skipped and the
        // result is the default 0, not the handler's 1.
        Assert.Equal(0, await caught.Task);
        Assert.False(ran);
    }

    [Fact]
    public async Task Finally_sees_the_value_or_the_error()
    {
        var failure = new InvalidOperationException();
        var failing = new UniTracker<int>(new TaskCompletionSource<int>().Task);
        // On failure the callback gets the default value together with the error, hence the pair
        // of 0 and the exception.
        var seen = await Task.FromException<int>(failure).Finally((v, e) => Task.FromResult((v, e)));
        Assert.Equal((0, failure), seen);
        // On success the error is null, so the callback passes 6 through; an unexpected error
        // would show up as -1.
        var ok = await new UniTracker<int>(Task.FromResult(6)).Finally((v, e) => Task.FromResult(e == null ? v : -1)).Task;
        Assert.Equal(6, ok);
        Assert.False(failing.HasCompleted());
    }

    [Fact]
    public void Plain_trackers_convert_from_tasks_and_start_empty_or_completed()
    {
        UniTracker running = new TaskCompletionSource().Task;
        Assert.False(running.ShouldStart());
        Assert.True(UniTracker.Empty.ShouldStart());
        Assert.True(UniTracker.Completed.HasSucceeded());
        Assert.True(UniTracker.Completed.Task.IsCompletedSuccessfully);
        UniTracker failed = Task.FromException(new IOException());
        Assert.True(failed.HasFailed());
        // The tracker has failed, yet its Task is a successfully completed one, because a reader
        // who comes after the failure is not given the exception.
        Assert.True(failed.Task.IsCompletedSuccessfully);
    }
}
