using System.Globalization;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>
/// The double-call game's pictures, made once per device: a rounded card of its colour with a white oval for a
/// number (the number field writes the digits on it) or a draw-two, a white ring for a reverse; the card back; and
/// the rainbow, a ring of the four colours.
/// </summary>
public static class DoubleCallFaces
{
    public const int Width = 40;
    public const int Height = 60;
    public const int RainbowSize = 64;

    /// <summary>The four colours by colour index: red, yellow, green, blue.</summary>
    public static readonly Color[] Colours =
    [
        Color.FromBytes(215, 40, 45),
        Color.FromBytes(240, 190, 20),
        Color.FromBytes(40, 160, 70),
        Color.FromBytes(35, 100, 215),
    ];

    public static readonly Color BackColour = Color.FromBytes(30, 25, 45);

    /// <summary>The colour of a colour index (red outside 0 to 3).</summary>
    public static Color Of(int colour) => colour is >= 0 and <= 3 ? Colours[colour] : Colours[0];

    /// <summary>The face of a card of a colour and a kind (number, reverse, draw-two).</summary>
    public static Sprite Face(int colour, int kind) =>
        DrawnSprites.Get("doublecall", "doublecall-" + colour.ToString(CultureInfo.InvariantCulture) + "-" + kind.ToString(CultureInfo.InvariantCulture),
            Width, Height, () => Draw(Of(colour), kind == DoubleCallGame.Reverse));

    public static Sprite Back() => DrawnSprites.Get("doublecall", "doublecall-back", Width, Height, () =>
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var (x, y) = Unit(px, py);
                var band = MathF.Abs(x + y * 0.6f) < 0.18f;
                var colour = band ? Of((int)((y + 1f) * 2f) % 4) : BackColour;
                pixels[py * Width + px] = colour with { A = Shapes.Coverage(ShapeKind.RoundedSquare, x, y) };
            }
        }
        return pixels;
    });

    /// <summary>The rainbow: a ring split into the four colours by quarter, red from the top going clockwise.</summary>
    public static Sprite Rainbow() => DrawnSprites.Get("doublecall", "doublecall-rainbow", RainbowSize, RainbowSize, () =>
    {
        var pixels = new Color[RainbowSize * RainbowSize];
        for (var py = 0; py < RainbowSize; py++)
        {
            for (var px = 0; px < RainbowSize; px++)
            {
                var x = (px + 0.5f) / RainbowSize * 2f - 1f;
                var y = (py + 0.5f) / RainbowSize * 2f - 1f;
                var r = MathF.Sqrt(x * x + y * y);
                pixels[py * RainbowSize + px] = r is >= 0.62f and <= 0.98f ? Quarter(x, y) : new Color(0f, 0f, 0f, 0f);
            }
        }
        return pixels;
    });

    /// <summary>The rainbow's colour at a point (y down): the quarter clockwise from the top.</summary>
    public static Color Quarter(float x, float y)
    {
        var turn = MathF.Atan2(x, -y);
        if (turn < 0f)
            turn += 2f * MathF.PI;
        return Colours[Math.Min(3, (int)(turn / (MathF.PI / 2f)))];
    }

    private static (float X, float Y) Unit(int px, int py) => ((px + 0.5f) / Width * 2f - 1f, (py + 0.5f) / Height * 2f - 1f);

    private static Color[] Draw(Color body, bool ring)
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var (x, y) = Unit(px, py);
                var oval = (x * x) / 0.45f + (y * y) / 0.4f;
                var white = ring ? oval is >= 0.55f and <= 1f : oval <= 1f;
                pixels[py * Width + px] = (white ? Color.White : body) with { A = Shapes.Coverage(ShapeKind.RoundedSquare, x, y) };
            }
        }
        return pixels;
    }
}
