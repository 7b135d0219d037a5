/*
 * Keeps an element's width and height tied to the size of its panel's root. A geometry change on
 * the element only marks it dirty; UpdateElement works out the pixel sizes and SetIfChanged writes
 * them, which may change the geometry and start another round. The rounds settle once the computed
 * sizes equal the styles.
 */
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>Sizes itself as a percentage of the panel's root plus a fixed number of pixels, less its own margins.</summary>
public class ScreenScalingElement : RuntimeVisualElement
{
    public int widthPercent;
    public int heightPercent;
    public int widthAddFixed;
    public int heightAddFixed;

    public override bool hasVisualTree => false;

    public override bool hideWhileLoading => false;

    protected override void BindFields()
    {
        base.BindFields();
        RegisterCallback<GeometryChangedEvent>(OnGeometry);
    }

    protected override void UnbindFields()
    {
        base.UnbindFields();
        UnregisterCallback<GeometryChangedEvent>(OnGeometry);
    }

    protected override void UpdateElement()
    {
        if (Panel is not { } panel)
            return;
        var root = panel.Root.Layout;
        var style = ResolvedStyle;
        // An axis with no positive percentage and a zero fixed part is left alone. With a root
        // 1920 wide, 50 percent, margins of 10 on both sides and -40 fixed, the width is 960 - 20
        // - 40 = 900 pixels.
        if (widthPercent > 0 || widthAddFixed != 0)
            SetIfChanged(true, root.Width * widthPercent / 100f - (style.MarginLeft + style.MarginRight) + widthAddFixed);
        if (heightPercent > 0 || heightAddFixed != 0)
            SetIfChanged(false, root.Height * heightPercent / 100f - (style.MarginTop + style.MarginBottom) + heightAddFixed);
    }

    private void SetIfChanged(bool width, float value)
    {
        // An equal size is not written again, as a style write can change the layout and so mark
        // the element dirty once more.
        if (width && Style.Width != Length.Pixels(value))
            Style.Width = value;
        else if (!width && Style.Height != Length.Pixels(value))
            Style.Height = value;
    }

    private void OnGeometry(GeometryChangedEvent _) => SetAsDirty();

    /// <summary>The element's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("ScreenScalingElement", static () => new ScreenScalingElement(),
                (nameof(widthPercent), "width-percent"), (nameof(heightPercent), "height-percent"),
                (nameof(widthAddFixed), "width-add-fixed"), (nameof(heightAddFixed), "height-add-fixed"));
    }
}
