using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Cards.Climbing;

namespace Tavlora.Games.Tests.App.Games.Cards;

/// <summary>
/// Reads a standard card's corner back from the screen: the rank and the suit sign whose cells best match what is
/// drawn where the index lies, and whether its ink is red, as a player reads the visible strip of a fanned card.
/// </summary>
internal static class CardFaceReading
{
    private static readonly string[] Ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    /// <summary>
    /// The rank, suit and redness read from a card drawn over the screen rectangle whose top left is
    /// <paramref name="topLeft"/> (pixels, y down); only the index's first columns are looked at, the part of a
    /// card that its right neighbour in a hand leaves uncovered.
    /// </summary>
    public static (string Rank, int Suit, bool Red) Read(PixelBuffer pixels, Vector2 topLeft, Vector2 size)
    {
        var inks = new List<Color>();
        bool Inked(float tx, float ty)
        {
            var x = (int)(topLeft.X + tx * size.X / ClimbingFaces.Width);
            var y = (int)(topLeft.Y + ty * size.Y / ClimbingFaces.Height);
            var colour = pixels[x, y];
            var inked = colour.G < 100f / 255f;
            if (inked)
                inks.Add(colour);
            return inked;
        }

        // Six columns of the rank's seven and eight of the suit sign's nine: the rest may lie under the next card.
        var rankCells = Cells(6, CardInk.GlyphHeight, (c, r) => Inked(ClimbingFaces.RankX + (c + 0.5f) * ClimbingFaces.RankScale, ClimbingFaces.RankY + (r + 0.5f) * ClimbingFaces.RankScale));
        var suitCells = Cells(8, CardInk.SuitSize, (c, r) => Inked(ClimbingFaces.SuitX + (c + 0.5f) * ClimbingFaces.SuitScale, ClimbingFaces.SuitY + (r + 0.5f) * ClimbingFaces.SuitScale));
        var rank = Ranks.MaxBy(r => Agreement(rankCells, CardInk.Glyph(r)!))!;
        var suit = Enumerable.Range(1, 4).MaxBy(s => Agreement(suitCells, CardInk.AllSuits[s]));
        var red = inks.Count > 0 && inks.Average(c => c.R) > inks.Average(c => c.G) + 0.3f;
        return (rank, suit, red);
    }

    private static bool[,] Cells(int columns, int rows, Func<int, int, bool> inked)
    {
        var cells = new bool[columns, rows];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
                cells[c, r] = inked(c, r);
        }
        return cells;
    }

    // The cells where the drawing agrees with the glyph (a glyph's cells beyond its width are blank).
    private static int Agreement(bool[,] cells, string[] glyph)
    {
        var agree = 0;
        for (var r = 0; r < cells.GetLength(1); r++)
        {
            for (var c = 0; c < cells.GetLength(0); c++)
            {
                var inGlyph = c < glyph[r].Length && glyph[r][c] == '#';
                if (inGlyph == cells[c, r])
                    agree++;
            }
        }
        return agree;
    }
}
