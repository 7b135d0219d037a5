using System.Globalization;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>Hexadecimal colour texts.</summary>
public static class ColorUtils
{
    /// <summary>The colour of "RRGGBB" or "RRGGBBAA" (an optional leading "#", either letter case).</summary>
    /// <exception cref="ArgumentException">The text has another number of digits.</exception>
    /// <exception cref="FormatException">A pair is not a hexadecimal number.</exception>
    public static Color ColorFromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.StartsWith('#'))
            hex = hex[1..];
        if (hex.Length == 6)
            hex += "FF";
        if (hex.Length != 8)
            throw new ArgumentException("Invalid hex color string: " + hex, nameof(hex));
        return new Color(Pair(hex, 0), Pair(hex, 2), Pair(hex, 4), Pair(hex, 6));
    }

    private static float Pair(string hex, int start) =>
        byte.Parse(hex.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
}
