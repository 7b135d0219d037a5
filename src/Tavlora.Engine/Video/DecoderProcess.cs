using System.Diagnostics;

namespace Tavlora.Engine.Video;

/// <summary>What the ffmpeg-backed video and camera sources share about their decoder process.</summary>
internal static class DecoderProcess
{
    /// <summary>Ends the decoder (and anything it started) unless it ended by itself, and lets it go.</summary>
    public static void End(Process? process)
    {
        if (process == null)
            return;
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended by itself.
        }
        process.Dispose();
    }
}
