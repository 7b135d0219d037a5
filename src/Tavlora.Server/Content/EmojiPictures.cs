using System.Text.Json;
using Tavlora.Server.Records;

namespace Tavlora.Server.Content;

/// <summary>
/// The sprite sheets of the seeded emojis: each frame a yellow face whose raised hand swings a little further, the
/// frames laid out on the grid the app cuts them from; written into a content folder that lacks them.
/// </summary>
public static class EmojiPictures
{
    /// <summary>The side of one frame, in pixels.</summary>
    public const int FrameSize = 64;

    /// <summary>Writes every missing sheet under <paramref name="contentRoot"/>; returns how many were written.</summary>
    public static int Seed(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        var written = 0;
        foreach (var (name, frames) in SeededEmojis())
        {
            var path = Path.Combine(contentRoot, "prod", "assets", "emojis", name + ".png");
            if (File.Exists(path))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var (columns, rows) = Grid(frames);
            File.WriteAllBytes(path, AvatarPartPictures.EncodePng(columns * FrameSize, rows * FrameSize, Draw(frames, columns, rows)));
            written++;
        }
        return written;
    }

    /// <summary>The name and frame count of each seeded emoji with a safe name.</summary>
    public static IEnumerable<(string Name, int Frames)> SeededEmojis()
    {
        foreach (var json in EconomySeed.Items)
        {
            using var document = JsonDocument.Parse(json);
            var item = document.RootElement;
            if (item.GetProperty("pk").GetString() != "emojis")
                continue;
            var name = item.TryGetProperty("name", out var n) ? n.GetString() : null;
            var frames = item.TryGetProperty("frameCount", out var f) && f.TryGetInt32(out var count) ? count : 1;
            if (string.IsNullOrEmpty(name) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') || frames is < 1 or > 64)
                continue;
            yield return (name, frames);
        }
    }

    /// <summary>The most square grid that holds the frames, as the app cuts sheets: fewer rows on a tie.</summary>
    public static (int Columns, int Rows) Grid(int frames)
    {
        var best = (Columns: frames, Rows: 1);
        for (var rows = 1; rows <= frames; rows++)
        {
            var columns = (frames + rows - 1) / rows;
            if (Math.Abs(columns - rows) < Math.Abs(best.Columns - best.Rows))
                best = (columns, rows);
        }
        return best;
    }

    private static byte[] Draw(int frames, int columns, int rows)
    {
        var width = columns * FrameSize;
        var pixels = new byte[width * rows * FrameSize * 4];
        for (var frame = 0; frame < frames; frame++)
        {
            var (ox, oy) = (frame % columns * FrameSize, frame / columns * FrameSize);
            var hand = (X: 50f + (frame * 3f % 9f), Y: 18f + (frame * 2f % 6f));
            for (var y = 0; y < FrameSize; y++)
            {
                for (var x = 0; x < FrameSize; x++)
                {
                    var (dx, dy) = (x - 30f, y - 34f);
                    var face = (dx * dx) + (dy * dy) <= 24f * 24f;
                    var eye = ((x - 22f) * (x - 22f)) + ((y - 28f) * (y - 28f)) <= 9f || ((x - 38f) * (x - 38f)) + ((y - 28f) * (y - 28f)) <= 9f;
                    var hands = ((x - hand.X) * (x - hand.X)) + ((y - hand.Y) * (y - hand.Y)) <= 49f;
                    if (!face && !hands)
                        continue;
                    var at = (((oy + y) * width) + ox + x) * 4;
                    (pixels[at], pixels[at + 1], pixels[at + 2]) = eye ? ((byte)40, (byte)30, (byte)20) : hands && !face ? ((byte)250, (byte)170, (byte)60) : ((byte)255, (byte)210, (byte)50);
                    pixels[at + 3] = 255;
                }
            }
        }
        return pixels;
    }
}
