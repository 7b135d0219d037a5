using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Text;

/// <summary>A stretch of text with one style, as rich-text tags leave it.</summary>
public readonly record struct TextSpan(string Text, Color? Color, bool Bold, float Bounce = 0f, bool Rotated = false, bool Underline = false);
