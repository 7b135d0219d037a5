/*
 * Provides two small display elements: a progress bar made of a track and a fill, and a picture
 * painted straight into the element's box. Setters on both store the value and mark the element
 * dirty; the styles or the repaint follow in UpdateElement. The bar also marks itself dirty when
 * its geometry changes, because its corner radius comes from its laid-out size. The picture
 * element has no markup tree and updates only once a picture is set.
 */
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A bar with a current and a maximum value, horizontal or vertical, with rounded ends and its own colours.</summary>
public class ProgressBarElement : RuntimeVisualElement
{
    /// <summary>
    /// Assigning these public fields directly does not mark the bar dirty; use the setters, or call
    /// SetAsDirty afterwards.
    /// </summary>
    public float MaxValue = 1f;
    public float CurrentValue = 0.5f;
    public float MinValueOffset;
    public bool Horizontal = true;
    public bool hideIfZeroPercent;
    public Color bgColor = Color.FromBytes(173, 195, 200);
    public Color fillColor = Color.FromBytes(57, 26, 147);
    private VisualElement? fill;
    private VisualElement? container;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/ProgressBarElement";

    public void SetMaxValue(float value)
    {
        MaxValue = value;
        SetAsDirty();
    }

    public void SetCurrentValue(float value)
    {
        CurrentValue = value;
        SetAsDirty();
    }

    /// <summary>The share of the bar filled, 0 to 1; an empty bar when the maximum is not above 0.</summary>
    public float GetCurrentPercentage() => MaxValue > 0 ? Math.Clamp(CurrentValue / MaxValue, 0f, 1f) : 0f;

    /// <summary>
    /// Maps the filled share onto the range from MinValueOffset to 1: with an offset of 0.1, a
    /// half-full bar gives 0.1 + 0.9 * 0.5 = 0.55 and an empty one gives 0.1.
    /// </summary>
    public float PercentToVisualPercentage() => MinValueOffset + (1f - MinValueOffset) * GetCurrentPercentage();

    protected override void BindFields()
    {
        base.BindFields();
        fill = Q("fill");
        container = Q("container");
        this.SafeRegisterCallback<GeometryChangedEvent>(this, _ => SetAsDirty());
    }

    protected override void UpdateElement()
    {
        var track = AppButton.Required(container, "container");
        var bar = AppButton.Required(fill, "fill");
        track.Style.BackgroundColor = bgColor;
        bar.Style.BackgroundColor = fillColor;
        bar.EnableInClassList("transition-width", Horizontal);
        bar.EnableInClassList("transition-height", !Horizontal);
        // Half the bar's thickness rounds the ends fully: a horizontal bar 20 high gets a radius
        // of 10.
        var radius = 0.5f * (Horizontal ? Layout.Height : Layout.Width);
        track.Style.BorderRadius = radius;
        bar.Style.BorderRadius = radius;
        var v = PercentToVisualPercentage();
        // Tests the share after the offset, so an empty bar with a non-zero offset stays visible.
        if (hideIfZeroPercent && v == 0f)
        {
            bar.Style.Display = false;
            return;
        }
        // Undoes an earlier hide. Both sizes are set on each pass, so a change of orientation
        // leaves no old length behind.
        bar.Style.Display = true;
        bar.Style.Width = Length.Percent(Horizontal ? v * 100f : 100f);
        bar.Style.Height = Length.Percent(Horizontal ? 100f : v * 100f);
    }

    /// <summary>The bar's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("ProgressBarElement", static () => new ProgressBarElement(),
                (nameof(MaxValue), "max-value"), (nameof(CurrentValue), "current-value"), (nameof(MinValueOffset), "min-value-offset"),
                (nameof(Horizontal), "horizontal"), (nameof(hideIfZeroPercent), "hide-if-zero-percent"), (nameof(bgColor), "bg-color"),
                (nameof(fillColor), "fill-color"));
    }
}

/// <summary>Shows a QR code picture its owner made, as its background.</summary>
public class QRCodeElement : RuntimeVisualElement
{
    public override bool hasVisualTree => false;

    public Texture? code { get; private set; }

    public override bool canUpdate => base.canUpdate && code != null;

    public void Setup(Texture? picture)
    {
        code = picture;
        SetAsDirty();
    }

    protected override void UpdateElement() => MarkDirtyRepaint();

    protected override void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
        // Painting waits for the first update; the null check covers a picture withdrawn later by
        // Setup(null).
        if (code != null && hasUpdatedOnce)
            painter.DrawSprite(new Sprite(code), box, Color.White.WithAlpha(opacity));
    }
}
