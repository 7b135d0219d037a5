using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards;

/// <summary>
/// The signs drawn on the cards the games paint for themselves: a small block font for ranks and numbers (the
/// digits, the letters, and "10" as one glyph) and the four suit signs, each a grid of cells stamped into a
/// picture at a whole number of pixels a cell.
/// </summary>
public static class CardInk
{
    /// <summary>The suit signs, by suit: 1 clubs, 2 diamonds, 3 spades, 4 hearts.</summary>
    public static readonly string[] SuitNames = ["", "♣", "♦", "♠", "♥"];

    // Nine by nine; each sign is inked at its middle cell, where the games' pictures are looked at.
    private static readonly Dictionary<int, string[]> Suits = new()
    {
        [1] =
        [
            "...###...",
            "..#####..",
            "..#####..",
            ".##.#.##.",
            "#########",
            "#########",
            ".##.#.##.",
            "....#....",
            "...###...",
        ],
        [2] =
        [
            "....#....",
            "...###...",
            "..#####..",
            ".#######.",
            "#########",
            ".#######.",
            "..#####..",
            "...###...",
            "....#....",
        ],
        [3] =
        [
            "....#....",
            "...###...",
            "..#####..",
            ".#######.",
            "#########",
            "#########",
            ".##.#.##.",
            "....#....",
            "...###...",
        ],
        [4] =
        [
            ".##...##.",
            "####.####",
            "#########",
            "#########",
            "#########",
            ".#######.",
            "..#####..",
            "...###...",
            "....#....",
        ],
    };

    // Five by seven, but "10" seven wide.
    private static readonly Dictionary<string, string[]> Glyphs = new(StringComparer.Ordinal)
    {
        ["0"] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ["1"] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ["2"] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ["3"] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ["4"] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ["5"] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ["6"] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ["7"] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ["8"] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ["9"] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        ["10"] = ["#..###.", "#.#...#", "#.#..##", "#.#.#.#", "#.##..#", "#.#...#", "#..###."],
        ["A"] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ["J"] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ["Q"] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ["K"] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ["D"] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ["P"] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ["C"] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ["H"] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ["M"] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ["N"] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ["S"] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ["T"] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ["W"] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ["R"] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ["+"] = [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."],
        ["-"] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
    };

    public const int GlyphHeight = 7;
    public const int SuitSize = 9;

    /// <summary>The red of hearts and diamonds and the black of spades and clubs.</summary>
    public static readonly Color Red = Color.FromBytes(200, 30, 40);
    public static readonly Color Black = Color.FromBytes(25, 25, 35);

    /// <summary>The ink of a suit: red for diamonds (2) and hearts (4), black for clubs (1) and spades (3).</summary>
    public static Color SuitInk(int suit) => suit is 2 or 4 ? Red : Black;

    /// <summary>The printed rank of a card: A for 1 or 14, J, Q, K for 11 to 13, else the number.</summary>
    public static string Rank(int rank) => rank switch
    {
        1 or 14 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The glyphs this font draws, by the text each stands for.</summary>
    public static IReadOnlyDictionary<string, string[]> AllGlyphs => Glyphs;

    /// <summary>The suit signs' grids, suit 1 to 4.</summary>
    public static IReadOnlyDictionary<int, string[]> AllSuits => Suits;

    /// <summary>The grid of one glyph, or none for text the font does not hold.</summary>
    public static string[]? Glyph(string text) => Glyphs.TryGetValue(text, out var rows) ? rows : null;

    /// <summary>The cells a text takes: "10" and each glyph as one, a cell's space between glyphs.</summary>
    public static int Width(string text) => Split(text).Sum(g => g[0].Length + 1) - 1;

    /// <summary>Stamps <paramref name="text"/> with its top left at (<paramref name="x"/>, <paramref name="y"/>), <paramref name="scale"/> pixels a cell (y down).</summary>
    public static void Text(Color[] pixels, int width, int x, int y, string text, int scale, Color ink, bool clip = true)
    {
        foreach (var glyph in Split(text))
        {
            Stamp(pixels, width, x, y, glyph, scale, ink, clip);
            x += (glyph[0].Length + 1) * scale;
        }
    }

    /// <summary>Stamps suit <paramref name="suit"/>'s sign (1 to 4) with its top left at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    /// <remarks>A clipped sign keeps the picture's cover (it shows only on the card); an unclipped one is opaque.</remarks>
    public static void Suit(Color[] pixels, int width, int x, int y, int suit, int scale, Color ink, bool clip = true)
    {
        if (Suits.TryGetValue(suit, out var rows))
            Stamp(pixels, width, x, y, rows, scale, ink, clip);
    }

    private static IEnumerable<string[]> Split(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '1' && i + 1 < text.Length && text[i + 1] == '0' && text.Length == 2)
            {
                yield return Glyphs["10"];
                i++;
            }
            else if (Glyphs.TryGetValue(text[i].ToString(), out var rows))
                yield return rows;
        }
    }

    private static void Stamp(Color[] pixels, int width, int x, int y, string[] rows, int scale, Color ink, bool clip)
    {
        var height = pixels.Length / width;
        for (var row = 0; row < rows.Length; row++)
        {
            for (var column = 0; column < rows[row].Length; column++)
            {
                if (rows[row][column] != '#')
                    continue;
                for (var dy = 0; dy < scale; dy++)
                {
                    for (var dx = 0; dx < scale; dx++)
                    {
                        var px = x + column * scale + dx;
                        var py = y + row * scale + dy;
                        if (px >= 0 && px < width && py >= 0 && py < height)
                            pixels[py * width + px] = clip ? ink with { A = pixels[py * width + px].A } : ink;
                    }
                }
            }
        }
    }
}
