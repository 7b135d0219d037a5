using System.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

internal static class PumpExtensions
{
    /// <summary>Steps frames until <paramref name="task"/> ends (socket work may need real time), failing after a generous time-out.</summary>
    public static void Drive(this FramePump pump, Task task, int seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "The task did not end in time.");
            pump.Step();
            if (!task.IsCompleted)
                Thread.Sleep(1);
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, failing after a generous time-out.</summary>
    public static void WaitFor(this FramePump pump, Func<bool> condition, int seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "The condition did not hold in time.");
            pump.Step();
            Thread.Sleep(1);
        }
    }
}
