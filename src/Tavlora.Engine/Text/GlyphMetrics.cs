namespace Tavlora.Engine.Text;

/// <summary>
/// Where one glyph sits relative to the pen, in pixels at the font's base size: the pen moves right by
/// <see cref="Advance"/>; the glyph's box starts at the offsets from the pen's top-left.
/// </summary>
public readonly record struct GlyphMetrics(int Codepoint, float Advance, float OffsetX, float OffsetY, float Width,
    float Height, bool Present);
