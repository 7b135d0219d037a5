using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>Where the cloud layer's continuations go back to.</summary>
internal static class CloudThreads
{
    /// <summary>The main loop when the caller runs on it, else none (work then stays where it resumes).</summary>
    public static MainLoop? CallingLoop() => MainLoop.Current is { IsMainThread: true } loop ? loop : null;
}
