using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Displays;

/// <summary>Something a display draws and sends pointers to: a canvas or a retained-mode panel.</summary>
public interface IDisplayLayer
{
    /// <summary>Layers draw by ascending order; pointers go to the highest one that takes them.</summary>
    int SortOrder { get; }

    /// <summary>Sizes and lays the layer out for its display; runs every frame, with or without a window.</summary>
    void Layout(Vector2 pixels);

    /// <summary>Draws the layer into the display's surface.</summary>
    void Draw(Painter painter);

    /// <summary>The scene object under a display pixel for canvas layers; null when nothing there takes pointers.</summary>
    SceneObject? HitTest(Vector2 pixel);
}
