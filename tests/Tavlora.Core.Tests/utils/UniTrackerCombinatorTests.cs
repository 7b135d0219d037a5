/*
 * Checks the extension methods that chain handlers onto tasks, and the helper that drains a queue.
 * Then runs on success, Catch on failure and Finally in both cases, and the combined task takes on
 * the outcome of the handler. Most sources are already finished, so the results do not depend on
 * timing.
 */
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Utils;

public sealed class UniTrackerCombinatorTests
{
    [Fact]
    public void Handlers_on_finished_tasks_run_before_the_combinator_returns()
    {
        var calls = new List<string>();
        _ = Task.FromResult(1).Then(v => calls.Add("then" + v));
        _ = Task.CompletedTask.Then(() => calls.Add("plain"));
        _ = Task.FromException(new IOException()).Catch(e => calls.Add(e.GetType().Name));
        _ = Task.CompletedTask.Finally(e => { calls.Add("finally" + (e == null)); return Task.CompletedTask; });
        // Nothing was awaited, so the list holds only what ran synchronously. It would be
        // incomplete if handlers were posted for later.
        Assert.Equal(["then1", "plain", "IOException", "finallyTrue"], calls);
    }

    [Fact]
    public async Task Then_passes_values_and_failures_on()
    {
        Assert.Equal("4", await Task.FromResult(2).Then(v => Task.FromResult((v * 2).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(5, await Task.CompletedTask.Then(() => Task.FromResult(5)));
        var failure = new InvalidOperationException();
        var called = false;
        var combined = Task.FromException<int>(failure).Then(_ => { called = true; return Task.CompletedTask; });
        // The same exception instance must arrive, not a wrapped one.
        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() => combined));
        Assert.False(called);
    }

    [Fact]
    public async Task Catch_yields_the_default_on_success_and_the_handler_value_on_failure()
    {
        var called = false;
        // On success the result is the default 0 and not the source's 7, so Catch does not pass
        // the value through.
        Assert.Equal(0, await Task.FromResult(7).Catch(_ => { called = true; return Task.FromResult(9); }));
        Assert.False(called);
        Assert.Equal(9, await Task.FromException<int>(new IOException()).Catch(_ => Task.FromResult(9)));
        // Cancellation counts as a failure and reaches the handler as an
        // OperationCanceledException.
        Assert.Equal("x", await Task.FromCanceled(new CancellationToken(true)).Catch(e => Task.FromResult(e is OperationCanceledException ? "x" : "y")));
    }

    [Fact]
    public async Task A_failing_handler_fails_the_combined_task()
    {
        var handlerFailure = new FormatException();
        var combined = Task.FromException(new IOException()).Catch(_ => Task.FromException(handlerFailure));
        Assert.Same(handlerFailure, await Assert.ThrowsAsync<FormatException>(() => combined));
        // The handler throws directly and returns no task. The exception must still arrive through
        // the combined task, as a throw from Then itself would fail the test here.
        var thrown = Task.FromResult(1).Then(_ => throw handlerFailure);
        Assert.Same(handlerFailure, await Assert.ThrowsAsync<FormatException>(() => thrown));
    }

    [Fact]
    public async Task Finally_does_not_pass_the_error_on()
    {
        var failure = new IOException();
        Assert.Same(failure, await Task.FromException(failure).Finally(e => Task.FromResult(e)));
        // This await must not throw, since the handler receives the error and its own success
        // decides the result.
        await Task.FromException<int>(failure).Finally((v, e) => Task.CompletedTask);
    }

    [Fact]
    public void Process_drains_the_queue_in_order()
    {
        var seen = new List<int>();
        // The return value tells whether there was anything to process, so null and empty queues
        // both give false.
        Assert.False(UniTrackerExtensions.Process<int>(null, seen.Add));
        Assert.False(UniTrackerExtensions.Process(new Queue<int>(), seen.Add));
        var queue = new Queue<int>([1, 2, 3]);
        Assert.True(UniTrackerExtensions.Process(queue, seen.Add));
        Assert.Equal([1, 2, 3], seen);
        Assert.Empty(queue);
    }
}
