using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>Where the cloud layer's continuations go back to.</summary>
internal static class CloudThreads
{
    /// <summary>
    /// The main loop when the caller runs inside it (its context is current), else none: work then stays where it
    /// resumes, and never waits for a loop that nobody runs.
    /// </summary>
    public static MainLoop? CallingLoop() => (SynchronizationContext.Current as MainLoopSynchronizationContext)?.Loop;
}
