using System.Numerics;
using Tavlora.Engine.Input;

namespace Tavlora.Engine.Displays;

/// <summary>A layer that handles pointers itself (a retained-mode panel) rather than through scene objects.</summary>
public interface IPointerLayer : IDisplayLayer
{
    /// <summary>True when the layer takes a pointer at this display pixel.</summary>
    bool Contains(Vector2 pixel);

    /// <summary>Handles one touch of this frame, in display pixels.</summary>
    void HandleTouch(Touch touch);

    /// <summary>Handles a turn of the mouse wheel at a display pixel (positive y away from the user); by default nothing.</summary>
    void HandleWheel(Vector2 pixel, Vector2 delta)
    {
    }
}
