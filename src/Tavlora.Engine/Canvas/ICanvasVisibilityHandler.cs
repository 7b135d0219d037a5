namespace Tavlora.Engine.Canvas;

/// <summary>
/// A component told when a graphic of its object starts or stops being drawn by its canvas: the graphic is in
/// the draw pass and at least part of it lies inside its masks and the display.
/// </summary>
/// <remarks>Reported by the canvas's draw, so a loop that never draws (no window) never reports.</remarks>
public interface ICanvasVisibilityHandler
{
    /// <summary>A graphic of the object became visible.</summary>
    void OnBecameVisible();

    /// <summary>A graphic of the object stopped being visible (culled, hidden or removed from the pass).</summary>
    void OnBecameInvisible();
}
