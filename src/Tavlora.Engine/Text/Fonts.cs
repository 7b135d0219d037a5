using Tavlora.Engine.Diagnostics;

namespace Tavlora.Engine.Text;

/// <summary>
/// The application's fonts, loaded on first use from the packaged font files: Inter for text (regular and
/// bold) and the icon font, whose glyphs are addressed by code point. A face that cannot be read falls back
/// to raylib's built-in font, with a warning in the log.
/// </summary>
public static class Fonts
{
    private static readonly object Gate = new();
    private static FontFace? _text;
    private static FontFace? _bold;
    private static FontFace? _icons;
    private static FontFace? _light;
    private static FontFace? _medium;
    private static FontFace? _regularIcons;
    private static FontFace? _brandIcons;
    private static FontFace? _default;

    /// <summary>The text font (Inter Regular).</summary>
    public static FontFace Text => Get(ref _text, "Inter Regular", () => PackagedFonts.ReadInter("Regular"), null);

    /// <summary>The bold text font (Inter Bold).</summary>
    public static FontFace Bold => Get(ref _bold, "Inter Bold", () => PackagedFonts.ReadInter("Bold"), null);

    /// <summary>The light text font (Inter Light, weight 300).</summary>
    public static FontFace Light => Get(ref _light, "Inter Light", () => PackagedFonts.ReadInter("Light"), null);

    /// <summary>The medium text font (Inter Medium, weight 500).</summary>
    public static FontFace Medium => Get(ref _medium, "Inter Medium", () => PackagedFonts.ReadInter("Medium"), null);

    /// <summary>The outlined icon face (same code points as <see cref="Icons"/>, fewer glyphs).</summary>
    public static FontFace RegularIcons => Get(ref _regularIcons, "regular icon font", () => PackagedFonts.ReadFontFile(PackagedFonts.RegularIconFontFile), []);

    /// <summary>The brand logo icon face.</summary>
    public static FontFace BrandIcons => Get(ref _brandIcons, "brand icon font", () => PackagedFonts.ReadFontFile(PackagedFonts.BrandsIconFontFile), []);

    /// <summary>The icon font; draw an icon by its code point (e.g. U+F015 for a house).</summary>
    public static FontFace Icons => Get(ref _icons, "icon font", PackagedFonts.ReadIconFont, []);

    /// <summary>raylib's built-in font.</summary>
    public static FontFace Default
    {
        get
        {
            lock (Gate)
                return _default ??= FontFace.CreateDefault();
        }
    }

    /// <summary>
    /// Reads and measures the faces every screen uses (the text face, its bold and the icon font) now, on the calling
    /// thread, instead of when text is first laid out: the start does it on a background thread while the window
    /// opens. Needs no window; the faces' atlases are still made on the window's thread when first drawn.
    /// </summary>
    public static void Prepare()
    {
        _ = Text;
        _ = Bold;
        _ = Icons;
    }

    /// <summary>The text of one icon: the character for <paramref name="codepoint"/>.</summary>
    public static string Icon(int codepoint) => char.ConvertFromUtf32(codepoint);

    private static FontFace Get(ref FontFace? slot, string name, Func<byte[]?> read, int[]? codepoints)
    {
        lock (Gate)
        {
            if (slot != null)
                return slot;
            var data = read();
            var face = data == null ? null : FontFace.FromTrueType(name, data, codepoints: codepoints);
            if (face == null)
            {
                Log.Warning($"font {name} is not available; using raylib's default font");
                face = _default ??= FontFace.CreateDefault();
            }
            slot = face;
            return face;
        }
    }
}
