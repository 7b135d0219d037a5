namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Refuses to repeat a loop that has no child step to stand on.</summary>
/// <remarks>
/// Such a loop would re-test itself without ever giving its thread a step, which freezes the main loop (or
/// overflows the stack); failing the thread with a clear error keeps the match and the frame loop alive.
/// </remarks>
internal static class LoopGuard
{
    public static void RequireChildSteps(ContextNode loop)
    {
        if (!loop.HasChildSteps)
            throw new InvalidOperationException("Loop " + loop.BlockName + " has no steps to repeat");
    }
}
