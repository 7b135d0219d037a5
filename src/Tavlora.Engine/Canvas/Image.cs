using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Canvas;

/// <summary>A sprite (or a plain, optionally rounded, rectangle) tinted by the colour.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of a filled image shows, 0-1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Fills from the other end (right, top, or anticlockwise).</summary>
    public bool FillReverse { get; set; }

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for an image without a sprite.</summary>
    public float CornerRadius { get; set; }

    public float MinWidth => 0f;
    public float PreferredWidth => Sprite?.Size.X ?? 0f;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => Sprite?.Size.Y ?? 0f;
    public float FlexibleHeight => -1f;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
            RectTransform.SetSize(Sprite.Size);
    }

    protected internal override void Draw(Painter painter, Rect pixels, float alpha, float scale)
    {
        var tint = Color.WithAlpha(Color.A * alpha);
        if (tint.A <= 0f)
            return;
        if (Sprite == null)
        {
            if (Type == ImageType.Filled)
                painter.DrawFilled(new Sprite(Texture.White), pixels, tint, FillMethod, FillAmount, FillReverse);
            else
                painter.FillRoundedRect(pixels, CornerRadius * scale, tint);
            return;
        }
        switch (Type)
        {
            case ImageType.Sliced when Sprite.HasBorder:
                painter.DrawSliced(Sprite, pixels, tint);
                break;
            case ImageType.Filled:
                painter.DrawFilled(Sprite, pixels, tint, FillMethod, FillAmount, FillReverse);
                break;
            default:
                painter.DrawSprite(Sprite, PreserveAspect ? Fit(pixels, Sprite.Size) : pixels, tint);
                break;
        }
    }

    private static Rect Fit(Rect area, Vector2 size)
    {
        if (size.X <= 0f || size.Y <= 0f)
            return area;
        var scale = MathF.Min(area.Width / size.X, area.Height / size.Y);
        var fitted = size * scale;
        return new Rect(area.X + (area.Width - fitted.X) / 2f, area.Y + (area.Height - fitted.Y) / 2f, fitted.X, fitted.Y);
    }
}
