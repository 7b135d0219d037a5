using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Graphics;

/// <summary>Textures whose pixels are rewritten while they are shown (video frames).</summary>
public sealed partial class Texture
{
    /// <summary>Counts rewrites of the pixels, so drawings that show the texture know to draw again.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>The pixels were drawn anew on the GPU (a render target's frame).</summary>
    internal void MarkContentChanged() => ContentVersion++;

    /// <summary>A texture of <paramref name="width"/> by <paramref name="height"/> RGBA pixels, transparent black, to be written with <see cref="WritePixels"/>.</summary>
    public static Texture CreateStreaming(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new Texture(Rl.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0)), name);
    }

    /// <summary>Replaces every pixel with RGBA bytes, row by row from the top; the GPU copy follows at once when there is one.</summary>
    /// <exception cref="ArgumentException">The bytes are not four per pixel.</exception>
    public unsafe void WritePixels(ReadOnlySpan<byte> rgba)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!_hasImage || _image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
            throw new InvalidOperationException($"The texture {Name} cannot be written: it holds no RGBA pixels.");
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"{Width}x{Height} RGBA pixels need {Width * Height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(new Span<byte>(_image.Data, rgba.Length));
        ContentVersion++;
        if (_hasGpu && !_borrowed && _generation == GpuContext.Generation)
            Rl.UpdateTexture(_gpu, _image.Data);
    }

    /// <summary>The colour of one pixel of the texture's own copy (x from the left, y from the top).</summary>
    public unsafe Color GetPixel(int x, int y)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!_hasImage || _image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
            throw new InvalidOperationException($"The texture {Name} holds no readable RGBA pixels.");
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        var p = (byte*)_image.Data + (y * Width + x) * 4;
        return Color.FromBytes(p[0], p[1], p[2], p[3]);
    }
}
