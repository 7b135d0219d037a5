using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>Draws an element tree from its layout and resolved styles: translation, rotation and scale about the centre, background, border, content, children, clips.</summary>
internal static class UIDrawing
{
    public static void DrawElement(Painter painter, VisualElement element, float scale, float opacity)
    {
        var style = element.ResolvedStyle;
        if (!style.Display)
            return;
        opacity *= style.Opacity;
        var layout = element.Layout;
        var box = new Rect((layout.X + style.TranslateX) * scale, (layout.Y + style.TranslateY) * scale, layout.Width * scale, layout.Height * scale);
        var transformed = style.Rotate != 0f || style.Scale != 1f;
        if (transformed)
            painter.PushTransform(box.Center, style.Rotate, style.Scale);
        if (style.Visible)
        {
            var background = style.BackgroundColor;
            if (background.A > 0f)
                painter.FillRoundedRect(box, style.BorderRadius * scale, background.WithAlpha(background.A * opacity));
            if (style.BorderWidth > 0f)
                painter.StrokeRect(box, style.BorderWidth * scale, style.BorderColor.WithAlpha(style.BorderColor.A * opacity));
            element.DrawContent(painter, box, scale, opacity);
        }
        if (style.OverflowHidden)
            painter.PushClip(box);
        foreach (var child in element.Children)
            DrawElement(painter, child, scale, opacity);
        if (style.OverflowHidden)
            painter.PopClip();
        if (transformed)
            painter.PopTransform();
    }
}
