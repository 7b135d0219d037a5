using Tavlora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Text;

/// <summary>
/// A font face: glyph metrics read from a TrueType file without a window (so text lays out headless) and,
/// once something draws with it, a glyph atlas on the GPU. Code points are rasterised on first use.
/// </summary>
public sealed class FontFace : IDisposable
{
    private static readonly int[] InitialCodepoints = BuildInitialSet();
    private readonly byte[]? _data;
    private readonly Dictionary<int, GlyphMetrics> _glyphs = [];
    private readonly List<int> _codepoints = [];
    private readonly object _gate = new();
    private Raylib_cs.Font _gpu;
    private bool _gpuLoaded;
    private bool _gpuDirty = true;
    private int _gpuGeneration = -1;

    private FontFace(string name, byte[]? data, int baseSize)
    {
        Name = name;
        _data = data;
        BaseSize = baseSize;
    }

    /// <summary>The face's name, for logs.</summary>
    public string Name { get; }

    /// <summary>The pixel size glyphs are rasterised at; drawing scales from it.</summary>
    public int BaseSize { get; }

    /// <summary>True for raylib's built-in font (the fallback when no TrueType file could be read).</summary>
    public bool IsDefault => _data == null;

    /// <summary>Loads a face from TrueType bytes; returns null (with a warning) when the bytes are no font.</summary>
    public static FontFace? FromTrueType(string name, byte[] data, int baseSize = 64, IEnumerable<int>? codepoints = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var face = new FontFace(name, data, baseSize);
        bool read;
        lock (face._gate)
            read = face.Rasterise(codepoints?.ToArray() ?? InitialCodepoints);
        if (!read)
        {
            Log.Warning($"font {name}: the data is not a TrueType font");
            return null;
        }
        return face;
    }

    /// <summary>raylib's built-in bitmap font.</summary>
    public static FontFace CreateDefault() => new("raylib default", null, 10);

    /// <summary>The metrics of <paramref name="codepoint"/>; a glyph the font lacks reports Present false.</summary>
    public GlyphMetrics GetGlyph(int codepoint)
    {
        lock (_gate)
            return GetGlyphLocked(codepoint);
    }

