using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>A sprite drawn over the element's box, tinted.</summary>
public class ImageElement : VisualElement
{
    public ImageElement(Sprite? sprite = null, string? name = null)
        : base(name)
    {
        Sprite = sprite;
    }

    public Sprite? Sprite { get; set; }
    public Color Tint { get; set; } = Color.White;

    protected internal override System.Numerics.Vector2 MeasureContent(float availableWidth) =>
        Sprite?.Size ?? base.MeasureContent(availableWidth);

    protected internal override void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
        if (Sprite == null)
            return;
        var tint = Tint.WithAlpha(Tint.A * opacity);
        if (Sprite.HasBorder)
            painter.DrawSliced(Sprite, box, tint);
        else
            painter.DrawSprite(Sprite, box, tint);
    }
}

/// <summary>How an image fills its element.</summary>
public enum ScaleMode
{
    StretchToFill = 0,
    ScaleAndCrop = 1,
    ScaleToFit = 2,
}
