using System.Numerics;
using System.Text;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Text;

/// <summary>Text laid out in a rectangle: the placed glyphs, the size used and the block's extent.</summary>
public sealed class TextLayout
{
    private TextLayout(List<PlacedGlyph> glyphs, float size, int lines, Vector2 extent, bool fits, int brokenWords)
    {
        Glyphs = glyphs;
        Size = size;
        LineCount = lines;
        Extent = extent;
        Fits = fits;
        BrokenWords = brokenWords;
    }

    public IReadOnlyList<PlacedGlyph> Glyphs { get; }

    /// <summary>True when some glyph belongs to a bounce run.</summary>
    public bool HasBounce => Glyphs.Any(g => g.Bounce > 0f);

    /// <summary>The same layout with other glyphs (moved or recoloured by a drawing stage).</summary>
    public TextLayout WithGlyphs(List<PlacedGlyph> glyphs) => new(glyphs, Size, LineCount, Extent, Fits, BrokenWords);

    /// <summary>The font size used (differs from the settings' with auto-size).</summary>
    public float Size { get; }

    public int LineCount { get; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Extent { get; }

    /// <summary>False when the text overflows the rectangle.</summary>
    public bool Fits { get; }

    /// <summary>
    /// How many times wrapping had to cut a word in two, a word alone being wider than the line (a word joined by
    /// hyphens or slashes breaks after one of them instead).
    /// </summary>
    public int BrokenWords { get; }

    /// <summary>The text without tags, in glyph order (line breaks and dropped wrap spaces excluded).</summary>
    public string PlainText
    {
        get
        {
            var builder = new StringBuilder();
            foreach (var glyph in Glyphs)
                builder.Append(char.ConvertFromUtf32(glyph.Codepoint));
            return builder.ToString();
        }
    }

    /// <summary>Lays <paramref name="text"/> out in a rectangle of <paramref name="area"/>.</summary>
    public static TextLayout Create(string text, TextSettings settings, Vector2 area)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(settings);
        var font = settings.Font ?? Fonts.Text;
        var bold = settings.BoldFont ?? (settings.Font == null ? Fonts.Bold : null);
        if ((settings.Style & FontStyles.UpperCase) != 0)
            text = text.ToUpperInvariant();
        else if ((settings.Style & FontStyles.LowerCase) != 0)
            text = text.ToLowerInvariant();
        var spans = settings.RichText ? RichText.Parse(text) : [new TextSpan(text, null, false)];
        if ((settings.Style & FontStyles.Bold) != 0)
            spans = spans.Select(span => span with { Bold = true }).ToList();
        var chars = Expand(spans, settings.Color, font, bold);
        if (!settings.AutoSize)
            return Lay(chars, settings, settings.Size, area);
        // Largest size that fits, by halving the interval of whole pixel sizes.
        var low = (int)MathF.Ceiling(settings.MinSize);
        var high = (int)MathF.Floor(settings.MaxSize);
        var best = Lay(chars, settings, low, area);
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            var attempt = Lay(chars, settings, middle, area);
            // A size that keeps the text in its box only by cutting a word is too large.
            if (attempt.Fits && attempt.BrokenWords == 0)
            {
                best = attempt;
                low = middle;
            }
            else
                high = middle - 1;
        }
        return best.Size == low ? best : Lay(chars, settings, low, area);
    }

    /// <summary>The size the text needs without wrapping (its preferred width and height).</summary>
    public static Vector2 Measure(string text, TextSettings settings) =>
        Create(text, settings with { Wrap = false, AutoSize = false }, new Vector2(float.PositiveInfinity)).Extent;

    private static List<Char> Expand(List<TextSpan> spans, Color baseColor, FontFace font, FontFace? bold)
    {
        var chars = new List<Char>();
        foreach (var span in spans)
        {
            var face = span.Bold && bold != null ? bold : font;
            foreach (var rune in span.Text.EnumerateRunes())
                chars.Add(new Char(rune.Value, face, span.Color ?? baseColor, span.Bold && bold == null, span.Bounce, span.Rotated, span.Underline));
        }
        return chars;
    }

    private static TextLayout Lay(List<Char> chars, TextSettings settings, float size, Vector2 area)
    {
        var lineHeight = MathF.Max(size * settings.LineSpacing + size * settings.LineSpacingOffset / 100f, 0f);
        var lines = new List<List<(Char Char, float Advance)>> { new() };
        var x = 0f;
        var lastSpace = -1;
        var lastHyphen = -1;
        var fits = true;
        var broken = 0;
        foreach (var c in chars)
        {
            var line = lines[^1];
            if (c.Codepoint == '\n')
            {
                lines.Add([]);
                x = 0f;
                lastSpace = -1;
                lastHyphen = -1;
                continue;
            }
            if (c.Codepoint == '\r')
                continue;
            var glyph = Glyph(c.Face, c.Codepoint);
            var advance = glyph.Advance * size / c.Face.BaseSize + settings.CharacterSpacing + (c.FauxBold ? 1f : 0f);
            if (settings.Wrap && x + advance > area.X + 0.01f && line.Count > 0)
            {
                if (c.Codepoint == ' ')
                {
                    lines.Add([]);
                    x = 0f;
                    lastSpace = -1;
                    lastHyphen = -1;
                    continue;
                }
                var next = new List<(Char, float)>();
                if (lastSpace >= 0)
                {
                    next.AddRange(line.Skip(lastSpace + 1));
                    line.RemoveRange(lastSpace, line.Count - lastSpace);
                }
                else if (lastHyphen >= 0 && lastHyphen < line.Count - 1)
                {
                    // A word joined by hyphens breaks after its last hyphen that fits.
                    next.AddRange(line.Skip(lastHyphen + 1));
                    line.RemoveRange(lastHyphen + 1, line.Count - lastHyphen - 1);
                }
                else if (!IsHyphen(line[^1].Char.Codepoint))
                    broken++;
                lines.Add(next);
                line = next;
                x = next.Sum(n => n.Item2);
                lastSpace = -1;
                lastHyphen = -1;
            }
            if (c.Codepoint == ' ')
                lastSpace = line.Count;
            else if (IsHyphen(c.Codepoint))
                lastHyphen = line.Count;
            line.Add((c, advance));
            x += advance;
        }

        if (settings.Overflow == TextOverflow.Ellipsis)
            fits &= !Elide(lines, settings, size, area, lineHeight);

        var glyphs = new List<PlacedGlyph>();
        var run = -1;
        var widest = 0f;
        var height = lines.Count * lineHeight;
        var top = settings.VerticalAlignment switch
        {
            VerticalAlignment.Middle when !float.IsInfinity(area.Y) => (area.Y - height) / 2f,
            VerticalAlignment.Bottom when !float.IsInfinity(area.Y) => area.Y - height,
            _ => 0f,
        };
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var end = line.Count;
            while (end > 0 && line[end - 1].Char.Codepoint == ' ')
                end--;
            var width = 0f;
            for (var i = 0; i < end; i++)
                width += line[i].Advance;
            widest = MathF.Max(widest, width);
            if (width > area.X + 0.01f)
                fits = false;
            var left = settings.Alignment switch
            {
                TextAlignment.Center when !float.IsInfinity(area.X) => (area.X - width) / 2f,
                TextAlignment.Right when !float.IsInfinity(area.X) => area.X - width,
                _ => 0f,
            };
            var y = top + n * lineHeight + (lineHeight - size) / 2f;
            var pen = left;
            for (var i = 0; i < end; i++)
            {
                var (c, advance) = line[i];
                if (c.Codepoint != ' ')
                {
                    run = c.Bounce > 0f ? run + 1 : -1;
                    // An underline runs on under the underlined spaces that follow, so underlined words join.
                    var underline = 0f;
                    if (c.Underline)
                    {
                        underline = advance;
                        for (var j = i + 1; j < end && line[j].Char.Codepoint == ' ' && line[j].Char.Underline; j++)
                            underline += line[j].Advance;
                    }
                    glyphs.Add(new PlacedGlyph(c.Codepoint, c.Face, new Vector2(pen, y), size, c.Color, c.FauxBold, n, c.Bounce, Math.Max(run, 0),
                        Rotated: c.Rotated, Underline: underline));
                }
                pen += advance;
            }
        }
        if (height > area.Y + 0.01f)
            fits = false;
        return new TextLayout(glyphs, size, lines.Count, new Vector2(widest, height), fits, broken);
    }

    // Keeps the lines that fit and ends the last kept one, and every line too wide, with an ellipsis; true
    // when anything was cut.
    private static bool Elide(List<List<(Char Char, float Advance)>> lines, TextSettings settings, float size, Vector2 area, float lineHeight)
    {
        var cut = false;
        if (!float.IsInfinity(area.Y) && lineHeight > 0f)
        {
            var room = Math.Max(1, (int)MathF.Floor((area.Y + 0.01f) / lineHeight));
            if (lines.Count > room)
            {
                lines.RemoveRange(room, lines.Count - room);
                cut = true;
            }
        }
        if (float.IsInfinity(area.X))
            return cut;
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var width = line.Sum(entry => entry.Advance);
            var last = cut && n == lines.Count - 1;
            if (width <= area.X + 0.01f && !last)
                continue;
            if (line.Count == 0)
                continue;
            var template = line[^1].Char;
            var ellipsisCode = template.Face.GetGlyph(0x2026).Present ? 0x2026 : '.';
            var ellipsis = template with { Codepoint = ellipsisCode };
            var ellipsisAdvance = Glyph(template.Face, ellipsisCode).Advance * size / template.Face.BaseSize + settings.CharacterSpacing;
            var count = ellipsisCode == '.' ? 3 : 1;
            while (line.Count > 0 && (width + ellipsisAdvance * count > area.X + 0.01f || line[^1].Char.Codepoint == ' '))
            {
                width -= line[^1].Advance;
                line.RemoveAt(line.Count - 1);
            }
            for (var i = 0; i < count; i++)
                line.Add((ellipsis, ellipsisAdvance));
            cut = true;
        }
        return cut;
    }

    private static bool IsHyphen(int codepoint) => codepoint is '-' or '/' or 0x2010 or 0x2013 or 0x2014;

    // A glyph the face lacks is drawn as the face's question mark.
    private static GlyphMetrics Glyph(FontFace face, int codepoint)
    {
        var glyph = face.GetGlyph(codepoint);
        return glyph.Present || codepoint == '?' ? glyph : face.GetGlyph('?');
    }

    private readonly record struct Char(int Codepoint, FontFace Face, Color Color, bool FauxBold, float Bounce = 0f, bool Rotated = false, bool Underline = false);
}
