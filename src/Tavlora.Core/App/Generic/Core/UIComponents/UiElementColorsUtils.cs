/*
 * Maps colour variations, tones, connection statuses and image scale modes to fixed colours or
 * style class names, and offers small helpers that deal out, print and desaturate colours. The
 * methods hold no changing state: the position in the dealing order belongs to the caller, who
 * passes it by reference to EvaluateColorIndex. The switches answer values they do not list with a
 * fallback instead of throwing.
 */
using System.Globalization;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The palette of buttons and badges, its class names, and small colour helpers.</summary>
public static class UiElementColorsUtils
{
    /// <summary>
    /// The numbers are written out, so reordering the lines does not change stored or cast values.
    /// A new variation needs an arm in GetColor and in both class name methods, or it turns out
    /// white and without a class.
    /// </summary>
    public enum ColorVariations
    {
        Green = 0,
        Red = 1,
        Yellow = 2,
        Blue = 3,
        DarkBlue = 4,
        Orange = 5,
        Gray = 6,
    }

    /// <summary>
    /// Not every variation tells all tones apart: for Blue, DarkBlue and Orange, LightThone and
    /// HighLight fall into the same last arm of GetColor and give one colour.
    /// </summary>
    public enum ThoneVariations
    {
        Default = 0,
        DarkThone = 1,
        LightThone = 2,
        HighLight = 3,
    }

    /// <summary>The colours dealt in turn by <see cref="EvaluateColorIndex"/>.</summary>
    public static IReadOnlyList<ColorVariations> ColorOrder { get; } = [ColorVariations.Green, ColorVariations.Red, ColorVariations.Yellow, ColorVariations.Blue];

    /// <summary>The palette colour of a variation in a tone (white for a variation outside the palette).</summary>
    public static Color GetColor(ColorVariations variation, ThoneVariations tone) => variation switch
    {
        ColorVariations.Green => tone switch
        {
            ThoneVariations.Default => Rgb(50, 213, 136),
            ThoneVariations.DarkThone => Rgb(1, 156, 78),
            ThoneVariations.LightThone => Rgb(124, 255, 193),
            ThoneVariations.HighLight => Rgb(185, 255, 215),
            _ => Rgb(0, 255, 0),
        },
        ColorVariations.Red => tone switch
        {
            ThoneVariations.Default => Rgb(242, 114, 106),
            ThoneVariations.DarkThone => Rgb(202, 41, 47),
            ThoneVariations.LightThone => Rgb(255, 182, 170),
            ThoneVariations.HighLight => Rgb(255, 201, 189),
            _ => Rgb(255, 0, 0),
        },
        ColorVariations.Yellow => tone switch
        {
            ThoneVariations.Default => Rgb(247, 198, 80),
            ThoneVariations.DarkThone => Rgb(229, 121, 31),
            ThoneVariations.LightThone => Rgb(255, 228, 163),
            ThoneVariations.HighLight => Rgb(255, 240, 193),
            _ => Rgb(255, 235, 4),
        },
        ColorVariations.Blue => tone switch
        {
            ThoneVariations.Default => Rgb(186, 247, 255),
            ThoneVariations.DarkThone => Rgb(72, 172, 214),
            _ => Rgb(235, 255, 255),
        },
        ColorVariations.DarkBlue => tone switch
        {
            ThoneVariations.Default => Rgb(63, 42, 162),
            ThoneVariations.DarkThone => Rgb(45, 28, 129),
            _ => Rgb(92, 68, 206),
        },
        ColorVariations.Orange => tone switch
        {
            ThoneVariations.Default => Rgb(255, 177, 11),
            ThoneVariations.DarkThone => Rgb(232, 103, 4),
            _ => Rgb(255, 197, 14),
        },
        ColorVariations.Gray => tone switch
        {
            ThoneVariations.Default => Rgb(40, 82, 109),
            ThoneVariations.DarkThone => Rgb(63, 64, 74),
            ThoneVariations.LightThone => Rgb(52, 108, 147),
            _ => Rgb(72, 133, 175),
        },
        _ => Rgb(255, 255, 255),
    };

    /// <summary>
    /// A variation outside the list gives an empty string, so callers have to expect a result that
    /// names no class.
    /// </summary>
    public static string GetBGClassName(ColorVariations variation) => variation switch
    {
        ColorVariations.Green => "bg-green",
        ColorVariations.Red => "bg-red",
        ColorVariations.Yellow => "bg-yellow",
        ColorVariations.Blue => "bg-blue",
        ColorVariations.DarkBlue => "bg-darkblue",
        ColorVariations.Orange => "bg-orange",
        ColorVariations.Gray => "bg-gray",
        _ => "",
    };

    public static string GetImageClassName(ColorVariations variation) => variation switch
    {
        ColorVariations.Green => "image-green",
        ColorVariations.Red => "image-red",
        ColorVariations.Yellow => "image-yellow",
        ColorVariations.Blue => "image-blue",
        ColorVariations.DarkBlue => "image-darkblue",
        ColorVariations.Orange => "image-orange",
        ColorVariations.Gray => "image-gray",
        _ => "",
    };

