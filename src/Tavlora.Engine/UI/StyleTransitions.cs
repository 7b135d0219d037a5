namespace Tavlora.Engine.UI;

/// <summary>What a resolved style's transition list says of one property.</summary>
public static class StyleTransitions
{
    /// <summary>
    /// The duration of the transition of <paramref name="property"/> (or of "all") in whole milliseconds, or null
    /// when the style's transition list does not name it.
    /// </summary>
    public static int? TransitionMs(this Style style, string property)
    {
        ArgumentNullException.ThrowIfNull(style);
        var names = style.TransitionProperty.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (!names.Any(n => string.Equals(n, property, StringComparison.Ordinal) || string.Equals(n, "all", StringComparison.Ordinal)))
            return null;
        return (int)(style.TransitionDuration * 1000f);
    }
}
