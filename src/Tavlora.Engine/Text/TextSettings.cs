using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Text;

/// <summary>How a block of text is laid out.</summary>
public sealed record TextSettings
{
    /// <summary>The face; null uses <see cref="Fonts.Text"/>.</summary>
    public FontFace? Font { get; init; }

    /// <summary>The face of bold runs; null uses <see cref="Fonts.Bold"/> for the text font, else a faux bold.</summary>
    public FontFace? BoldFont { get; init; }

    /// <summary>Font size in pixels (the height of a line before spacing).</summary>
    public float Size { get; init; } = 24f;

    public Color Color { get; init; } = Color.White;
    public TextAlignment Alignment { get; init; } = TextAlignment.Left;
    public VerticalAlignment VerticalAlignment { get; init; } = VerticalAlignment.Top;

    /// <summary>Wraps lines at the rectangle's width (at spaces, or inside a word too long for a line).</summary>
    public bool Wrap { get; init; } = true;

    /// <summary>Reads &lt;b&gt; and &lt;color&gt; tags.</summary>
    public bool RichText { get; init; } = true;

    /// <summary>Picks the largest size in [<see cref="MinSize"/>, <see cref="MaxSize"/>] at which the text fits.</summary>
    public bool AutoSize { get; init; }

    public float MinSize { get; init; } = 10f;
    public float MaxSize { get; init; } = 72f;

    /// <summary>Line height as a multiple of the size.</summary>
    public float LineSpacing { get; init; } = 1.2f;

    /// <summary>Extra pixels between characters.</summary>
    public float CharacterSpacing { get; init; }

    /// <summary>Added to the line height, in hundredths of the size (negative pulls lines together).</summary>
    public float LineSpacingOffset { get; init; }

    /// <summary>What happens to text that does not fit.</summary>
    public TextOverflow Overflow { get; init; }

    /// <summary>Style flags for the whole text (bold, letter case).</summary>
    public FontStyles Style { get; init; }
}
