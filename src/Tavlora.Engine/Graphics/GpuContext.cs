namespace Tavlora.Engine.Graphics;

/// <summary>
/// Counts OpenGL contexts: the window host bumps the generation when it opens and when it closes, so GPU
/// copies made under an earlier window are known to be gone and are made again instead of being used.
/// </summary>
internal static class GpuContext
{
    private static int _generation;

    /// <summary>The current context's generation.</summary>
    public static int Generation => Volatile.Read(ref _generation);

    /// <summary>The window opened or closed: every GPU object made before is invalid.</summary>
    public static void Changed() => Interlocked.Increment(ref _generation);
}
