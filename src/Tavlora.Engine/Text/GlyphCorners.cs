using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Text;

/// <summary>
/// How a glyph's quad is bent for one draw: how far each corner moves from where the glyph would be drawn (display
/// pixels, y down) and the colour each corner takes, in the order bottom-left, top-left, top-right, bottom-right.
/// </summary>
public readonly record struct GlyphCorners(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight,
    Color BottomLeftColor, Color TopLeftColor, Color TopRightColor, Color BottomRightColor);
