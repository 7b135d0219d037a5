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

    public string Text
    {
        get => _text;
        set
        {
            if (string.Equals(_text, value, StringComparison.Ordinal))
                return;
            _text = value ?? "";
            Panel?.MarkLayoutDirty();
        }
    }

    private string _text = "";
    public FontFace? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
                return;
            _font = value;
            Panel?.MarkLayoutDirty();
        }
    }

    private FontFace? _font;

    /// <summary>Whether tags in the text style it (true) or show as typed (false: text from other people).</summary>
    public bool enableRichText
    {
        get => _richText;
        set
        {
            if (_richText == value)
                return;
            _richText = value;
            Panel?.MarkLayoutDirty();
        }
    }

    private bool _richText = true;

    protected internal override Vector2 MeasureContent(float availableWidth)
    {
        var style = ResolvedStyle;
        var padding = new Vector2(style.PaddingLeft + style.PaddingRight, style.PaddingTop + style.PaddingBottom);
        return MeasureText(availableWidth - padding.X, float.PositiveInfinity) + padding;
    }

    /// <summary>The size of the text laid out within <paramref name="width"/> by <paramref name="height"/> (infinite: no limit).</summary>
    public Vector2 MeasureText(float width, float height)
    {
        var settings = Settings(1f);
        if (_natural is not { } n || !string.Equals(n.Text, Text, StringComparison.Ordinal) || n.Settings != settings)
        {
            _natural = n = (Text, settings, TextLayout.Measure(Text, settings));
            _wrapped = null;
        }
        // A text narrower than the box is its natural size at any wider box; only a narrower box wraps it.
        if (!float.IsFinite(width) || n.Size.X <= width)
            return n.Size;
        if (_wrapped is { } w && w.Width.Equals(width) && w.Height.Equals(height))
            return w.Size;
        var wrapped = TextLayout.Create(Text, settings, new Vector2(width, height)).Extent;
        _wrapped = (width, height, wrapped);
        return wrapped;
    }

    // The last measures and the last layout drawn: a label whose text, style and box stay the same is not shaped again.
    private (string Text, TextSettings Settings, Vector2 Size)? _natural;
    private (float Width, float Height, Vector2 Size)? _wrapped;
    private (string Text, TextSettings Settings, Vector2 Area, TextLayout Layout)? _drawn;

    private protected TextLayout LayoutFor(TextSettings settings, Vector2 area)
    {
        if (_drawn is { } d && d.Area == area && string.Equals(d.Text, Text, StringComparison.Ordinal) && d.Settings == settings)
            return d.Layout;
        var layout = TextLayout.Create(Text, settings, area);
        _drawn = (Text, settings, area, layout);
        return layout;
    }

    /// <summary>The text laid out in the label's content box (panel units, relative to the box's top left), as it is drawn.</summary>
    public TextLayout CurrentLayout()
    {
        var style = ResolvedStyle;
        var box = Layout;
        return LayoutFor(Settings(1f), new Vector2(box.Width - style.PaddingLeft - style.PaddingRight, box.Height - style.PaddingTop - style.PaddingBottom));
    }

    protected internal override void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
        if (string.IsNullOrEmpty(Text))
            return;
        var inner = ContentBox(box, scale);
        painter.DrawText(LayoutFor(Settings(scale), inner.Size), inner.Position, opacity);
    }

    /// <summary>The part of <paramref name="box"/> (drawn at <paramref name="scale"/>) inside the padding, where the text goes.</summary>
    private protected Rect ContentBox(Rect box, float scale)
    {
        var style = ResolvedStyle;
        return new Rect(box.X + style.PaddingLeft * scale, box.Y + style.PaddingTop * scale,
            box.Width - (style.PaddingLeft + style.PaddingRight) * scale, box.Height - (style.PaddingTop + style.PaddingBottom) * scale);
    }

    /// <summary>Whether the text breaks into lines at the box's width (false: one line, however long).</summary>
    protected virtual bool WrapsText => true;

    private protected TextSettings Settings(float scale) => new()
    {
        Font = Font,
        Size = ResolvedStyle.FontSize * scale,
        Color = ResolvedStyle.Color,
        Alignment = ResolvedStyle.TextAlign,
        LineSpacing = 1.2f,
        RichText = enableRichText,
        Wrap = WrapsText,
    };
}
