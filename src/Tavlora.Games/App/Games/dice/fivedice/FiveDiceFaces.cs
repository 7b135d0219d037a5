using System.Globalization;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>
/// The five-dice game's pictures, made once per device: a die (ivory, or gold while held; grey and blank before
/// its first roll) with its pips, and a score box with its mark above (the pips of its face for the upper half, two
/// letters for the lower one) and its score below: black once written, grey while only offered, on a green frame
/// when the analysis suggests it.
/// </summary>
public static class FiveDiceFaces
{
    public const int DieSize = 40;
    public const int BoxWidth = 48;
    public const int BoxHeight = 56;

    public static readonly Color Ivory = Color.FromBytes(250, 246, 232);
    public static readonly Color Gold = Color.FromBytes(245, 196, 40);
    public static readonly Color Blank = Color.FromBytes(170, 170, 178);
    public static readonly Color Pip = Color.FromBytes(30, 30, 40);
    public static readonly Color Paper = Color.FromBytes(255, 255, 255);
    public static readonly Color Written = Color.FromBytes(214, 220, 232);
    public static readonly Color Suggested = Color.FromBytes(40, 180, 80);
    public static readonly Color Offered = Color.FromBytes(140, 140, 150);

    /// <summary>The marks of the lower half's boxes, in sheet order from three of a kind.</summary>
    public static readonly string[] LowerMarks = ["3K", "4K", "FH", "SS", "LS", "5D", "CH"];

    /// <summary>A die showing <paramref name="face"/> (0: not rolled yet), gold while <paramref name="held"/>.</summary>
    public static Sprite Die(int face, bool held) =>
        DrawnSprites.Get("fivedice", "fivedice-die-" + face.ToString(CultureInfo.InvariantCulture) + (held ? "-held" : ""), DieSize, DieSize, () => DrawDie(face, held));

    /// <summary>A box of the sheet: its mark, and its score once written (or the score it offers, −1 for none).</summary>
    public static Sprite Box(int box, bool written, int score, bool suggested)
    {
        var name = "fivedice-box-" + box.ToString(CultureInfo.InvariantCulture) + "-" + (written ? "w" : "o") + score.ToString(CultureInfo.InvariantCulture) + (suggested ? "-s" : "");
        return DrawnSprites.Get("fivedice", name, BoxWidth, BoxHeight, () => DrawBox(box, written, score, suggested));
    }

    /// <summary>The big score's medal: a gold disc with a white five-pip face.</summary>
    public static Sprite Medal() => DrawnSprites.Get("fivedice", "fivedice-medal", DieSize, DieSize, () =>
    {
        var pixels = new Color[DieSize * DieSize];
        for (var py = 0; py < DieSize; py++)
        {
            for (var px = 0; px < DieSize; px++)
            {
                var x = (px + 0.5f) / DieSize * 2f - 1f;
                var y = (py + 0.5f) / DieSize * 2f - 1f;
                pixels[py * DieSize + px] = Gold with { A = Shapes.Coverage(ShapeKind.Disc, x, y) };
            }
        }
        foreach (var (cx, cy) in Pips(5))
            Disc(pixels, DieSize, DieSize, (int)(cx * DieSize), (int)(cy * DieSize), 3, Paper);
        return pixels;
    });

    private static Color[] DrawDie(int face, bool held)
    {
        var pixels = new Color[DieSize * DieSize];
        var body = face == 0 ? Blank : held ? Gold : Ivory;
        for (var py = 0; py < DieSize; py++)
        {
            for (var px = 0; px < DieSize; px++)
            {
                var x = (px + 0.5f) / DieSize * 2f - 1f;
                var y = (py + 0.5f) / DieSize * 2f - 1f;
                pixels[py * DieSize + px] = body with { A = Shapes.Coverage(ShapeKind.RoundedSquare, x, y) };
            }
        }
        foreach (var (cx, cy) in Pips(face))
            Disc(pixels, DieSize, DieSize, (int)(cx * DieSize), (int)(cy * DieSize), 4, Pip);
        return pixels;
    }

