namespace Tavlora.Engine.Text;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>It runs out of the rectangle.</summary>
    Overflow = 0,

    /// <summary>It is cut at the last character that fits with an ellipsis after it.</summary>
    Ellipsis = 1,
}
