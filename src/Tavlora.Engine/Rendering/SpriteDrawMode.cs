namespace Tavlora.Engine.Rendering;

/// <summary>How a sprite renderer fills its size: stretched, in nine slices, or repeated.</summary>
public enum SpriteDrawMode
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
}
