using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>A sprite drawn over the element's box, tinted by <see cref="Tint"/> and the style's image tint, and fitted by the style's image scale mode.</summary>
public class ImageElement : VisualElement
{
    private Sprite? _cropSource;
    private Rect _cropRegion;
    private Sprite? _cropped;

    public ImageElement(Sprite? sprite = null, string? name = null)
        : base(name)
    {
        Sprite = sprite;
    }

    private Sprite? _sprite;

    /// <summary>The sprite drawn; a new one is laid out again (an automatic size follows the sprite's).</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
                return;
            _sprite = value;
            Panel?.MarkLayoutDirty();
        }
    }
    public Color Tint { get; set; } = Color.White;

    protected internal override System.Numerics.Vector2 MeasureContent(float availableWidth) =>
        Sprite?.Size ?? base.MeasureContent(availableWidth);

    protected internal override void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
        if (Sprite == null)
            return;
        var style = ResolvedStyle;
        var tint = Tint * style.ImageTint;
        tint = tint.WithAlpha(tint.A * opacity);
        if (Sprite.HasBorder)
        {
            painter.DrawSliced(Sprite, box, tint);
            return;
        }
        switch (style.ImageScaleMode)
        {
            case ScaleMode.ScaleToFit:
                painter.DrawSprite(Sprite, Fit(Sprite.Size, box), tint);
                break;
            case ScaleMode.ScaleAndCrop:
                painter.DrawSprite(Cropped(Sprite, box), box, tint);
                break;
            default:
                painter.DrawSprite(Sprite, box, tint);
                break;
        }
    }

    /// <summary>The largest box of the image's proportions inside <paramref name="box"/>, centred.</summary>
    internal static Rect Fit(System.Numerics.Vector2 image, Rect box)
    {
        if (image.X <= 0f || image.Y <= 0f)
            return box;
        var factor = MathF.Min(box.Width / image.X, box.Height / image.Y);
        var size = image * factor;
        return new Rect(box.X + (box.Width - size.X) / 2f, box.Y + (box.Height - size.Y) / 2f, size.X, size.Y);
    }

    /// <summary>The centred part of <paramref name="region"/> with the proportions of <paramref name="box"/>.</summary>
    internal static Rect Crop(Rect region, Rect box)
    {
        if (box.Width <= 0f || box.Height <= 0f || region.Width <= 0f || region.Height <= 0f)
            return region;
        var factor = MathF.Min(region.Width / box.Width, region.Height / box.Height);
        var width = box.Width * factor;
        var height = box.Height * factor;
        return new Rect(region.X + (region.Width - width) / 2f, region.Y + (region.Height - height) / 2f, width, height);
    }

    private Sprite Cropped(Sprite sprite, Rect box)
    {
        var region = Crop(sprite.Region, box);
        if (region == sprite.Region)
            return sprite;
        if (_cropped == null || _cropSource != sprite || _cropRegion != region)
        {
            _cropSource = sprite;
            _cropRegion = region;
            _cropped = new Sprite(sprite.Texture, region, name: sprite.Name);
        }
        return _cropped;
    }
}

/// <summary>How an image fills its element.</summary>
public enum ScaleMode
{
    StretchToFill = 0,
    ScaleAndCrop = 1,
    ScaleToFit = 2,
}
