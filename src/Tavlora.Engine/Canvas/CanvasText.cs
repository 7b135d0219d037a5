using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.Canvas;

/// <summary>
/// Text in the element's rectangle: a TrueType face loaded at run time, wrapping, alignment, auto-size, rich
/// colour and bold tags and an outline. Sizes are canvas units; glyphs are rasterised for the display's scale.
/// </summary>
public sealed class CanvasText : Graphic, ILayoutElement
{
    private TextLayout? _layout;
    private (string Text, TextSettings Settings, Vector2 Area) _layoutKey;

    public string Text { get; set; } = "";
    public FontFace? Font { get; set; }
    public FontFace? BoldFont { get; set; }
    public float FontSize { get; set; } = 24f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public bool AutoSize { get; set; }
    public float MinFontSize { get; set; } = 10f;
    public float MaxFontSize { get; set; } = 72f;
    public float LineSpacing { get; set; } = 1.2f;
    public float CharacterSpacing { get; set; }

    /// <summary>Outline colour; drawn when <see cref="OutlineWidth"/> is above 0.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in canvas units.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Added to the line height, in hundredths of the font size.</summary>
    public float LineSpacingOffset { get; set; }

    /// <summary>What happens to text that does not fit.</summary>
    public TextOverflow Overflow { get; set; }

    /// <summary>Style flags for the whole text.</summary>
    public FontStyles Style { get; set; }

    /// <summary>
    /// Runs before each draw on a copy of the laid-out glyphs (display pixels, relative to the text's
    /// rectangle); what it writes back (positions, colours) is drawn. Bounce runs are moved before it runs.
    /// </summary>
    public Action<List<PlacedGlyph>>? GlyphStage { get; set; }

    /// <summary>A shadow under the text (offset and spread in canvas units, y downwards), or none.</summary>
    public TextUnderlay? Underlay { get; set; }

    /// <summary>Text materials' face colour: multiplies the text's colour when the material has it.</summary>
    public const string kFaceColor = "_FaceColor";

    /// <summary>Text materials' underlay colour, drawn under the text while the keyword <see cref="kUnderlayOn"/> is on.</summary>
    public const string kUnderlayColor = "_UnderlayColor";

    public const string kUnderlayOn = "UNDERLAY_ON";

    /// <summary>The underlay a material turns on, where the text gives none of its own: offset and spread in canvas units.</summary>
    public static readonly TextUnderlay MaterialUnderlay = new(Color.Black, new Vector2(0f, 3f), 2f);

    /// <summary>
    /// The font material: its "_FaceColor" multiplies the text's colour, and with the keyword "UNDERLAY_ON" its
    /// "_UnderlayColor" colours the underlay (the text's own <see cref="Underlay"/> placement, or
    /// <see cref="MaterialUnderlay"/>'s); a property the material lacks changes nothing.
    /// </summary>
    public Rendering.Material? FontMaterial { get; set; }

    public float MinWidth => 0f;
    public float PreferredWidth => TextLayout.Measure(Text, Settings(1f)).X;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => Layout(new Vector2(RectTransform.Size.X, float.PositiveInfinity), 1f).Extent.Y;
    public float FlexibleHeight => -1f;

    /// <summary>The text laid out in the element's rectangle (canvas units), as it will be drawn.</summary>
    public TextLayout CurrentLayout() => Layout(RectTransform.Size, 1f);

    protected internal override void Draw(Painter painter, Rect pixels, float alpha, float scale)
    {
        // The glyphs grow and shrink with the element, as its rectangle does (a pop, a zoom).
        scale *= OwnScale();
        if (string.IsNullOrEmpty(Text) || alpha * Color.A <= 0f || scale <= 0f)
            return;
        var layout = Layout(pixels.Size, scale);
        if (layout.HasBounce || GlyphStage != null)
            layout = Stage(layout);
        var own = Underlay;
        if (FontMaterial is { } material && material.IsKeywordEnabled(kUnderlayOn) && material.HasVector(kUnderlayColor))
            own = (own ?? MaterialUnderlay) with { Color = material.GetColor(kUnderlayColor) };
        var underlay = own is { } shadow ? shadow with { Offset = shadow.Offset * scale, Spread = shadow.Spread * scale } : (TextUnderlay?)null;
        painter.DrawText(layout, pixels.Position, alpha, OutlineWidth > 0f ? OutlineColor : null, OutlineWidth * scale, underlay);
    }

    // The element's scale within its canvas: its own and its parents', the canvas root's left out.
    private float OwnScale()
    {
        var scale = 1f;
        for (var at = Transform as RectTransform; at?.ParentRect != null; at = at.ParentRect)
            scale *= MathF.Abs(at.LocalScale.Y);
        return scale;
    }

    // Bounce runs hop one character after another, a tenth of the size times the amplitude, twice a second.
    private TextLayout Stage(TextLayout layout)
    {
        var glyphs = new List<PlacedGlyph>(layout.Glyphs);
        var time = SceneObject.Loop.Time.ElapsedSeconds;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            if (glyph.Bounce <= 0f)
                continue;
            var phase = MathF.Sin((time * 2f - glyph.RunIndex * 0.15f) * MathF.Tau);
            var lift = MathF.Max(phase, 0f) * glyph.Bounce * glyph.Size * 0.1f;
            glyphs[i] = glyph with { Position = glyph.Position - new Vector2(0f, lift) };
        }
        GlyphStage?.Invoke(glyphs);
        return layout.WithGlyphs(glyphs);
    }

    private TextLayout Layout(Vector2 area, float scale)
    {
        var settings = Settings(scale);
        var key = (Text, settings, area);
        if (_layout == null || _layoutKey != key)
        {
            _layout = TextLayout.Create(Text, settings, area);
            _layoutKey = key;
        }
        return _layout;
    }

    private TextSettings Settings(float scale) => new()
    {
        Font = Font,
        BoldFont = BoldFont,
        Size = FontSize * scale,
        Color = FontMaterial is { } material && material.HasVector(kFaceColor) ? Color * material.GetColor(kFaceColor) : Color,
        Alignment = Alignment,
        VerticalAlignment = VerticalAlignment,
        Wrap = Wrap,
        RichText = RichText,
        AutoSize = AutoSize,
        MinSize = MinFontSize * scale,
        MaxSize = MaxFontSize * scale,
        LineSpacing = LineSpacing,
        CharacterSpacing = CharacterSpacing * scale,
        LineSpacingOffset = LineSpacingOffset,
        Overflow = Overflow,
        Style = Style,
    };
}
