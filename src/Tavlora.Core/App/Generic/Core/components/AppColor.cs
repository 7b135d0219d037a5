using System.Globalization;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// A colour as designers pick it: one of the palette's entries, optionally more transparent, or a custom colour.
/// It is resolved to channels only when something draws it. The all-zero value is opaque <c>darkBlue</c>.
/// </summary>
public struct AppColor : IEquatable<AppColor>
{
    /// <summary>The one palette, made on first use.</summary>
    public static readonly AppColors colors = new();

    // Squared distance below which two colours count as equal: (1e-5)^2.
    private const float EqualityEpsilon = 1e-10f;
    private const float MinimumTransparency = 0.1f;

    public AppColorsEnum colorEnum;
    public float alphaInverseBecauseOfStructStartingAt0;
    private Color _color;

    public AppColor(AppColorsEnum colorEnum)
        : this(colorEnum, 1f)
    {
    }

    public AppColor(AppColorsEnum colorEnum, float transparency)
    {
        this.colorEnum = colorEnum;
        alphaInverseBecauseOfStructStartingAt0 = 1f - transparency;
        _color = Color.White;
    }

    /// <summary>A palette entry when <paramref name="color"/> equals one, otherwise a custom colour.</summary>
    public AppColor(Color color)
    {
        colorEnum = AppColorsEnum.white100;
        _color = Color.White;
        alphaInverseBecauseOfStructStartingAt0 = 1f - color.A;
        this.color = color;
    }

    /// <summary>A custom colour of exactly these channels, even when they equal a palette entry.</summary>
    public static AppColor Custom(Color color) => new(AppColorsEnum.customColor) { _color = color };

    /// <summary>The colour this value stands for; assigning finds a palette entry or stores a custom colour.</summary>
    public Color color
    {
        readonly get
        {
            if (colorEnum == AppColorsEnum.customColor)
                return _color;
            var factor = 1f - alphaInverseBecauseOfStructStartingAt0;
            if (factor < MinimumTransparency)
                factor = MinimumTransparency;
            var palette = colors[colorEnum];
            return palette with { A = palette.A * factor };
        }
        set
        {
            if (IsAValidAppColor(value))
            {
                colorEnum = SetColorEnumFromColor(value);
                return;
            }
            _color = value;
            colorEnum = AppColorsEnum.customColor;
        }
    }

    public readonly float r => color.R;

    public readonly float g => color.G;

    public readonly float b => color.B;

    public readonly float a => color.A;

    /// <summary>The entry's palette colour as stored.</summary>
    public static Color GetColor(AppColorsEnum colorEnum) => colors[colorEnum];

    /// <summary>The entry's palette colour with its alpha times <paramref name="transparency"/> (no lower limit).</summary>
    public static Color GetColor(AppColorsEnum colorEnum, float transparency)
    {
        var palette = colors[colorEnum];
        return palette with { A = palette.A * transparency };
    }