    /// <summary>
    /// Default has no class of its own and gives the empty string, as does a value outside the
    /// enum.
    /// </summary>
    public static string GetClassName(ThoneVariations tone) => tone switch
    {
        ThoneVariations.DarkThone => "darkthone",
        ThoneVariations.LightThone => "lightthone",
        ThoneVariations.HighLight => "ghlight",
        _ => "",
    };

    /// <summary>
    /// Green for no user (null) or an online user not in a match, red while playing a match, gray offline; takes the
    /// user's connection status (user records carry no presence yet).
    /// </summary>
    public static ColorVariations GetPlayerStatusColor(PlayerConnectionStatus? status) => status switch
    {
        null => ColorVariations.Green,
        PlayerConnectionStatus.offline => ColorVariations.Gray,
        PlayerConnectionStatus.playingMatch => ColorVariations.Red,
        _ => ColorVariations.Green,
    };

    /// <summary>The next colour of <see cref="ColorOrder"/> from <paramref name="index"/>, skipping <paramref name="skipColors"/>.</summary>
    public static ColorVariations EvaluateColorIndex(ref int index, IReadOnlyCollection<ColorVariations>? skipColors = null)
    {
        var color = ColorOrder[Mod(index)];
        // The skip list counts only with one to three entries. Fewer than four entries cannot
        // cover the four distinct colours of ColorOrder, so the loop below is sure to end; a
        // longer list is ignored.
        if (skipColors is { Count: > 0 } && skipColors.Count < ColorOrder.Count)
        {
            while (skipColors.Contains(color))
            {
                index++;
                color = ColorOrder[Mod(index)];
            }
        }
        // Leaves index just past the colour dealt, so the next call goes on from there. Starting
        // at 0 with Green skipped, the loop moves to 1, Red is returned and index ends at 2.
        index++;
        return color;
    }

    /// <summary>"RGBA (r, g, b, a)": channels out of 255 rounded half to even; alpha as is when 0 or 1, else "0.00".</summary>
    public static string ToSimpleString(Color color)
    {
        // Half to even turns 0.5, which is 127.5, into 128. Channels are not clamped, so a value
        // above 1 prints as more than 255.
        static int Channel(float value) => (int)Math.Round(value * 255f, MidpointRounding.ToEven);
        // Only an alpha of exactly 0 or 1 prints without decimals; 0.5 becomes "0.50" and 0.999
        // becomes "1.00".
        var alpha = color.A is 0f or 1f
            ? color.A.ToString(CultureInfo.InvariantCulture)
            : color.A.ToString("0.00", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "RGBA ({0}, {1}, {2}, {3})", Channel(color.R), Channel(color.G), Channel(color.B),
            alpha.Replace(',', '.'));
    }

    /// <summary>The colour with its saturation multiplied by 1 − <paramref name="amount"/>; alpha 1.</summary>
    public static Color Desaturate(Color color, float amount)
    {
        // Converts to hue, saturation and value by hand, lowers the saturation and converts back.
        // The largest channel is the value and stays as it was, so the other channels rise towards
        // it.
        var max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        var min = MathF.Min(color.R, MathF.Min(color.G, color.B));
        var delta = max - min;
        float hue = 0f;
        // A gray has equal channels and no hue; skipping it avoids a division by zero and leaves
        // hue at 0.
        if (delta > 0f)
        {
            // Exact comparison works because max is a copy of one of the channels. The offsets 0,
            // 2 and 4 place the hue in sixths of the colour circle, counted from red.
            if (max == color.R)
                hue = (color.G - color.B) / delta % 6f;
            else if (max == color.G)
                hue = (color.B - color.R) / delta + 2f;
            else
                hue = (color.R - color.G) / delta + 4f;
            hue /= 6f;
            // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5 / 6, about -0.083,
            // which wraps to about 0.917.
            if (hue < 0f)
                hue += 1f;
        }
        // Black has a value of 0 and would divide by zero, so its saturation is set to 0.
        var saturation = max == 0f ? 0f : delta / max;
        // An amount of 1 gives gray and 0 keeps the colour. A negative amount strengthens it, up
        // to the clamp at full saturation.
        saturation = Math.Clamp(saturation * (1f - amount), 0f, 1f);
        var value = max;
        var h = hue * 6f;
        var c = value * saturation;
        var x = c * (1f - MathF.Abs(h % 2f - 1f));
        var m = value - c;
        // The whole part of h picks which channels get the largest and middle share; m then lifts
        // all three. For (1, 0.5, 0) and amount 0.5, h = 0.5, c = 0.5, x = 0.25 and m = 0.5, which
        // gives (1, 0.75, 0.5).
        var (r, g, b) = (int)MathF.Floor(h) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, 1f);
    }

    /// <summary>
    /// The remainder of a negative number is negative in C#, so 4 is added and the remainder taken
    /// again: -1 gives 3. The 4 has to match the length of ColorOrder.
    /// </summary>
    private static int Mod(int index) => ((index % 4) + 4) % 4;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}

/// <summary>The class names of image scale modes.</summary>
public static class UiElementScaleUtils
{
    /// <summary>
    /// ScaleAndCrop and StretchToFill have their own class; whatever else comes in is shown scaled
    /// to fit.
    /// </summary>
    public static string GetClassName(ScaleMode mode) => mode switch
    {
        ScaleMode.StretchToFill => "stretch-to-fill",
        ScaleMode.ScaleAndCrop => "scale-and-crop",
        _ => "scale-to-fit",
    };
}
