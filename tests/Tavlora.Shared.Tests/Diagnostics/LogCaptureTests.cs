/*
 * Checks which log lines a capture collects: those written in the flow that opened it, by a thread
 * started from that flow and inside a nested capture, but none from a flow that did not inherit
 * it. A sink added beside the captures receives lines from both flows, which shows that the
 * foreign line was really written. Closing a capture ends its collecting.
 */
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Shared.Tests.Diagnostics;

public sealed class LogCaptureTests
{
    [Fact]
    public async Task A_capture_sees_its_own_flow_and_its_threads_but_not_other_flows_while_sinks_see_every_line()
    {
        var sunk = new List<string>();
        using var sink = Log.AddSink(e =>
        {
            lock (sunk)
                sunk.Add(e.Message);
        });
        using var outer = Log.Capture();

        // Another flow (another test, say) writes while ours is open: only the process-wide sink sees it.
        Task<string[]> other;
        // Task.Run normally carries the caller's execution context into the task. Suppressing that
        // makes the task a separate flow rather than a child of the one holding the outer capture.
        using (ExecutionContext.SuppressFlow())
        {
            other = Task.Run(() =>
            {
                using var mine = Log.Capture();
                Log.Error("capture-other-flow");
                return mine.Entries.Select(e => e.Message).ToArray();
            });
        }
        Log.Info("capture-own-flow");
        var thread = new Thread(() => Log.Warning("capture-own-thread"));
        thread.Start();
        thread.Join();
        await Task.Yield();
        string[] inner;
        using (var nested = Log.Capture())
        {
            Log.Info("capture-nested");
            inner = nested.Entries.Select(e => e.Message).ToArray();
        }
        Log.Info("capture-after-nested");

        Assert.Equal(["capture-other-flow"], (await other).Where(m => m.StartsWith("capture-", StringComparison.Ordinal)));
        Assert.Equal(["capture-nested"], inner);
        // The nested line appears here as well as in the inner list, so an inner capture does not
        // take lines away from the outer one.
        Assert.Equal(["capture-own-flow", "capture-own-thread", "capture-nested", "capture-after-nested"],
            outer.Entries.Select(e => e.Message).Where(m => m.StartsWith("capture-", StringComparison.Ordinal)));
        lock (sunk)
            Assert.Contains("capture-other-flow", sunk);
    }

    [Fact]
    public void A_closed_capture_collects_nothing_more()
    {
        var capture = Log.Capture();
        capture.Dispose();
        Log.Info("capture-after-close");
        Assert.Empty(capture.Entries);
    }
}