    /// <summary>The entry's colour as eight upper-case hexadecimal digits RRGGBBAA, without "#".</summary>
    public static string GetHex(AppColorsEnum colorEnum)
    {
        var (r, g, b, a) = colors[colorEnum].ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>True when <paramref name="color"/> equals one of the palette's entries (alpha included).</summary>
    public static bool IsAValidAppColor(Color color) => IndexOf(color) >= 0;

    /// <summary>The first palette entry equal to the colour, then to the colour made opaque, else <c>customColor</c>.</summary>
    public static AppColorsEnum SetColorEnumFromColor(Color color)
    {
        var index = IndexOf(color);
        if (index < 0 && color.A < 1f)
            index = IndexOf(color with { A = 1f });
        return index < 0 ? AppColorsEnum.customColor : (AppColorsEnum)index;
    }

    /// <summary>The darker palette colour of a palette colour, otherwise the colour darkened (blue less so).</summary>
    public static Color GetDarkerColor(Color color)
    {
        if (IsAValidAppColor(color))
            return GetColor(GetDarkerColor(new AppColor(color).colorEnum));
        return new Color(color.R * 0.8f, color.G * 0.8f, color.B * 0.9f, color.A);
    }

    /// <summary>The darker step of an entry (for the whites: more opaque).</summary>
    public static AppColorsEnum GetDarkerColor(AppColorsEnum colorEnum) =>
        (uint)colorEnum < (uint)Steps.Length ? Steps[(int)colorEnum].Darker : AppColorsEnum.blue500;

    /// <summary>The lighter step of an entry (for the whites: more transparent).</summary>
    public static AppColorsEnum GetLighterColor(AppColorsEnum colorEnum) =>
        (uint)colorEnum < (uint)Steps.Length ? Steps[(int)colorEnum].Lighter : AppColorsEnum.blue100;

    /// <summary>The resolved colour with another alpha, as a palette entry when it equals one.</summary>
    public static AppColor SetAlpha(AppColor appColor, float alpha) => new(appColor.color with { A = alpha });

    public static implicit operator AppColor(Color color) => new(color);

    public static implicit operator Color(AppColor appColor) => appColor.color;

    public static implicit operator AppColor(AppColorsEnum colorEnum) => new(colorEnum);

    public static implicit operator AppColorsEnum(AppColor color) => color.colorEnum;

    public readonly bool Equals(AppColor other) =>
        colorEnum == other.colorEnum
        && alphaInverseBecauseOfStructStartingAt0.Equals(other.alphaInverseBecauseOfStructStartingAt0)
        && _color.Equals(other._color);

    public override readonly bool Equals(object? obj) => obj is AppColor other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(colorEnum, alphaInverseBecauseOfStructStartingAt0, _color);

    public static bool operator ==(AppColor a, AppColor b) => a.Equals(b);

    public static bool operator !=(AppColor a, AppColor b) => !a.Equals(b);

    public override readonly string ToString()
    {
        var c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{colorEnum} (RGBA({c.R:0.000}, {c.G:0.000}, {c.B:0.000}, {c.A:0.000}))");
    }

    internal static bool SameColor(Color x, Color y)
    {
        float dr = x.R - y.R, dg = x.G - y.G, db = x.B - y.B, da = x.A - y.A;
        return dr * dr + dg * dg + db * db + da * da < EqualityEpsilon;
    }

    private static int IndexOf(Color color)
    {
        for (var i = 0; i < colors.Count; i++)
        {
            if (SameColor(colors[(AppColorsEnum)i], color))
                return i;
        }
        return -1;
    }

    private static readonly (AppColorsEnum Darker, AppColorsEnum Lighter)[] Steps =
    [
        (AppColorsEnum.darkBlue500, AppColorsEnum.darkBlue100),
        (AppColorsEnum.darkBlue500, AppColorsEnum.darkBlue),
        (AppColorsEnum.darkBlue, AppColorsEnum.darkBlue100),
        (AppColorsEnum.blue500, AppColorsEnum.blue100),
        (AppColorsEnum.blue500, AppColorsEnum.blue),
        (AppColorsEnum.blue, AppColorsEnum.blue100),
        (AppColorsEnum.green500, AppColorsEnum.green100),
        (AppColorsEnum.green500, AppColorsEnum.green),
        (AppColorsEnum.green, AppColorsEnum.green100),
        (AppColorsEnum.red500, AppColorsEnum.red100),
        (AppColorsEnum.red500, AppColorsEnum.red),
        (AppColorsEnum.red, AppColorsEnum.red100),
        (AppColorsEnum.yellow500, AppColorsEnum.yellow100),
        (AppColorsEnum.yellow500, AppColorsEnum.yellow),
        (AppColorsEnum.yellow, AppColorsEnum.yellow100),
        (AppColorsEnum.white100, AppColorsEnum.white50),
        (AppColorsEnum.white100, AppColorsEnum.white0),
        (AppColorsEnum.white50, AppColorsEnum.white0),
        (AppColorsEnum.text500, AppColorsEnum.text400),
        (AppColorsEnum.text500, AppColorsEnum.text300),
        (AppColorsEnum.text400, AppColorsEnum.text200),
        (AppColorsEnum.text300, AppColorsEnum.text100),
        (AppColorsEnum.text200, AppColorsEnum.text100),
        (AppColorsEnum.background900, AppColorsEnum.background),
        (AppColorsEnum.background900, AppColorsEnum.background),
        (AppColorsEnum.blue500, AppColorsEnum.blue100),
        (AppColorsEnum.cyan500, AppColorsEnum.cyan100),
        (AppColorsEnum.cyan, AppColorsEnum.cyan100),
        (AppColorsEnum.darkBlue500, AppColorsEnum.cyan),
    ];
}
