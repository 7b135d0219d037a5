using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Text;

/// <summary>One glyph of laid-out text: pen position (top-left, relative to the text rectangle) and style.</summary>
public readonly record struct PlacedGlyph(int Codepoint, FontFace Face, Vector2 Position, float Size, Color Color,
    bool FauxBold, int Line);
