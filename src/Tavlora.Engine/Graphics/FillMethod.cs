namespace Tavlora.Engine.Graphics;

/// <summary>How a filled image shows its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Grows from the left edge (or the right one when reversed).</summary>
    Horizontal,

    /// <summary>Grows from the bottom edge (or the top one when reversed).</summary>
    Vertical,

    /// <summary>Sweeps clockwise from the top (anticlockwise when reversed).</summary>
    Radial360,
}
