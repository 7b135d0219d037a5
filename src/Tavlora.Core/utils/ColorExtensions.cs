using System.Collections.Concurrent;
using System.Globalization;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Utils;

/// <summary>Random, lighter and darker colours, and colour texts with a cache of parsed texts.</summary>
/// <remarks>Random colours are local draws; they never touch the synchronised generator.</remarks>
public static class ColorExtensions
{
    /// <summary>The step of <see cref="Lighter"/> and <see cref="Darker"/>.</summary>
    public const float LightOffset = 0.0625f;

    private static readonly ConcurrentDictionary<string, Color> colorHexCache = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0),
        ["cyan"] = new(0, 1, 1),
        ["blue"] = new(0, 0, 1),
        ["darkblue"] = FromBytes(0x00, 0x00, 0xA0),
        ["lightblue"] = FromBytes(0xAD, 0xD8, 0xE6),
        ["purple"] = FromBytes(0x80, 0x00, 0x80),
        ["yellow"] = new(1, 1, 0),
        ["lime"] = new(0, 1, 0),
        ["fuchsia"] = new(1, 0, 1),
        ["white"] = new(1, 1, 1),
        ["silver"] = FromBytes(0xC0, 0xC0, 0xC0),
        ["grey"] = FromBytes(0x80, 0x80, 0x80),
        ["gray"] = FromBytes(0x80, 0x80, 0x80),
        ["black"] = new(0, 0, 0),
        ["orange"] = FromBytes(0xFF, 0xA5, 0x00),
        ["brown"] = FromBytes(0xA5, 0x2A, 0x2A),
        ["maroon"] = FromBytes(0x80, 0x00, 0x00),
        ["green"] = FromBytes(0x00, 0x80, 0x00),
        ["olive"] = FromBytes(0x80, 0x80, 0x00),
        ["navy"] = FromBytes(0x00, 0x00, 0x80),
        ["teal"] = FromBytes(0x00, 0x80, 0x80),
        ["aqua"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
    };

    /// <summary>r, g, b each in [0.4, 1], opaque.</summary>
    public static Color RandomBright() => new(Range(0.4f, 1f), Range(0.4f, 1f), Range(0.4f, 1f));

    /// <summary>r in [0.4, 0.6], g and b in [0.4, 0.8], opaque.</summary>
    public static Color RandomDim() => new(Range(0.4f, 0.6f), Range(0.4f, 0.8f), Range(0.4f, 0.8f));

    /// <summary>r, g, b each in [0.1, 0.9], opaque.</summary>
    public static Color RandomColor() => new(Range(0.1f, 0.9f), Range(0.1f, 0.9f), Range(0.1f, 0.9f));

    /// <summary>A copy with alpha <paramref name="a"/>.</summary>
    public static Color WithAlphaSetTo(this Color color, float a) => color with { A = a };

    /// <summary>Sets the alpha of the graphic's colour to <paramref name="a"/>, keeping r, g and b.</summary>
    public static void SetAlpha(this Graphic graphic, float a)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        graphic.Color = graphic.Color.WithAlphaSetTo(a);
    }

    /// <summary>Sets the alpha of the sprite renderer's colour to <paramref name="a"/>, keeping r, g and b.</summary>
    public static void SetAlpha(this Tavlora.Engine.Rendering.SpriteRenderer renderer, float a)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.SetAlpha(a);
    }

    /// <summary>r, g and b plus <see cref="LightOffset"/>, unclamped.</summary>
    public static Color Lighter(this Color color) => color.BrightnessOffset(LightOffset);

    /// <summary>r, g and b minus <see cref="LightOffset"/>, unclamped.</summary>
    public static Color Darker(this Color color) => color.BrightnessOffset(-LightOffset);

    /// <summary>r, g and b plus <paramref name="offset"/>, alpha kept, unclamped.</summary>
    public static Color BrightnessOffset(this Color color, float offset) =>
        new(color.R + offset, color.G + offset, color.B + offset, color.A);

    /// <summary>"#RRGGBB", each channel times 255 truncated; alpha ignored.</summary>
    /// <remarks>Call it as <c>ColorExtensions.ToHex(color)</c>: the colour's own ToHex (rounded, with alpha) wins a member call.</remarks>
    public static string ToHex(this Color color) => string.Format(
        CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", (int)(color.R * 255), (int)(color.G * 255), (int)(color.B * 255));

    /// <summary>The colour of an HTML colour text; an unparsable text gives all channels 0, and either result is remembered.</summary>
    public static Color FromHex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return colorHexCache.GetOrAdd(text, static key => TryParse(key, out var parsed) ? parsed : default);
    }

    /// <summary>Parses an HTML colour text; only successful parses are remembered.</summary>
    public static bool TryGetFromHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        if (colorHexCache.TryGetValue(text, out color))
            return true;
        if (!TryParse(text, out color))
            return false;
        colorHexCache[text] = color;
        return true;
    }

    // "#" with 3, 4, 6 or 8 hexadecimal digits, or a colour name.
    private static bool TryParse(string text, out Color color)
    {
        color = default;
        if (!text.StartsWith('#'))
            return Named.TryGetValue(text, out color);
        var hex = text[1..];
        if (hex.Length is 3 or 4)
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length == 6)
            hex += "FF";
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    private static Color FromBytes(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    private static float Range(float min, float max) => min + (Random.Shared.NextSingle() * (max - min));
}