    private GlyphMetrics GetGlyphLocked(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph))
            return glyph;
        if (_data == null)
            return DefaultGlyph(codepoint);
        Rasterise([codepoint]);
        return _glyphs.TryGetValue(codepoint, out glyph) ? glyph : new GlyphMetrics(codepoint, 0, 0, 0, 0, 0, false);
    }

    /// <summary>True when the face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => GetGlyph(codepoint).Present;

    /// <summary>The atlas for drawing; needs a window (an OpenGL context).</summary>
    internal Raylib_cs.Font GpuFont()
    {
        lock (_gate)
            return GpuFontLocked();
    }

    private Raylib_cs.Font GpuFontLocked()
    {
        if (_data == null)
            return Rl.GetFontDefault();
        if (_gpuLoaded && _gpuGeneration != Graphics.GpuContext.Generation)
            _gpuLoaded = false;
        if (_gpuLoaded && !_gpuDirty)
            return _gpu;
        if (_gpuLoaded)
        {
            // Glyphs batched this frame still name the old atlas: draw them before it goes.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Rl.UnloadFont(_gpu);
        }
        int[] codepoints = _codepoints.Count > 0 ? [.. _codepoints] : [' '];
        if (BuildAtlas(codepoints) is not { } atlas)
        {
            _gpuLoaded = false;
            return Rl.GetFontDefault();
        }
        _gpu = atlas;
        _gpuLoaded = true;
        _gpuDirty = false;
        _gpuGeneration = Graphics.GpuContext.Generation;
        return _gpu;
    }

    public void Dispose()
    {
        if (_gpuLoaded && _gpuGeneration == Graphics.GpuContext.Generation && Rl.IsWindowReady())
            Rl.UnloadFont(_gpu);
        _gpuLoaded = false;
    }

    private const int AtlasPadding = 4;

    // The atlas is packed here rather than by raylib: raylib sizes its atlas from the font size alone, so with
    // few glyphs (an icon face draws one or two) it comes out shorter than a glyph whose bitmap is as tall as the
    // font size plus padding, and it writes glyph pixels past the end of its buffer. Here every shelf is as tall
    // as its tallest glyph and the atlas as tall as its shelves.
    private unsafe Raylib_cs.Font? BuildAtlas(int[] codepoints)
    {
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = _data)
        fixed (int* points = codepoints)
            glyphs = Rl.LoadFontData(data, _data!.Length, BaseSize, points, codepoints.Length, Raylib_cs.FontType.Default);
        if (glyphs == null)
            return null;
        var count = codepoints.Length;
        var area = 0L;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            area += (long)(image.Width + 2 * AtlasPadding) * (image.Height + 2 * AtlasPadding);
            widest = Math.Max(widest, image.Width + 2 * AtlasPadding);
        }
        var width = 64;
        while (width < widest || (long)width * width < area)
            width *= 2;
        var recs = (Raylib_cs.Rectangle*)Rl.MemAlloc((uint)(count * sizeof(Raylib_cs.Rectangle)));
        int x = 0, y = 0, shelf = 0;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var w = image.Width + 2 * AtlasPadding;
            var h = image.Height + 2 * AtlasPadding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            recs[i] = new Raylib_cs.Rectangle(x + AtlasPadding, y + AtlasPadding, image.Width, image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = Math.Max(1, y + shelf);
        var atlas = Rl.GenImageColor(width, height, new Raylib_cs.Color(255, 255, 255, 0));
        var pixels = (byte*)atlas.Data;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null || image.Format != Raylib_cs.PixelFormat.UncompressedGrayscale)
                continue;
            var source = (byte*)image.Data;
            var left = (int)recs[i].X;
            var top = (int)recs[i].Y;
            for (var row = 0; row < image.Height; row++)
                for (var column = 0; column < image.Width; column++)
                    pixels[((top + row) * width + left + column) * 4 + 3] = source[row * image.Width + column];
        }
        var font = new Raylib_cs.Font
        {
            BaseSize = BaseSize,
            GlyphCount = count,
            GlyphPadding = AtlasPadding,
            Texture = Rl.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Rl.UnloadImage(atlas);
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return font;
    }

    private unsafe bool Rasterise(int[] codepoints)
    {
        var wanted = codepoints.Where(c => !_glyphs.ContainsKey(c)).Distinct().ToArray();
        if (wanted.Length == 0)
            return true;
        Raylib_cs.GlyphInfo* infos;
        fixed (byte* data = _data)
        fixed (int* points = wanted)
            infos = Rl.LoadFontData(data, _data!.Length, BaseSize, points, wanted.Length, Raylib_cs.FontType.Default);
        if (infos == null)
            return false;
        try
        {
            for (var i = 0; i < wanted.Length; i++)
            {
                var info = infos[i];
                var present = info.AdvanceX > 0 || info.Image.Width > 0 || wanted[i] == ' ';
                _glyphs[wanted[i]] = new GlyphMetrics(wanted[i], info.AdvanceX, info.OffsetX, info.OffsetY,
                    info.Image.Width, info.Image.Height, present);
                if (present)
                    _codepoints.Add(wanted[i]);
            }
        }
        finally
        {
            Rl.UnloadFontData(infos, wanted.Length);
        }
        _gpuDirty = true;
        return true;
    }

    // raylib's default font is only there once a window is open; before that its glyphs are estimated.
    private unsafe GlyphMetrics DefaultGlyph(int codepoint)
    {
        if (!Rl.IsWindowReady())
            return new GlyphMetrics(codepoint, 6, 0, 0, 5, 10, codepoint is >= 32 and < 127);
        var font = Rl.GetFontDefault();
        var index = Rl.GetGlyphIndex(font, codepoint);
        var info = font.Glyphs[index];
        var rec = font.Recs[index];
        var advance = info.AdvanceX == 0 ? rec.Width : info.AdvanceX;
        var glyph = new GlyphMetrics(codepoint, advance + 1, info.OffsetX, info.OffsetY, rec.Width, rec.Height,
            info.Value == codepoint);
        _glyphs[codepoint] = glyph;
        return glyph;
    }

    private static int[] BuildInitialSet()
    {
        var set = new List<int>();
        for (var c = 32; c < 127; c++)
            set.Add(c);
        for (var c = 160; c < 384; c++)
            set.Add(c);
        set.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return [.. set];
    }
}
