/*
 * Follows an exception from a faulted task that nobody awaits to the error log and the crash
 * report sinks. Both sinks are attached before the world starts, then the task is dropped and
 * garbage collection is forced until its finalizer reports it.
 */
using System.Runtime.CompilerServices;
using Tavlora.Core.Account;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ShellCollection.Name)]
public sealed class UnobservedFailureTests
{
    [Fact]
    public void A_failed_task_nobody_awaits_reaches_the_error_log_and_crash_reporting()
    {
        var reports = new List<Exception>();
        var logged = new List<LogEntry>();
        // The finalizer thread that reports the failure belongs to no flow, so a process-wide sink listens.
        using var log = Log.AddSink(e =>
        {
            // Sinks are called from another thread while the test reads the lists, so both sides
            // take the lock.
            lock (logged)
                logged.Add(e);
        });
        using var sink = AppAnalytics.AddReportSink(e =>
        {
            lock (reports)
                reports.Add(e);
        });
        using var world = new ShellWorld();
        world.Pump.Step(2);

        var failure = new InvalidOperationException("nobody-awaits-7d2");
        DropFailedTask(failure);
        // One collection need not reclaim the task, so up to 20 rounds are tried, ending at the
        // first report.
        for (var round = 0; round < 20 && !Reported(reports, failure); round++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.True(Reported(reports, failure), "the unobserved failure never reached crash reporting");
        lock (logged)
            Assert.Contains(logged, e => e.Level == LogLevel.Error && e.Exception == failure
                && e.Message.Contains("A task failed without anyone awaiting it", StringComparison.Ordinal));
    }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the test's frame and keeps it
    /// alive. Reading IsFaulted does not count as observing the exception.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFailedTask(Exception failure) => _ = Task.FromException(failure).IsFaulted;

    private static bool Reported(List<Exception> reports, Exception failure)
    {
        lock (reports)
            return reports.Contains(failure);
    }
}
