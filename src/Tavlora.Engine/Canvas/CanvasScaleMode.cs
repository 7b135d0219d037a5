namespace Tavlora.Engine.Canvas;

/// <summary>How a canvas maps its units to the display's pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel times <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Scales so the reference resolution fills the display, matching width, height or between.</summary>
    ScaleWithScreenSize,
}
