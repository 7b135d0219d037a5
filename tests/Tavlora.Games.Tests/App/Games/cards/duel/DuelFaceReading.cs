using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.Duel;

namespace Tavlora.Games.Tests.App.Games.Cards.Duel;

/// <summary>Reads a duel card's kind back from the screen as a player does by its colour: the kind whose colour is nearest the card's body.</summary>
internal static class DuelFaceReading
{
    /// <summary>The kind read by its colour from the card drawn over the rectangle at <paramref name="topLeft"/> (pixels, y down).</summary>
    public static string ByColour(PixelBuffer pixels, Vector2 topLeft, Vector2 size)
    {
        // The body above the name, in the middle of the card's top edge.
        var body = pixels[(int)(topLeft.X + size.X / 2f), (int)(topLeft.Y + size.Y * 5f / DuelFaces.Height)];
        return DuelFaces.Kinds.MinBy(k => Distance(DuelFaces.Of(k), body))!;
    }

    /// <summary>How far apart two colours lie (each channel from 0 to 1).</summary>
    public static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>The pixels of <paramref name="area"/> within <paramref name="tolerance"/> of <paramref name="colour"/>.</summary>
    public static int Count(PixelBuffer pixels, Rect area, Color colour, float tolerance)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(pixels.Height, (int)area.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(pixels.Width, (int)area.Right); x++)
            {
                if (Distance(pixels[x, y], colour) < tolerance)
                    count++;
            }
        }
        return count;
    }

    /// <summary>The box around the pixels of <paramref name="area"/> within <paramref name="tolerance"/> of <paramref name="colour"/>; empty for none.</summary>
    public static Rect Bounds(PixelBuffer pixels, Rect area, Color colour, float tolerance)
    {
        var (min, max) = (new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(pixels.Height, (int)area.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(pixels.Width, (int)area.Right); x++)
            {
                if (Distance(pixels[x, y], colour) >= tolerance)
                    continue;
                min = Vector2.Min(min, new Vector2(x, y));
                max = Vector2.Max(max, new Vector2(x + 1, y + 1));
            }
        }
        return min.X > max.X ? default : new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
