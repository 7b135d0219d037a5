using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.UI;

/// <summary>A line or paragraph of text (rich tags allowed), wrapped to its box.</summary>
public class Label : VisualElement
{
    public Label(string text = "", string? name = null)
        : base(name)
    {
        Text = text;
    }

    public string Text { get; set; }
    public FontFace? Font { get; set; }

    protected internal override Vector2 MeasureContent(float availableWidth)
    {
        var settings = Settings(1f);
        var padding = Style.Padding * 2f;
        var natural = TextLayout.Measure(Text, settings);
        if (float.IsFinite(availableWidth) && natural.X > availableWidth - padding)
            natural = TextLayout.Create(Text, settings, new Vector2(availableWidth - padding, float.PositiveInfinity)).Extent;
        return natural + new Vector2(padding, padding);
    }

    protected internal override void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
        if (string.IsNullOrEmpty(Text))
            return;
        var padding = Style.Padding * scale;
        var inner = new Rect(box.X + padding, box.Y + padding, box.Width - 2 * padding, box.Height - 2 * padding);
        painter.DrawText(TextLayout.Create(Text, Settings(scale), inner.Size), inner.Position, opacity);
    }

    private TextSettings Settings(float scale) => new()
    {
        Font = Font,
        Size = Style.FontSize * scale,
        Color = Style.Color,
        Alignment = Style.TextAlign,
        LineSpacing = 1.2f,
    };
}
