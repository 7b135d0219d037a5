using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The fixed palette: one colour per <see cref="AppColorsEnum"/> entry, named like the entry and declared in the
/// entry's order (matching walks them in this order). Built in, made once, never changed.
/// </summary>
public sealed class AppColors
{
    public readonly Color darkBlue = Rgba(60, 93, 147);
    public readonly Color darkBlue500 = Rgba(46, 71, 112);
    public readonly Color darkBlue100 = Rgba(78, 117, 183);
    public readonly Color blue = Rgba(86, 129, 236);
    public readonly Color blue500 = Rgba(30, 64, 149);
    public readonly Color blue100 = Rgba(113, 173, 243);
    public readonly Color green = Rgba(41, 179, 131);
    public readonly Color green500 = Rgba(31, 137, 100);
    public readonly Color green100 = Rgba(60, 210, 158);
    public readonly Color red = Rgba(225, 68, 49);
    public readonly Color red500 = Rgba(196, 47, 29);
    public readonly Color red100 = Rgba(232, 110, 95);
    public readonly Color yellow = Rgba(254, 157, 18);
    public readonly Color yellow500 = Rgba(220, 92, 0);
    public readonly Color yellow100 = Rgba(255, 183, 38);
    public readonly Color white100 = Rgba(239, 253, 255);
    public readonly Color white50 = Rgba(239, 253, 255, 127);
    public readonly Color white0 = Rgba(239, 253, 255, 1);
    public readonly Color text500 = Rgba(15, 25, 40);
    public readonly Color text400 = Rgba(82, 94, 115);
    public readonly Color text300 = Rgba(161, 175, 199);
    public readonly Color text200 = Rgba(234, 235, 238);
    public readonly Color text100 = Rgba(251, 252, 255);
    public readonly Color background900 = Rgba(7, 11, 18);
    public readonly Color background = Rgba(227, 233, 242);
    public readonly Color customColor = Rgba(255, 255, 255);
    public readonly Color cyan = Rgba(156, 237, 255);
    public readonly Color cyan100 = Rgba(192, 244, 255);
    public readonly Color cyan500 = Rgba(121, 231, 255);

    private readonly Color[] _byEntry;

    internal AppColors()
    {
        _byEntry =
        [
            darkBlue, darkBlue500, darkBlue100, blue, blue500, blue100, green, green500, green100, red, red500, red100,
            yellow, yellow500, yellow100, white100, white50, white0, text500, text400, text300, text200, text100,
            background900, background, customColor, cyan, cyan100, cyan500,
        ];
    }

    /// <summary>How many entries the palette has.</summary>
    public int Count => _byEntry.Length;

    /// <summary>The colour of an entry; an entry outside the palette gives <see cref="blue"/>.</summary>
    public Color this[AppColorsEnum entry] => (uint)entry < (uint)_byEntry.Length ? _byEntry[(int)entry] : blue;

    private static Color Rgba(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
