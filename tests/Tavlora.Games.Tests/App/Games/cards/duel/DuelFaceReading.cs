using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Cards.Duel;

namespace Tavlora.Games.Tests.App.Games.Cards.Duel;

/// <summary>
/// Reads a duel card back from the screen as a player does: the sign whose cells best match what is drawn in the
/// card's middle, and the kind whose colour is nearest the card's body.
/// </summary>
internal static class DuelFaceReading
{
    /// <summary>The kind read by its sign and the kind read by its colour, from the card drawn over the rectangle at <paramref name="topLeft"/> (pixels, y down).</summary>
    public static (string BySign, string ByColour) Read(PixelBuffer pixels, Vector2 topLeft, Vector2 size)
    {
        Color At(float tx, float ty) => pixels[(int)(topLeft.X + tx * size.X / DuelFaces.Width), (int)(topLeft.Y + ty * size.Y / DuelFaces.Height)];

        // The body beside the sign, at the card's left edge half-way down and under the sign.
        var body = At(5f, DuelFaces.Height / 2f);
        var byColour = DuelFaces.Kinds.MinBy(k => Distance(DuelFaces.Of(k), body))!;
        var cells = new bool[5, CardInk.GlyphHeight];
        for (var r = 0; r < CardInk.GlyphHeight; r++)
        {
            for (var c = 0; c < 5; c++)
                cells[c, r] = Distance(At(DuelFaces.SignX + (c + 0.5f) * DuelFaces.SignScale, DuelFaces.SignY + (r + 0.5f) * DuelFaces.SignScale), body) > 0.35f;
        }
        var bySign = DuelFaces.Kinds.MaxBy(k => Agreement(cells, CardInk.Glyph(DuelFaces.Sign(k))!))!;
        return (bySign, byColour);
    }

    private static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    private static int Agreement(bool[,] cells, string[] glyph)
    {
        var agree = 0;
        for (var r = 0; r < cells.GetLength(1); r++)
        {
            for (var c = 0; c < cells.GetLength(0); c++)
            {
                if ((glyph[r][c] == '#') == cells[c, r])
                    agree++;
            }
        }
        return agree;
    }
}
