using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>
/// Clips the element's children to its rectangle (axis-aligned) for drawing and pointer hits. When the element's
/// image has a sprite, the children are drawn only where that sprite is opaque, as the image draws it (a disc sprite
/// makes a round mask); an image without a sprite but with round corners rounds the children's corners too.
/// </summary>
public sealed class Mask : Behaviour
{
    /// <summary>When false the element's own graphic is not drawn, only the clip applies.</summary>
    public bool ShowGraphic { get; set; } = true;
}
