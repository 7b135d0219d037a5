using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Graphics;

/// <summary>Pixels read back from a render target or a screenshot, row by row from the top.</summary>
public sealed class PixelBuffer
{
    private readonly byte[] _rgba;

    public PixelBuffer(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("four bytes per pixel are needed", nameof(rgba));
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public Color this[int x, int y]
    {
        get
        {
            if ((uint)x >= Width || (uint)y >= Height)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
            var i = (y * Width + x) * 4;
            return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>True when the pixel at (x, y) is within <paramref name="tolerance"/> (0-255 per channel) of <paramref name="expected"/>.</summary>
    public bool IsNear(int x, int y, Color expected, int tolerance = 8)
    {
        var (r, g, b, a) = this[x, y].ToBytes();
        var (er, eg, eb, ea) = expected.ToBytes();
        return Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance
            && Math.Abs(a - ea) <= tolerance;
    }

    /// <summary>How many pixels of a region are near <paramref name="expected"/>.</summary>
    public int Count(Rect region, Color expected, int tolerance = 8)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)region.Y); y < Math.Min(Height, (int)region.Bottom); y++)
            for (var x = Math.Max(0, (int)region.X); x < Math.Min(Width, (int)region.Right); x++)
                if (IsNear(x, y, expected, tolerance))
                    count++;
        return count;
    }

    /// <summary>A copy of the raw RGBA bytes.</summary>
    public byte[] ToArray() => (byte[])_rgba.Clone();

    // raylib's file helpers share static buffers (the file name's extension is lowered into one), so two exports at
    // once on two threads can each read the other's name: one export at a time.
    private static readonly Lock ExportLock = new();

    /// <summary>Writes the pixels as a PNG file.</summary>
    public unsafe void SavePng(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory != null)
            Directory.CreateDirectory(directory);
        fixed (byte* data = _rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            bool written;
            lock (ExportLock)
                written = Rl.ExportImage(image, path);
            if (!written)
                throw new IOException($"could not write {path}");
        }
    }

    internal static unsafe PixelBuffer FromImage(Raylib_cs.Image image, bool flipVertically)
    {
        // Work on a copy: raylib's image operations reallocate the pixels, and the caller unloads the original.
        var copy = Rl.ImageCopy(image);
        try
        {
            Rl.ImageFormat(ref copy, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var row = copy.Width * 4;
            var bytes = new byte[row * copy.Height];
            var source = new ReadOnlySpan<byte>(copy.Data, bytes.Length);
            for (var y = 0; y < copy.Height; y++)
            {
                var from = flipVertically ? copy.Height - 1 - y : y;
                source.Slice(from * row, row).CopyTo(bytes.AsSpan(y * row, row));
            }
            return new PixelBuffer(copy.Width, copy.Height, bytes);
        }
        finally
        {
            Rl.UnloadImage(copy);
        }
    }
}
