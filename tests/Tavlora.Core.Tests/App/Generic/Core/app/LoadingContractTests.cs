/*
 * Sets out the rules for loading a system, using ProbeSystem as the system under test. Unless
 * Immediate is set, a load stays open until the test settles its entry in Pending, so the test
 * decides the order in which loads end; Loads counts how many were started. Load returns the
 * shared task, WaitLoading follows whichever load is current, and a FramePump is stepped where a
 * result has to reach its waiters.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ShellCollection.Name)]
public sealed class LoadingContractTests
{
    [Fact]
    public void A_load_runs_once_for_every_caller_and_a_forced_one_takes_over_the_tracker()
    {
        using var pump = new FramePump();
        var system = new ProbeSystem();
        var first = system.Load();
        Assert.Same(first, system.Load());
        Assert.Equal(1, system.Loads);

        var forced = system.Load(force: true);
        Assert.Equal(2, system.Loads);
        Assert.NotSame(first, forced);
        // Pending[1] belongs to the forced load. The first load is left open on purpose, and
        // isLoaded must turn true without it.
        system.Pending[1].SetResult();
        pump.WaitFor(() => system.isLoaded);
        Assert.True(forced.IsCompletedSuccessfully && !first.IsCompleted);
        // Once the system is loaded, another Load returns a finished task and the count stays at
        // 2.
        Assert.True(system.Load().IsCompletedSuccessfully);
        Assert.Equal(2, system.Loads);
    }

    [Fact]
    public void A_failed_load_is_not_loaded_fails_its_waiters_and_starts_again_on_the_next_call()
    {
        using var pump = new FramePump();
        var system = new ProbeSystem();
        Task? waiting = null;
        // No load has been started yet, so WaitLoading starts one itself. That is why Pending[0]
        // exists on the next line.
        _ = pump.Run(() => waiting = system.WaitLoading());
        system.Pending[0].SetException(new IOException("offline"));
        pump.WaitFor(() => waiting!.IsCompleted);
        Assert.False(system.isLoaded);
        // Task.Exception wraps the failure in an AggregateException, so the real error is its
        // inner one.
        Assert.IsType<IOException>(Assert.IsType<AggregateException>(waiting!.Exception).InnerException);

        _ = pump.Run(() => waiting = system.WaitLoading());
        Assert.Equal(2, system.Loads);
        system.Pending[1].SetResult();
        pump.WaitFor(() => waiting!.IsCompleted);
        Assert.True(waiting!.IsCompletedSuccessfully && system.isLoaded);
    }

    [Fact]
    public void A_waiter_follows_a_load_that_replaced_the_one_it_waited_for()
    {
        using var pump = new FramePump();
        var system = new ProbeSystem();
        Task? waiting = null;
        _ = pump.Run(() => waiting = system.WaitLoading());
        _ = system.Load(force: true);
        // The replaced load fails while the forced one is still open. The steps that follow give
        // the waiter time to react, and it must keep waiting for the second load.
        system.Pending[0].SetException(new IOException("first failed"));
        pump.Step(3);
        Assert.False(waiting!.IsCompleted);
        system.Pending[1].SetResult();
        pump.WaitFor(() => waiting.IsCompleted);
        Assert.True(waiting.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task Waiting_with_a_time_out_gives_up_with_a_log_line()
    {
        using var pump = new FramePump();
        using var log = Log.Capture();
        var system = new ProbeSystem();
        Task<bool>? waiting = null;
        _ = pump.Run(() => waiting = system.WaitLoadingWithTimeout(0.5f));
        // The limit is 0.5 seconds. It must not be reached after 20 steps but must have passed
        // after 40, which fits a step of roughly 12.5 to 25 milliseconds.
        pump.Step(20);
        Assert.False(waiting!.IsCompleted);
        pump.Step(20);
        Assert.True(waiting.IsCompletedSuccessfully);
        // Giving up is reported as false and not as an exception.
        Assert.False(await waiting);
        Assert.Contains(log.Entries, e => e.Message == "Loading ProbeSystem timed out");
    }

    [Fact]
    public void Reset_forgets_the_load_and_a_new_instance_starts_unloaded()
    {
        ProbeSystem.Instance.ResetInstance();
        var system = ProbeSystem.Instance;
        system.Immediate = true;
        _ = system.Load();
        Assert.True(system.isLoaded);
        // Reset clears the loaded state but keeps the instance. ResetLoading then starts a load,
        // the second on this instance, while ResetInstance below replaces the shared instance
        // itself.
        system.Reset();
        Assert.False(system.isLoaded);
        _ = system.ResetLoading();
        Assert.Equal(2, system.Loads);

        system.ResetInstance();
        Assert.NotSame(system, ProbeSystem.Instance);
        Assert.False(ProbeSystem.Instance.isLoaded);
    }

    [Fact]
    public void Behind_the_loading_screen_a_failed_load_stays_failed_and_is_reported()
    {
        using var pump = new FramePump();
        var loader = new SceneObject("Loader").AddComponent<AppLoader>();
        var reports = new List<Exception>();
        using var sink = AppAnalytics.AddReportSink(reports.Add);
        var system = new ProbeSystem();
        Task? load = null;
        // The second argument puts the load behind the loading screen. The screen must close even
        // though the load fails, and the task still carries the failure to its caller.
        _ = pump.Run(() => load = system.Load(false, true));
        pump.Step();
        Assert.True(AppLoader.IsLoading);
        system.Pending[0].SetException(new InvalidDataException("broken"));
        pump.WaitFor(() => !AppLoader.IsLoading && reports.Count > 0);
        Assert.True(load!.IsFaulted);
        Assert.False(system.isLoaded);
        Assert.Contains(reports, e => e is InvalidDataException);
        // The loader is shared through static state, so it is destroyed and its instance reset
        // before other tests run.
        loader.SceneObject.DestroyImmediate();
        AppLoader.ResetInstance();
    }
}
