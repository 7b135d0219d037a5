using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>Clips the element's children to its rectangle (axis-aligned) for drawing and pointer hits.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>When false the element's own graphic is not drawn, only the clip applies.</summary>
    public bool ShowGraphic { get; set; } = true;
}
