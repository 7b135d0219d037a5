using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Text;

/// <summary>A shadow under text: its colour, its offset in pixels (y downwards) and how far it spreads around each glyph.</summary>
public readonly record struct TextUnderlay(Color Color, Vector2 Offset, float Spread);
