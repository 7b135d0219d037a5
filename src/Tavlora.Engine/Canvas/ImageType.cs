namespace Tavlora.Engine.Canvas;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: the sprite's border keeps its size.</summary>
    Sliced,

    /// <summary>Only the part the fill amount shows.</summary>
    Filled,
}
