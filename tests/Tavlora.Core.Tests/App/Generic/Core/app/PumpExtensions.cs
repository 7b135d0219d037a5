using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

internal static class PumpExtensions
{
    /// <summary>Steps frames until <paramref name="task"/> ends (socket work may need real time), failing after a generous time-out.</summary>
    public static void Drive(this FramePump pump, Task task, int seconds = 30)
    {
        pump.StepUntil(() => task.IsCompleted, "the task to end", TimeSpan.FromSeconds(seconds));
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, failing after a generous time-out.</summary>
    public static void WaitFor(this FramePump pump, Func<bool> condition, int seconds = 30) =>
        pump.StepUntil(condition, "the condition to hold", TimeSpan.FromSeconds(seconds));
}
