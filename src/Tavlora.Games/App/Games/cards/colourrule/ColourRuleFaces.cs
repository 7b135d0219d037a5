using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// The colour-rule cards' pictures, made once per device: a rounded card of its colour with its number written in
/// its corner and as a white column of pips (one to seven), and the colours of the seven rules by rule index.
/// </summary>
public static class ColourRuleFaces
{
    public const int Width = 40;
    public const int Height = 60;

    /// <summary>The seven colours by rule index: violet, indigo, blue, green, yellow, orange, red.</summary>
    public static readonly Color[] Colours =
    [
        Color.FromBytes(150, 60, 200),
        Color.FromBytes(75, 50, 160),
        Color.FromBytes(40, 120, 230),
        Color.FromBytes(40, 170, 70),
        Color.FromBytes(240, 205, 30),
        Color.FromBytes(245, 130, 30),
        Color.FromBytes(220, 40, 40),
    ];

    /// <summary>The colour of a rule index; red for any index outside 0 to 6, as the rules read it.</summary>
    public static Color Of(int colour) => colour is >= 0 and <= 6 ? Colours[colour] : Colours[6];

    /// <summary>The face of a card of a colour index and a number 1 to 7.</summary>
    public static Sprite Face(int colour, int number) => Get(colour.ToString(CultureInfo.InvariantCulture) + "-" + number.ToString(CultureInfo.InvariantCulture), () => Draw(Of(colour), number));

    private static Sprite Get(string name, Func<Color[]> draw) =>
        DrawnSprites.Get("colourrule", "colourrule-" + name, Width, Height, draw);

    // The card's colour with white pips of radius 3 on its middle line, 7 pixels apart, centred.
    private static Color[] Draw(Color body, int pips)
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width * 2f - 1f;
                var y = (py + 0.5f) / Height * 2f - 1f;
                var colour = OnPip(px, py, pips) ? Color.White : body;
                pixels[py * Width + px] = colour with { A = Shapes.Coverage(ShapeKind.RoundedSquare, x, y) };
            }
        }
        // The number written in the top left corner too.
        if (pips is >= 1 and <= 7)
            CardInk.Text(pixels, Width, 4, 4, pips.ToString(CultureInfo.InvariantCulture), 2, Color.White);
        return pixels;
    }

    private static bool OnPip(int px, int py, int count)
    {
        const float radius = 3f;
        var cx = Width / 2f;
        var top = Height / 2f - (count - 1) * 3.5f;
        for (var i = 0; i < count; i++)
        {
            var dx = px + 0.5f - cx;
            var dy = py + 0.5f - (top + i * 7f);
            if (dx * dx + dy * dy <= radius * radius)
                return true;
        }
        return false;
    }
}
