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
    private static FontFace? _default;

    /// <summary>The text font (Inter Regular).</summary>
    public static FontFace Text => Get(ref _text, "Inter Regular", () => PackagedFonts.ReadInter("Regular"), null);

    /// <summary>The bold text font (Inter Bold).</summary>
    public static FontFace Bold => Get(ref _bold, "Inter Bold", () => PackagedFonts.ReadInter("Bold"), null);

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
