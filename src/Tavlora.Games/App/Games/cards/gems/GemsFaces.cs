using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// The gem-mining game's pictures, made once per device: a gem icon per gem value (a hexagon of the gem's colour
/// with a light facet), the card faces (a gem card shows its gem on a dark plate with its value in pips and written in
/// its corner, a
/// uranium card is green with a dark disc, a steal card red with a white cross) and the card back.
/// </summary>
public static class GemsFaces
{
    public const int Width = 40;
    public const int Height = 60;
    public const int IconSize = 48;

    /// <summary>The gems' colours by gem value − 1: quartz, morganite, emerald, sapphire, amethyst, ruby, topaz, amber.</summary>
    public static readonly Color[] GemColours =
    [
        Color.FromBytes(235, 235, 245),
        Color.FromBytes(240, 160, 190),
        Color.FromBytes(40, 180, 90),
        Color.FromBytes(40, 90, 220),
        Color.FromBytes(150, 70, 200),
        Color.FromBytes(210, 30, 50),
        Color.FromBytes(250, 200, 40),
        Color.FromBytes(220, 130, 30),
    ];

    /// <summary>The outline colour of each gem's column, by gem value − 1.</summary>
    public static readonly Color[] OutlineColours =
    [
        Color.FromBytes(120, 120, 140),
        Color.FromBytes(150, 60, 100),
        Color.FromBytes(10, 90, 40),
        Color.FromBytes(10, 40, 120),
        Color.FromBytes(80, 30, 110),
        Color.FromBytes(110, 10, 20),
        Color.FromBytes(140, 100, 10),
        Color.FromBytes(120, 60, 10),
    ];

    public static readonly Color Plate = Color.FromBytes(40, 34, 48);
    public static readonly Color Uranium = Color.FromBytes(90, 220, 60);
    public static readonly Color Steal = Color.FromBytes(200, 40, 40);
    public static readonly Color BackColour = Color.FromBytes(70, 50, 30);

    /// <summary>The colour of a gem value, the plate's for a value without a gem.</summary>
    public static Color Of(int value) => value >= 1 && value <= GemColours.Length ? GemColours[value - 1] : Plate;

    /// <summary>The icon of a gem value (the first gem's for a value without a gem).</summary>
    public static Sprite Icon(int value)
    {
        var v = Math.Clamp(value, 1, GemColours.Length);
        return Get("gems-icon" + v.ToString(CultureInfo.InvariantCulture), IconSize, IconSize, () => DrawIcon(GemColours[v - 1]));
    }

    /// <summary>Every gem's icon in gem-value order.</summary>
    public static List<Sprite> Icons() => [.. Enumerable.Range(1, GemColours.Length).Select(Icon)];

    /// <summary>The face of a card of the kind with the gem value (used by gem cards only).</summary>
    public static Sprite Face(string? kind, int value) => kind switch
    {
        GemsGame.kUranium => Get("gems-uranium", Width, Height, () => DrawCard(Uranium, 0, ShapeKind.Disc, Plate)),
        GemsGame.kSteal => Get("gems-steal", Width, Height, () => DrawCard(Steal, 0, ShapeKind.Cross, Color.White)),
        _ => Get("gems-gem" + Math.Clamp(value, 1, 8).ToString(CultureInfo.InvariantCulture), Width, Height,
            () => DrawCard(Plate, Math.Clamp(value, 1, 8), ShapeKind.Hexagon, Of(Math.Clamp(value, 1, 8)))),
    };

    /// <summary>The back of every card.</summary>
    public static Sprite Back() => Get("gems-back", Width, Height, () => DrawCard(BackColour, 0, ShapeKind.Ring, Color.FromBytes(120, 90, 50)));

    private static Sprite Get(string name, int width, int height, Func<Color[]> draw) =>
        DrawnSprites.Get("gems", name, width, height, draw);

    private static Color[] DrawIcon(Color gem)
    {
        var pixels = new Color[IconSize * IconSize];
        var facet = Color.Lerp(gem, Color.White, 0.45f);
        for (var py = 0; py < IconSize; py++)
        {
            for (var px = 0; px < IconSize; px++)
            {
                var x = (px + 0.5f) / IconSize * 2f - 1f;
                var y = (py + 0.5f) / IconSize * 2f - 1f;
                var cover = Shapes.Coverage(ShapeKind.Hexagon, x / 0.95f, y / 0.95f);
                var inner = Shapes.Coverage(ShapeKind.Hexagon, (x + 0.25f) / 0.35f, (y + 0.3f) / 0.35f) > 0.5f;
                pixels[py * IconSize + px] = (inner ? facet : gem) with { A = cover };
            }
        }
        return pixels;
    }

    private static Color[] DrawCard(Color body, int pips, ShapeKind mark, Color markColour)
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width * 2f - 1f;
                var y = (py + 0.5f) / Height * 2f - 1f;
                var cover = Shapes.Coverage(ShapeKind.RoundedSquare, x, y);
                // The mark in the upper half, the pips in a row below it.
                var onMark = Shapes.Coverage(mark, x / 0.6f, (y + 0.3f) / 0.4f) > 0.5f;
                var colour = onMark ? markColour : OnPip(px, py, pips) ? Color.White : body;
                pixels[py * Width + px] = colour with { A = cover };
            }
        }
        // A gem card's value written in its top left corner too.
        if (pips >= 1)
            CardInk.Text(pixels, Width, 3, 3, pips.ToString(CultureInfo.InvariantCulture), 2, Color.White);
        return pixels;
    }

    // Pips: up to eight discs of radius 2 in two rows of four in the card's lower part.
    private static bool OnPip(int px, int py, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var cx = 8f + (i % 4) * 8f;
            var cy = 40f + (i / 4) * 8f;
            var dx = px + 0.5f - cx;
            var dy = py + 0.5f - cy;
            if (dx * dx + dy * dy <= 4f)
                return true;
        }
        return false;
    }
}
