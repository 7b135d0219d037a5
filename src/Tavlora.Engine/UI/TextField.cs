using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.UI;

/// <summary>
/// A single-line text input: it takes typed characters while focused (up to <see cref="maxLength"/>), masks them
/// as a password field, shows a placeholder while empty, and raises a value change on every edit or, when
/// delayed, on Enter and when it loses the focus.
/// </summary>
public class TextField : Label
{
    private string _value = "";
    private string _notified = "";

    public TextField(string? name = null)
        : base("", name)
    {
        focusable = true;
        RegisterCallback<BlurEvent>(_ => Commit());
    }

    /// <summary>The text; writing it raises a value change when it differs.</summary>
    public string value
    {
        get => _value;
        set
        {
            var next = Limit(value);
            if (string.Equals(next, _value, StringComparison.Ordinal))
                return;
            _value = next;
            Refresh();
            if (!isDelayed)
                Notify();
        }
    }

    /// <summary>Most characters kept (negative: no limit).</summary>
    public int maxLength { get; set; } = -1;

    public bool isPasswordField { get; set; }

    public char maskChar { get; set; } = '*';

    /// <summary>Value changes wait for Enter or the loss of focus.</summary>
    public bool isDelayed { get; set; }

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? "";
            Refresh();
        }
    }

    private string _placeholder = "";

    /// <summary>Sets the text without a value change.</summary>
    public void SetValueWithoutNotify(string? text)
    {
        _value = Limit(text);
        _notified = _value;
        Refresh();
    }

    /// <summary>Appends typed characters (control characters are dropped).</summary>
    public void Type(string text)
    {
        var printable = new string(text.Where(c => !char.IsControl(c)).ToArray());
        if (printable.Length > 0)
            value = _value + printable;
    }

    /// <summary>Deletes the last character.</summary>
    public void Backspace()
    {
        if (_value.Length > 0)
            value = _value[..^1];
    }

    /// <summary>Enter: a delayed field reports its value now.</summary>
    public void Commit()
    {
        if (!string.Equals(_notified, _value, StringComparison.Ordinal))
            Notify();
    }

    protected override bool WrapsText => false;

    /// <summary>One line: as wide as its text up to the width it is given, which a longer text scrolls in.</summary>
    protected internal override Vector2 MeasureContent(float availableWidth)
    {
        var size = base.MeasureContent(availableWidth);
        return float.IsFinite(availableWidth) ? size with { X = MathF.Min(size.X, availableWidth) } : size;
    }

    /// <summary>
    /// The line in the content box; a line wider than the box is laid against its right edge, so that its end shows
    /// where typing goes on, and cut at the box's left edge. Both are the label's kept measure and layout.
    /// </summary>
    protected internal override void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
        if (string.IsNullOrEmpty(Text))
            return;
        var inner = ContentBox(box, scale);
        var alpha = _value.Length == 0 ? opacity * 0.5f : opacity;
        if (MeasureText(float.PositiveInfinity, float.PositiveInfinity).X * scale <= inner.Width)
        {
            painter.DrawText(LayoutFor(Settings(scale), inner.Size), inner.Position, alpha);
            return;
        }
        painter.PushClip(inner);
        painter.DrawText(LayoutFor(Settings(scale) with { Alignment = TextAlignment.Right }, inner.Size), inner.Position, alpha);
        painter.PopClip();
    }

    private string Limit(string? text)
    {
        text ??= "";
        text = text.Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);
        return maxLength >= 0 && text.Length > maxLength ? text[..maxLength] : text;
    }

    private void Refresh() => Text = _value.Length == 0 ? _placeholder : isPasswordField ? new string(maskChar, _value.Length) : _value;

    private void Notify()
    {
        var previous = _notified;
        _notified = _value;
        SendEvent(new ChangeEvent<string>(previous, _value));
    }
}
