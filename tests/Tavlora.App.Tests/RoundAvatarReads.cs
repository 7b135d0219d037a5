using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;

namespace Tavlora.App.Tests;

/// <summary>
/// The reads of an avatar drawn inside a round mask: the square the picture fills, the corners of that square (outside
/// the disc, where what lies under the avatar shows) and points of its disc. A player's own picture is round already,
/// so a shipped game's avatars are handed a square picture of one colour, which only the mask makes round.
/// </summary>
internal static class RoundAvatarReads
{
    private static readonly (float X, float Y)[] CornerPoints = [(0.06f, 0.06f), (0.94f, 0.06f), (0.06f, 0.94f), (0.94f, 0.94f)];
    private static readonly (float X, float Y)[] DiscPoints = [(0.5f, 0.5f), (0.5f, 0.1f), (0.1f, 0.5f), (0.9f, 0.5f), (0.5f, 0.9f)];

    /// <summary>The largest square centred in the mask's rectangle, in display pixels: where a disc sprite kept in its aspect lies.</summary>
    public static Rect Square(Rect mask)
    {
        var side = MathF.Min(mask.Width, mask.Height);
        return new Rect(mask.Center.X - side / 2f, mask.Center.Y - side / 2f, side, side);
    }

    /// <summary>The pixels near <paramref name="colour"/> on 4 by 4 spots at the square's four corners (64 at most).</summary>
    public static int Corners(PixelBuffer pixels, Rect square, Color colour, int tolerance = 16) => Spots(pixels, square, CornerPoints, colour, tolerance);

    /// <summary>
    /// As <see cref="Corners(PixelBuffer, Rect, Color, int)"/>, each row of a spot read against the colour that
    /// <paramref name="beside"/> gives for that row: for an avatar that reaches its plate's soft edge, where what lies
    /// around the plate blends in.
    /// </summary>
    public static int Corners(PixelBuffer pixels, Rect square, Func<int, Color> beside, int tolerance = 16) =>
        CornerPoints.Sum(c =>
        {
            var (x, y) = (square.X + square.Width * c.X - 2f, (int)(square.Y + square.Height * c.Y - 2f));
            return Enumerable.Range(y, 4).Sum(row => pixels.Count(new Rect(x, row, 4f, 1f), beside(row), tolerance));
        });

    /// <summary>The pixels near <paramref name="colour"/> on 4 by 4 spots at the disc's middle and its edges' middles (80 at most).</summary>
    public static int Disc(PixelBuffer pixels, Rect square, Color colour, int tolerance = 16) => Spots(pixels, square, DiscPoints, colour, tolerance);

    /// <summary>The colour at a point of the square, in fractions of its side.</summary>
    public static Color At(PixelBuffer pixels, Rect square, float x, float y) =>
        pixels[Math.Clamp((int)(square.X + square.Width * x), 0, pixels.Width - 1), Math.Clamp((int)(square.Y + square.Height * y), 0, pixels.Height - 1)];

    /// <summary>The colour of the square picture.</summary>
    public static readonly Color Face = Color.FromBytes(240, 200, 20);

    /// <summary>A square picture of <see cref="Face"/>'s colour.</summary>
    public static Sprite SquareFace() => new(Texture.FromPixels("square face", 4, 4, Enumerable.Repeat(Face, 16).ToArray()));

    /// <summary>
    /// Hands <paramref name="face"/> to every owner image that does not show it (again after its widget redraws it);
    /// true when all of them showed it already, so that the last frame drew it.
    /// </summary>
    public static bool Squared(IEnumerable<OwnerImageComponent> owners, Sprite face)
    {
        var squared = true;
        foreach (var owner in owners.Where(o => !o.useSprite || !ReferenceEquals(o.sprite, face)).ToList())
        {
            owner.Setup(face, owner.nickName);
            squared = false;
        }
        return squared;
    }

    private static int Spots(PixelBuffer pixels, Rect square, (float X, float Y)[] points, Color colour, int tolerance) =>
        points.Sum(c => pixels.Count(new Rect(square.X + square.Width * c.X - 2f, square.Y + square.Height * c.Y - 2f, 4f, 4f), colour, tolerance));
}
