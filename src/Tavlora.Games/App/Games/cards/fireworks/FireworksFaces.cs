using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The fireworks cards' pictures, made once per device: a face is a rounded card of its colour with its value as
/// white pips (one to five, in a column; dark on the white cards) and as a number in its corner; a back is dark, showing what hints told its owner: a band of the colour
/// once the colour is known, the pips once the value is.
/// </summary>
public static class FireworksFaces
{
    public const int Width = 40;
    public const int Height = 60;

    /// <summary>
    /// The colours' names in the game's colour order (the play-card animation's: white 0, green 1, red 2, blue 3,
    /// yellow 4), each the name of its <see cref="ColorEnum"/> member; a card's "color" is one of them.
    /// </summary>
    public static readonly string[] Names = [nameof(ColorEnum.White), nameof(ColorEnum.Green), nameof(ColorEnum.Red), nameof(ColorEnum.Blue), nameof(ColorEnum.Yellow)];

    /// <summary>The five colours, in the order of <see cref="Names"/>.</summary>
    public static readonly Color[] Colours =
    [
        Color.FromBytes(235, 235, 235),
        Color.FromBytes(40, 170, 70),
        Color.FromBytes(220, 40, 40),
        Color.FromBytes(40, 90, 220),
        Color.FromBytes(240, 200, 30),
    ];

    /// <summary>The index of a colour name in the game's order, or -1 for a name that is none (compared exactly).</summary>
    public static int IndexOf(string? name) => Array.IndexOf(Names, name);

    /// <summary>The back's colour.</summary>
    public static readonly Color BackColour = Color.FromBytes(40, 30, 70);

    /// <summary>The pips' colour (dark on the white cards).</summary>
    public static Color Pip(int colour) => colour == 0 ? Color.FromBytes(40, 40, 40) : Color.White;

    /// <summary>The colour of colour index <paramref name="colour"/> (0 to 4); the back's for any other.</summary>
    public static Color Of(int colour) => colour is >= 0 and <= 4 ? Colours[colour] : BackColour;

    /// <summary>The colour of a colour name; the back's for a name that is none.</summary>
    public static Color Of(string? name) => Of(IndexOf(name));

    /// <summary>The face of a card of colour index <paramref name="colour"/>.</summary>
    public static Sprite Face(int colour, int value) => Get("face-" + Key(colour, value), () => Draw(Of(colour), Of(colour), value, Pip(colour)));

    /// <summary>A back showing the known colour index (-1 for none) and the known value (0 for none).</summary>
    public static Sprite Back(int knownColour, int knownValue) =>
        Get("back-" + Key(knownColour, knownValue), () => Draw(BackColour, Of(knownColour), knownValue, Color.White));

    /// <summary>A rounded plate of one colour, the picture of a frame, a face or a holder.</summary>
    public static Sprite Plate(string name, Color colour) => Get("plate-" + name, () =>
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width * 2f - 1f;
                var y = (py + 0.5f) / Height * 2f - 1f;
                pixels[py * Width + px] = colour with { A = colour.A * Shapes.Coverage(ShapeKind.RoundedSquare, x, y) };
            }
        }
        return pixels;
    });

    /// <summary>The token strip: nine cells one above the other, cell n from the top holding n discs in a row.</summary>
    public static Sprite TokenStrip(Color token) => Get("token-strip", StripWidth, StripWidth / 2 * 9, () =>
    {
        const int cell = StripWidth / 2;
        var pixels = new Color[StripWidth * cell * 9];
        for (var n = 0; n <= 8; n++)
        {
            var top = n * cell;
            for (var t = 0; t < n; t++)
            {
                var cx = (t + 0.5f) * StripWidth / 8f;
                var cy = top + cell / 2f;
                var radius = StripWidth / 8f * 0.4f;
                for (var py = (int)(cy - radius - 1); py <= (int)(cy + radius + 1); py++)
                {
                    for (var px = (int)(cx - radius - 1); px <= (int)(cx + radius + 1); px++)
                    {
                        var dx = px + 0.5f - cx;
                        var dy = py + 0.5f - cy;
                        if (px >= 0 && px < StripWidth && py >= 0 && dx * dx + dy * dy <= radius * radius)
                            pixels[py * StripWidth + px] = token;
                    }
                }
            }
        }
        return pixels;
    });

    private const int StripWidth = 64;

    private static string Key(int a, int b) => a.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + b.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Sprite Get(string name, Func<Color[]> draw) => Get(name, Width, Height, draw);

    private static Sprite Get(string name, int width, int height, Func<Color[]> draw) =>
        DrawnSprites.Get("fireworks", "fireworks-" + name, width, height, draw);

    // A card of the body colour with a band of the band colour across its middle third, and value pips over it.
    private static Color[] Draw(Color body, Color band, int pips, Color pip)
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width * 2f - 1f;
                var y = (py + 0.5f) / Height * 2f - 1f;
                var cover = Shapes.Coverage(ShapeKind.RoundedSquare, x, y);
                var colour = y is > -0.33f and < 0.33f ? band : body;
                if (pips is >= 1 and <= 5 && OnPip(px, py, pips))
                    colour = pip;
                pixels[py * Width + px] = colour with { A = cover };
            }
        }
        // The value written in the top left corner too, where it shows when the cards overlap.
        if (pips is >= 1 and <= 5)
            CardInk.Text(pixels, Width, 4, 4, pips.ToString(System.Globalization.CultureInfo.InvariantCulture), 2, pip);
        return pixels;
    }

    // Pips: discs of radius 4 on the card's middle line, spaced 10 pixels, centred.
    private static bool OnPip(int px, int py, int count)
    {
        const float radius = 4f;
        var cx = Width / 2f;
        var top = Height / 2f - (count - 1) * 5f;
        for (var i = 0; i < count; i++)
        {
            var cy = top + i * 10f;
            var dx = px + 0.5f - cx;
            var dy = py + 0.5f - cy;
            if (dx * dx + dy * dy <= radius * radius)
                return true;
        }
        return false;
    }
}
