using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Text;

/// <summary>One glyph of laid-out text: pen position (top-left, relative to the text rectangle) and style;
/// <see cref="Bounce"/> is the amplitude of a bounce run it belongs to (0 for none), <see cref="RunIndex"/> its place in that run;
/// <see cref="Corners"/>, when set, bends its quad and colours its corners; <see cref="Rotated"/> turns it upside down in its place;
/// <see cref="Underline"/> is the length of the line drawn under it (its advance and the underlined spaces after it), 0 for none.</summary>
public readonly record struct PlacedGlyph(int Codepoint, FontFace Face, Vector2 Position, float Size, Color Color,
    bool FauxBold, int Line, float Bounce = 0f, int RunIndex = 0, GlyphCorners? Corners = null, bool Rotated = false, float Underline = 0f);
