using Tavlora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Graphics;

/// <summary>
/// An image for drawing. The pixels are read without a window; the GPU copy is made when something first
/// draws with the texture (which needs the window's OpenGL context).
/// </summary>
public sealed partial class Texture : IDisposable
{
    private Raylib_cs.Image _image;
    private bool _hasImage;
    private Raylib_cs.Texture2D _gpu;
    private bool _hasGpu;
    private readonly bool _borrowed;
    private int _generation = -1;

    private Texture(Raylib_cs.Image image, string name)
    {
        _image = image;
        _hasImage = true;
        Width = image.Width;
        Height = image.Height;
        Name = name;
    }

    private Texture(Raylib_cs.Texture2D gpu, string name)
    {
        _gpu = gpu;
        _hasGpu = true;
        _borrowed = true;
        _generation = GpuContext.Generation;
        Width = gpu.Width;
        Height = gpu.Height;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>True to draw without smoothing between pixels (pixel art, QR codes); bilinear otherwise.</summary>
    public bool PointFiltered { get; set; }

    /// <summary>A 1x1 white texture, the default of images without a sprite.</summary>
    public static Texture White { get; } = FromPixels("white", 1, 1, [Color.White]);

    /// <summary>A white disc filling a 64x64 square, its edge smoothed over one pixel, clear around it (round masks).</summary>
    public static Texture Disc { get; } = MakeDisc(64);

    private static Texture MakeDisc(int size)
    {
        var pixels = new Color[size * size];
        var middle = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var distance = MathF.Sqrt((x + 0.5f - middle) * (x + 0.5f - middle) + (y + 0.5f - middle) * (y + 0.5f - middle));
                pixels[y * size + x] = Color.White.WithAlpha(Math.Clamp(middle - distance + 0.5f, 0f, 1f));
            }
        }
        return FromPixels("disc", size, size, pixels);
    }

    /// <summary>Reads an image file (png, jpg, bmp, tga, gif, qoi); null (logged) when it cannot be read.</summary>
    public static Texture? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"texture not found: {path}");
            return null;
        }
        var image = Rl.LoadImage(path);
        if (!Rl.IsImageValid(image))
        {
            Log.Warning($"texture unreadable: {path}");
            return null;
        }
        return new Texture(image, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Decodes image file bytes (png, jpg, bmp, gif, qoi, or tga) into a texture of the image's size, with bilinear
    /// filtering; no window is needed until it is drawn.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are no image of a known format.</exception>
    public static Texture Decode(byte[] bytes, string name = "downloaded")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var kind = ImageKind(bytes);
        var image = Rl.LoadImageFromMemory(kind, bytes);
        if (!Rl.IsImageValid(image))
            throw new InvalidDataException($"The {bytes.Length} bytes of {name} are no image that can be decoded.");
        return new Texture(image, name);
    }

    /// <summary>The file type of image bytes by their signature (".tga", which has none, otherwise).</summary>
    private static string ImageKind(byte[] b) => b switch
    {
        [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => ".png",
        [0xFF, 0xD8, 0xFF, ..] => ".jpg",
        [(byte)'B', (byte)'M', ..] => ".bmp",
        [(byte)'G', (byte)'I', (byte)'F', ..] => ".gif",
        [(byte)'q', (byte)'o', (byte)'i', (byte)'f', ..] => ".qoi",
        _ => ".tga",
    };

    /// <summary>A texture from colours, row by row from the top.</summary>
    public static unsafe Texture FromPixels(string name, int width, int height, IReadOnlyList<Color> pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Count != width * height)
            throw new ArgumentException("one colour per pixel is needed", nameof(pixels));
        var image = Rl.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                Rl.ImageDrawPixel(ref image, x, y, pixels[y * width + x].ToRaylib());
        return new Texture(image, name);
    }

    internal static Texture FromGpu(Raylib_cs.Texture2D texture, string name) => new(texture, name);

    /// <summary>The GPU texture, uploaded on first use.</summary>
    internal Raylib_cs.Texture2D Gpu()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_hasGpu && _generation != GpuContext.Generation && !_borrowed)
            _hasGpu = false;
        if (!_hasGpu && _hasImage)
        {
            _gpu = Rl.LoadTextureFromImage(_image);
            Rl.SetTextureFilter(_gpu, PointFiltered ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            _hasGpu = true;
            _generation = GpuContext.Generation;
        }
        return _gpu;
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        if (_hasImage)
            Rl.UnloadImage(_image);
        if (_hasGpu && !_borrowed && _generation == GpuContext.Generation && Rl.IsWindowReady())
            Rl.UnloadTexture(_gpu);
        _hasImage = _hasGpu = false;
    }
}
