using System.Globalization;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;

namespace Tavlora.App;

internal static class Program
{
    /// <summary>The colour of the empty window.</summary>
    internal static readonly Color Background = Color.FromBytes(0x1E, 0x2A, 0x38);

    /// <summary>
    /// Opens the window and runs it until it is closed. Options: "--frames N" stops after N frames (for tests);
    /// "--screenshot PATH" writes the last frame as a PNG.
    /// </summary>
    private static int Main(string[] args)
    {
        var frames = 0;
        string? screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option: {args[i]}");
                    Console.Error.WriteLine("Usage: Tavlora.App [--frames N] [--screenshot PATH]");
                    return 2;
            }
        }

        try
        {
            using var host = new WindowHost(new WindowOptions { ClearColor = Background });
            if (screenshot != null && frames > 0)
            {
                host.Run(frames - 1);
                var shot = host.SaveScreenshotAsync(screenshot);
                host.RunFrame();
                if (!shot.IsCompletedSuccessfully)
                    throw new IOException($"The screenshot could not be written to {screenshot} ({shot.Status}).", shot.Exception?.InnerException);
            }
            else
            {
                host.Run(frames);
            }
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Tavlora stopped: {e.Message}");
            return 1;
        }
    }
}
