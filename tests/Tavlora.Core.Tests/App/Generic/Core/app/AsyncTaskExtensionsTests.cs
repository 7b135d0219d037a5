/*
 * Checks the task extensions that swallow, report or query the outcome of a task. Each test
 * listens in two places: a captured log, and a sink for crash reports that keeps those made in the
 * test's own flow. The constructor sets the flow marker and adds the sink, the sink fills the list
 * and completes _reported, and tests read the list through Reports. Dispose removes both
 * listeners.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

public sealed class AsyncTaskExtensionsTests : IDisposable
{
    // Crash reports are process-wide: tests of other classes running alongside, and faulted tasks of earlier tests
    // reported when the finaliser collects them, reach every sink. A test keeps only the reports made in its own
    // flow (the marker flows into its awaits and continuations, never to other tests or the finaliser thread).
    private static readonly AsyncLocal<AsyncTaskExtensionsTests?> Flow = new();

    /// <summary>
    /// Unlike the report list, the log is not filtered by flow, so most tests look for their own
    /// exception object in it.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();
    private readonly List<Exception> _reports = [];
    private readonly IDisposable _sink;
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside the sink's
    /// callback.
    /// </summary>
    private readonly TaskCompletionSource _reported = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public AsyncTaskExtensionsTests()
    {
        // Set here so that the test method, which runs after the constructor, inherits the marker.
        Flow.Value = this;
        _sink = AppAnalytics.AddReportSink(e =>
        {
            if (Flow.Value != this)
                return;
            // A report can arrive on a pool thread while the test reads the list, so both sides
            // take this lock.
            lock (_reports)
                _reports.Add(e);
            // Try, because a second report in the same test would make SetResult throw.
            _reported.TrySetResult();
        });
    }

    public void Dispose()
    {
        _sink.Dispose();
        _log.Dispose();
    }

    [Fact]
    public async Task IgnoreError_of_a_cancelled_task_logs_reports_and_succeeds()
    {
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        // Cancellation is handled like a failure: it is logged as an error and reported, and
        // awaiting the result does not throw.
        await Task.FromCanceled(cancelled.Token).IgnoreError();
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Exception is TaskCanceledException);
        Assert.Contains(Reports(), e => e is TaskCanceledException);
    }

    [Fact]
    public async Task IgnoreError_without_logging_is_silent()
    {
        var failure = new InvalidOperationException("silent-3f9");
        await Task.FromException(failure).IgnoreError(false);
        // The caller cannot tell this 0 from a real result of 0; without logging, nothing else
        // shows the failure.
        Assert.Equal(0, await Task.FromException<int>(failure).IgnoreError(log: false));
        Assert.DoesNotContain(_log.Entries, e => e.Exception == failure);
        Assert.DoesNotContain(failure, Reports());
    }

    [Fact]
    public async Task IgnoreError_of_a_failing_task_with_a_result_yields_the_default()
    {
        var failure = new InvalidOperationException("int-failure");
        Assert.Equal(0, await Task.FromException<int>(failure).IgnoreError());
        Assert.Equal(4, await Task.FromResult(4).IgnoreError());
        Assert.Contains(failure, Reports());
    }

    [Fact]
    public async Task LogAndForget_reports_a_later_failure_once_and_nothing_for_success()
    {
        var work = new TaskCompletionSource<int>();
        var failure = new InvalidOperationException("forgotten-81c");
        // Attached while the task is still pending, so the failure set below must be picked up
        // later.
        work.Task.LogAndForget();
        Task.FromResult(1).LogAndForget();
        ((Task?)null).LogAndForget();
        // Checked before the failure is set: the finished task and the null one have caused no
        // report.
        Assert.Empty(Reports());
        work.SetException(failure);
        // The report may come from another thread after SetException returns, hence the wait with
        // a limit.
        await _reported.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Exception == failure);
        Assert.Single(Reports(), failure);
    }

    [Fact]
    public void State_tests_cover_tasks_sources_and_the_empty_task()
    {
        // A null task counts as finished successfully, so callers need no null check of their own.
        Task? empty = null;
        Assert.True(empty.HasCompleted());
        Assert.True(empty.HasSucceeded());
        Assert.False(empty.HasFailed());
        Assert.False(empty.HasCanceled());
        var source = new TaskCompletionSource<int>();
        Assert.False(source.HasCompleted());
        source.SetCanceled();
        Assert.True(source.HasCompleted());
        Assert.True(source.HasCanceled());
        Assert.False(source.HasSucceeded());
        Assert.True(Task.FromException(new IOException()).HasFailed());
        Assert.True(Task.FromResult(1).HasSucceeded());
    }

    [Fact]
    public async Task NewIfFinished_keeps_pending_sources_and_replaces_finished_ones()
    {
        // A null source gives a new pending one. While it is pending the same object comes back;
        // once cancelled, it is replaced.
        var fresh = ((TaskCompletionSource?)null).NewIfFinished();
        Assert.False(fresh.HasCompleted());
        Assert.Same(fresh, fresh.NewIfFinished());
        fresh.SetCanceled();
        Assert.NotSame(fresh, fresh.NewIfFinished());

        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        // With a token that is already cancelled, even a pending source comes back cancelled.
        Assert.True(new TaskCompletionSource<int>().NewIfFinished(cancelled.Token).HasCanceled());

        using var later = new CancellationTokenSource();
        var pending = new TaskCompletionSource<string>().NewIfFinished(later.Token);
        // CancelAsync completes after the token's callbacks have run, so the source can be checked
        // straight away.
        await later.CancelAsync();
        Assert.True(pending.HasCanceled());
    }

    /// <summary>
    /// Returns a copy made under the lock, so an assertion can walk through it while the sink adds
    /// more.
    /// </summary>
    private Exception[] Reports()
    {
        lock (_reports)
            return [.. _reports];
    }
}
