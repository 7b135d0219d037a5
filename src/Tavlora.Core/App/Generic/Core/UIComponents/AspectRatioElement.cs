using System.Globalization;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// Keeps a width-to-height ratio: one side from the other, or the largest box of the ratio inside its parent (fit)
/// or the smallest that covers it (fill), placed by its transform origin.
/// </summary>
public class AspectRatioElement : VisualElement
{
    private float _aspectRatio = 1f;
    private FixMode _mode = FixMode.Width;
    private string _transformOrigin = "";

    public AspectRatioElement()
    {
        RegisterCallback<GeometryChangedEvent>(_ => UpdateSize());
        UpdateSize();
    }

    public enum FixMode
    {
        Width = 0,
        Height = 1,
        Fit = 2,
        Fill = 3,
    }

    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            _aspectRatio = value;
            UpdateSize();
        }
    }

    public FixMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            UpdateSize();
        }
    }

    /// <summary>Where spare room goes in fit and fill: "x y" in percent or pixels ("50% 50%" centres); unset is the top left.</summary>
    public string TransformOrigin
    {
        get => _transformOrigin;
        set
        {
            _transformOrigin = value ?? "";
            UpdateSize();
        }
    }

    public void UpdateSize()
    {
        var r = _aspectRatio;
        if (r <= 0f || !float.IsFinite(r))
            return;
        switch (_mode)
        {
            case FixMode.Width:
                SetIfChanged(StyleProperty.Height, Layout.Width / r);
                return;
            case FixMode.Height:
                SetIfChanged(StyleProperty.Width, Layout.Height * r);
                return;
        }
        if (Parent is not { } parent)
            return;
        var w = parent.Layout.Width;
        var h = parent.Layout.Height;
        if (w <= 0f || h <= 0f)
            return;
        var (fx, fy) = Origin(w, h);
        // A filling box is larger than its parent: it must not shrink back into it.
        if (Style.FlexShrink != 0f)
            Style.FlexShrink = 0f;
        var fit = _mode == FixMode.Fit;
        if (r < w / h == fit)
        {
            SetIfChanged(StyleProperty.Height, h);
            SetIfChanged(StyleProperty.Width, h * r);
            SetIfChanged(StyleProperty.MarginLeft, (w - h * r) * fx);
            SetIfChanged(StyleProperty.MarginTop, 0f);
        }
        else
        {
            SetIfChanged(StyleProperty.Width, w);
            SetIfChanged(StyleProperty.Height, w / r);
            SetIfChanged(StyleProperty.MarginLeft, 0f);
            SetIfChanged(StyleProperty.MarginTop, (h - w / r) * fy);
        }
    }

    private (float X, float Y) Origin(float w, float h)
    {
        var parts = _transformOrigin.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (parts.Length > 0 ? Fraction(parts[0], w) : 0f, parts.Length > 1 ? Fraction(parts[1], h) : 0f);
    }

    private static float Fraction(string text, float extent)
    {
        if (text.EndsWith('%') && float.TryParse(text[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var percent))
            return percent / 100f;
        var pixels = text.EndsWith("px", StringComparison.Ordinal) ? text[..^2] : text;
        return float.TryParse(pixels, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value / extent : 0f;
    }

    /// <summary>Writes only a changed value, so that the geometry change it causes settles.</summary>
    private void SetIfChanged(StyleProperty property, float value)
    {
        switch (property)
        {
            case StyleProperty.Width when Style.Width != Length.Pixels(value):
                Style.Width = value;
                break;
            case StyleProperty.Height when Style.Height != Length.Pixels(value):
                Style.Height = value;
                break;
            case StyleProperty.MarginLeft when Style.MarginLeft != value || !Style.IsSet(property):
                Style.MarginLeft = value;
                break;
            case StyleProperty.MarginTop when Style.MarginTop != value || !Style.IsSet(property):
                Style.MarginTop = value;
                break;
        }
    }

    /// <summary>The element's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("AspectRatioElement", static () => new AspectRatioElement(),
                (nameof(AspectRatio), "aspect-ratio"), (nameof(Mode), "mode"), (nameof(TransformOrigin), "transform-origin"));
    }
}
