using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Input;

/// <summary>The event system's ray cast: every object under a display pixel, over canvases and world colliders alike.</summary>
public static class EventSystem
{
    /// <summary>
    /// The objects under <paramref name="pixel"/> (display pixels, y downwards), layer by layer from the top: a
    /// canvas's graphics topmost first, then a world layer's world-space canvases and the colliders its camera's
    /// ray meets, nearest first. Retained-mode panels hold no scene objects and add nothing.
    /// </summary>
    public static List<SceneObject> RaycastAll(Display display, Vector2 pixel)
    {
        ArgumentNullException.ThrowIfNull(display);
        var found = new List<SceneObject>();
        for (var i = display.Layers.Count - 1; i >= 0; i--)
        {
            switch (display.Layers[i])
            {
                case Canvas.Canvas { IsActiveAndEnabled: true } canvas:
                    found.AddRange(canvas.RaycastAll(pixel).Select(g => g.SceneObject));
                    break;
                case WorldLayer world:
                    found.AddRange(world.RaycastAll(pixel));
                    break;
            }
        }
        return found;
    }
}
