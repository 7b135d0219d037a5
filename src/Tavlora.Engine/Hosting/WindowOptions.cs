using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Hosting;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Tavlora";

    /// <summary>Width of the window's drawing area in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the window's drawing area in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Whether the user may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Whether to wait for the display's vertical sync (also settable later through the loop's time).</summary>
    public bool VSync { get; init; }

    /// <summary>Frames per second to aim for; 0 or less runs as fast as possible.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The colour the window is cleared to at the start of every frame's drawing.</summary>
    public Color ClearColor { get; init; } = Color.Black;
}
