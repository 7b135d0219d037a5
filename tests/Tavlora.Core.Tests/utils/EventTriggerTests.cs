/*
 * Specifies an event type that accepts both plain callbacks and callbacks returning a Task. A
 * raise runs the synchronous ones first and then starts the asynchronous ones without waiting for
 * them to finish. The tests cover ordering, removal, changes made while a raise is running,
 * failure handling, cached arguments and concurrent subscription. Most subscribers append a label
 * to one shared list, so comparing that list checks which ones ran and in what order.
 */
using Tavlora.Core.Account;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Utils;

public sealed class EventTriggerTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty; tests with several
    /// phases clear it themselves.
    /// </summary>
    private readonly List<string> _calls = [];

    [Fact]
    public void Synchronous_subscribers_run_first_then_asynchronous_ones_are_started()
    {
        var trigger = new EventTrigger();
        trigger += () => _calls.Add("S1");
        trigger += AsyncOne;
        trigger += () => _calls.Add("S2");
        // Returning a Task makes this lambda an asynchronous subscriber, so it runs after S2.
        trigger += () => { _calls.Add("A2"); return Task.CompletedTask; };
        trigger.Trigger();
        Assert.Equal(["S1", "S2", "A1", "A2"], _calls);
        // Only the two synchronous subscribers are returned.
        Assert.Equal(2, trigger.GetAllSubscribers()!.Length);
    }

    [Fact]
    public void A_throwing_synchronous_subscriber_ends_the_raise()
    {
        var trigger = new EventTrigger();
        trigger += Throwing;
        trigger += () => _calls.Add("S2");
        trigger += AsyncOne;
        Assert.Throws<InvalidOperationException>(trigger.Trigger);
        // The exception reaches the caller at once, so neither S2 nor the asynchronous subscriber
        // has run.
        Assert.Empty(_calls);
        // This lambda is a new delegate that was never added, so removing it changes nothing and
        // the raise still throws.
        trigger -= () => { };
        Assert.Throws<InvalidOperationException>(trigger.Trigger);
    }

    [Fact]
    public void Only_asynchronous_subscribers_do_not_count_as_subscribers()
    {
        var trigger = new EventTrigger();
        trigger += AsyncOne;
        // The flag and the subscriber list look only at synchronous subscribers, so false here
        // doesn't mean that a raise has no effect, as the call below shows.
        Assert.False(trigger.hasSubscribers);
        Assert.Null(trigger.GetAllSubscribers());
        trigger.Trigger();
        Assert.Equal(["A1"], _calls);
    }

    [Fact]
    public void Synchronous_removal_takes_the_latest_and_asynchronous_removal_the_earliest()
    {
        var trigger = new EventTrigger();
        trigger += SyncA;
        trigger += SyncB;
        trigger += SyncA;
        // Of A, B, A the last A goes, as with ordinary delegates, leaving A, B.
        trigger -= SyncA;
        trigger.Trigger();
        Assert.Equal(["A", "B"], _calls);

        _calls.Clear();
        var asyncTrigger = new EventTrigger();
        asyncTrigger += AsyncA;
        asyncTrigger += AsyncB;
        asyncTrigger += AsyncA;
        // Here the first A goes instead, leaving B, A. The unknown subscriber removed next is
        // ignored.
        asyncTrigger -= AsyncA;
        asyncTrigger -= AsyncNever;
        asyncTrigger.Trigger();
        Assert.Equal(["B", "A"], _calls);
    }

    [Fact]
    public void Subscribers_changing_the_event_during_a_raise_affect_later_raises()
    {
        var trigger = new EventTrigger<int>();
        // Declared before it is assigned so that the lambda can refer to itself when removing
        // itself.
        Action<int>? self = null;
        self = v =>
        {
            _calls.Add("self" + v);
            trigger -= self!;
            trigger += v2 => _calls.Add("late" + v2);
        };
        trigger += self;
        trigger += v => _calls.Add("after" + v);
        trigger.Trigger(1);
        // The running raise works on the subscribers present when it began, so "late" waits for
        // the next raise, in which "self" is gone.
        Assert.Equal(["self1", "after1"], _calls);
        _calls.Clear();
        trigger.Trigger(2);
        Assert.Equal(["after2", "late2"], _calls);
    }

    [Fact]
    public void An_asynchronous_subscriber_removing_itself_does_not_stop_the_raise()
    {
        var trigger = new EventTrigger();
        Func<Task>? self = null;
        self = () =>
        {
            _calls.Add("self");
            trigger -= self!;
            return Task.CompletedTask;
        };
        trigger += self;
        trigger += AsyncB;
        trigger.Trigger();
        // Removing the current entry shifts the ones behind it, and B must still be started and
        // not skipped.
        Assert.Equal(["self", "B"], _calls);
        _calls.Clear();
        trigger.Trigger();
        Assert.Equal(["B"], _calls);
    }

    [Fact]
    public void An_asynchronous_subscriber_added_by_a_synchronous_one_starts_in_the_same_raise()
    {
        var trigger = new EventTrigger();
        // The asynchronous subscribers are read only after the synchronous ones have run, so one
        // added here still takes part in this raise.
        trigger += () => trigger += AsyncOne;
        trigger.Trigger();
        Assert.Equal(["A1"], _calls);
    }

    [Fact]
    public async Task A_failing_asynchronous_subscriber_is_logged_and_reported_not_raised()
    {
        using var log = Log.Capture();
        var reports = new List<Exception>();
        using var sink = AppAnalytics.AddReportSink(reports.Add);
        // Holds the subscriber at its await, so Trigger has already returned when the failure
        // happens and can't throw it.
        var release = new TaskCompletionSource();
        var trigger = new EventTrigger<string>();
        trigger += async text =>
        {
            await release.Task;
            throw new InvalidOperationException("async subscriber failed: " + text);
        };
        trigger.Trigger("evt-7a1");
        release.SetResult();
        // The failure is handled after Trigger returns, possibly on another thread, so the log and
        // the report sink are polled. The marker in the message picks out this failure among
        // others.
        await WaitUntil(() => log.Contains("async subscriber failed: evt-7a1", LogLevel.Error));
        await WaitUntil(() => reports.Any(r => r.Message.Contains("evt-7a1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Cached_arguments_feed_raises_without_arguments()
    {
        var trigger = new EventTrigger<string?, int>();
        trigger += (a, b) => _calls.Add($"{a}:{b}");
        // Before anything is cached, the type defaults are passed: null prints as nothing and the
        // int as 0.
        trigger.TriggerWithParamCache();
        trigger.SetCacheParam("key", 3);
        trigger.Trigger("x", 1);
        // The explicit raise with "x" and 1 has not overwritten the cache, so "key" and 3 are
        // sent.
        trigger.TriggerWithParamCache();
        Assert.Equal([":0", "x:1", "key:3"], _calls);

        trigger.Clear();
        trigger.TriggerWithParamCache();
        // Clear removes the subscribers but keeps the cached arguments, which the subscriber added
        // next receives.
        Assert.Equal(3, _calls.Count);
        trigger += (a, b) => _calls.Add($"new {a}:{b}");
        trigger.TriggerWithParamCache();
        Assert.Equal("new key:3", _calls[^1]);
    }

    [Fact]
    public void Later_asynchronous_subscribers_see_a_cache_changed_during_the_raise()
    {
        var trigger = new EventTrigger<string>();
        trigger.SetCacheParam("first");
        trigger += v => _calls.Add("sync " + v);
        trigger += v => { trigger.SetCacheParam("second"); _calls.Add("a1 " + v); return Task.CompletedTask; };
        trigger += v => { _calls.Add("a2 " + v); return Task.CompletedTask; };
        trigger.TriggerWithParamCache();
        // The cache is read again for each asynchronous subscriber as it is started: the first
        // gets "first" and then changes it, so the second gets "second".
        Assert.Equal(["sync first", "a1 first", "a2 second"], _calls);
    }

    [Fact]
    public void Operators_change_the_event_they_are_given()
    {
        var owner = new Owner();
        var same = owner.Clicked;
        owner.Clicked += SyncA;
        owner.Clicked += AsyncB;
        owner.Clicked.subscribe += SyncB;
        // The += on a field stores the operator's result back into it, and that result must be the
        // same object or other holders of the event would miss the new subscribers.
        Assert.Same(same, owner.Clicked);
        owner.Clicked.Trigger();
        Assert.Equal(["A", "B", "B"], _calls);
    }

    [Fact]
    public async Task Synchronous_subscription_is_safe_from_many_threads()
    {
        var trigger = new EventTrigger();
        var count = 0;
        // Eight tasks add 500 subscribers each, so a single lost update would leave the count
        // below 4000. The raise happens only after all of them have finished.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
                trigger += () => Interlocked.Increment(ref count);
        })));
        trigger.Trigger();
        Assert.Equal(4000, count);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            // Fails the test after ten seconds instead of letting it hang when the condition is
            // never met.
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(5);
        }
    }

    private Task AsyncOne()
    {
        _calls.Add("A1");
        return Task.CompletedTask;
    }

    private static void Throwing() => throw new InvalidOperationException("S1");

    private void SyncA() => _calls.Add("A");

    private void SyncB() => _calls.Add("B");

    private Task AsyncA()
    {
        _calls.Add("A");
        return Task.CompletedTask;
    }

    private Task AsyncB()
    {
        _calls.Add("B");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Never subscribed, so it can show that removing an unknown subscriber has no effect.
    /// </summary>
    private Task AsyncNever() => Task.CompletedTask;

    private sealed class Owner
    {
        public EventTrigger Clicked = new();
    }
}
