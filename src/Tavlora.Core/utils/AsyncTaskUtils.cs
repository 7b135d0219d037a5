using Tavlora.Engine.Loop;

namespace Tavlora.Core.Utils;

/// <summary>Frame-based helpers for tasks on the main loop.</summary>
public static class AsyncTaskUtils
{
    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="frames"/> frames (at once, inside the call, for 0 or
    /// less). The returned task is meant to be forgotten: a failure of the action ends up in it, not with the caller.
    /// </summary>
    public static async Task WaitFrames(Action? action, int frames)
    {
        for (var i = 0; i < frames; i++)
            await Awaitables.NextFrame();
        action?.Invoke();
    }
}