    /// <summary>Where a face's pips lie, as fractions of the die from its top left.</summary>
    public static IEnumerable<(float X, float Y)> Pips(int face)
    {
        const float a = 0.27f, m = 0.5f, b = 0.73f;
        return face switch
        {
            1 => [(m, m)],
            2 => [(a, a), (b, b)],
            3 => [(a, a), (m, m), (b, b)],
            4 => [(a, a), (b, a), (a, b), (b, b)],
            5 => [(a, a), (b, a), (m, m), (a, b), (b, b)],
            6 => [(a, a), (b, a), (a, m), (b, m), (a, b), (b, b)],
            _ => [],
        };
    }

    private static Color[] DrawBox(int box, bool written, int score, bool suggested)
    {
        var pixels = new Color[BoxWidth * BoxHeight];
        for (var py = 0; py < BoxHeight; py++)
        {
            for (var px = 0; px < BoxWidth; px++)
            {
                var x = (px + 0.5f) / BoxWidth * 2f - 1f;
                var y = (py + 0.5f) / BoxHeight * 2f - 1f;
                var edge = px < 3 || py < 3 || px >= BoxWidth - 3 || py >= BoxHeight - 3;
                var colour = suggested && edge ? Suggested : written ? Written : Paper;
                pixels[py * BoxWidth + px] = colour with { A = Shapes.Coverage(ShapeKind.RoundedSquare, x, y) };
            }
        }
        if (box <= FiveDiceScoring.Sixes)
        {
            // A small die of the box's face.
            foreach (var (cx, cy) in Pips(box + 1))
                Disc(pixels, BoxWidth, BoxHeight, 12 + (int)(cx * 24), 4 + (int)(cy * 24), 2, Pip);
        }
        else
        {
            Text(pixels, LowerMarks[box - FiveDiceScoring.ThreeOfAKind], 10, 7, 3, Pip);
        }
        if (written || score >= 0)
        {
            var digits = score.ToString(CultureInfo.InvariantCulture);
            Text(pixels, digits, (BoxWidth - digits.Length * 8 + 2) / 2, 34, 2, written ? Pip : Offered);
        }
        return pixels;
    }

    private static void Disc(Color[] pixels, int width, int height, int cx, int cy, int radius, Color colour)
    {
        for (var y = cy - radius; y <= cy + radius; y++)
        {
            for (var x = cx - radius; x <= cx + radius; x++)
            {
                if (x >= 0 && y >= 0 && x < width && y < height && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius)
                    pixels[y * width + x] = colour;
            }
        }
    }

    // A 3 by 5 pixel font for the digits and the letters of the marks, each row three bits from the left.
    private static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = [7, 5, 5, 5, 7], ['1'] = [2, 6, 2, 2, 7], ['2'] = [7, 1, 7, 4, 7], ['3'] = [7, 1, 7, 1, 7], ['4'] = [5, 5, 7, 1, 1],
        ['5'] = [7, 4, 7, 1, 7], ['6'] = [7, 4, 7, 5, 7], ['7'] = [7, 1, 1, 1, 1], ['8'] = [7, 5, 7, 5, 7], ['9'] = [7, 5, 7, 1, 7],
        ['K'] = [5, 5, 6, 5, 5], ['F'] = [7, 4, 6, 4, 4], ['H'] = [5, 5, 7, 5, 5], ['S'] = [7, 4, 7, 1, 7], ['L'] = [4, 4, 4, 4, 7],
        ['D'] = [6, 5, 5, 5, 6], ['C'] = [7, 4, 4, 4, 7],
    };

    private static void Text(Color[] pixels, string text, int left, int top, int scale, Color colour)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(text[i], out var rows))
                continue;
            for (var row = 0; row < 5; row++)
            {
                for (var bit = 0; bit < 3; bit++)
                {
                    if ((rows[row] & (4 >> bit)) == 0)
                        continue;
                    for (var dy = 0; dy < scale; dy++)
                    {
                        for (var dx = 0; dx < scale; dx++)
                        {
                            var x = left + i * 4 * scale + bit * scale + dx;
                            var y = top + row * scale + dy;
                            if (x >= 0 && y >= 0 && x < BoxWidth && y < BoxHeight)
                                pixels[y * BoxWidth + x] = colour;
                        }
                    }
                }
            }
        }
    }
}
