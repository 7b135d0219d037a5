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

    /// <summary>Fills the rectangle with a two-colour gradient (times the colour) instead of the sprite.</summary>
    public bool UseGradient { get; set; }

    /// <summary>The gradient's colour at its start: the left end when horizontal, the bottom when vertical.</summary>
    public Color GradientFirst { get; set; } = Color.White;

    /// <summary>The gradient's colour at its end: the right end when horizontal, the top when vertical.</summary>
    public Color GradientSecond { get; set; } = Color.White;

    /// <summary>The gradient runs left to right when true, bottom to top when false.</summary>
    public bool GradientHorizontal { get; set; }

    /// <summary>Pixels per unit of a sliced sprite's border: 2 draws the border at half its size; 0 or less counts as 1.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>
    /// The material the image draws with: "_Color" multiplies and "_Saturation" desaturates what it draws, and for an
    /// image without a sprite "_Radius" (canvas units) rounds its corners; a property the material lacks changes nothing.
    /// </summary>
    public Rendering.Material? Material { get; set; }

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
        var material = Material;
        if (material == null || !(material.HasVector("_Color") || material.HasVector("_Saturation")))
        {
            DrawPlain(painter, pixels, alpha, scale, material);
            return;
        }
        var color = material.HasVector("_Color") ? material.GetVector("_Color") : Vector4.One;
        var saturation = material.HasVector("_Saturation") ? material.GetVector("_Saturation").X : 1f;
        painter.BeginColorOverride(new Color(color.X, color.Y, color.Z, color.W), saturation);
        try
        {
            DrawPlain(painter, pixels, alpha, scale, material);
        }
        finally
        {
            painter.EndColorOverride();
        }
    }

    private void DrawPlain(Painter painter, Rect pixels, float alpha, float scale, Rendering.Material? material)
    {
        var tint = Color.WithAlpha(Color.A * alpha);
        if (tint.A <= 0f)
            return;
        var radius = material != null && material.HasVector("_Radius") ? material.GetVector("_Radius").X : CornerRadius;
        if (UseGradient)
        {
            DrawGradient(painter, Sprite != null && PreserveAspect ? Fit(pixels, Sprite.Size) : pixels, tint);
            return;
        }
        if (Sprite == null)
        {
            if (Type == ImageType.Filled)
                painter.DrawFilled(new Sprite(Texture.White), pixels, tint, FillMethod, FillAmount, FillReverse);
            else
                painter.FillRoundedRect(pixels, radius * scale, tint);
            return;
        }
        switch (Type)
        {
            case ImageType.Sliced when Sprite.HasBorder:
                painter.DrawSliced(Sprite, pixels, tint, PixelsPerUnitMultiplier);
                break;
            case ImageType.Filled:
                painter.DrawFilled(Sprite, pixels, tint, FillMethod, FillAmount, FillReverse);
                break;
            default:
                painter.DrawSprite(Sprite, PreserveAspect ? Fit(pixels, Sprite.Size) : pixels, tint);
                break;
        }
    }

    // Screen y grows downwards: a vertical gradient's first colour is at the bottom edge.
    private void DrawGradient(Painter painter, Rect area, Color tint)
    {
        var first = GradientFirst * tint;
        var second = GradientSecond * tint;
        Span<Vector2> corners =
        [
            new(area.X, area.Y), new(area.X + area.Width, area.Y),
            new(area.X + area.Width, area.Y + area.Height), new(area.X, area.Y + area.Height),
        ];
        Span<Color> colours = GradientHorizontal ? [first, second, second, first] : [second, second, first, first];
        painter.DrawTriangles(corners, colours, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>The largest rectangle of <paramref name="size"/>'s aspect centred in <paramref name="area"/>.</summary>
    internal static Rect Fit(Rect area, Vector2 size)
    {
        if (size.X <= 0f || size.Y <= 0f)
            return area;
        var scale = MathF.Min(area.Width / size.X, area.Height / size.Y);
        var fitted = size * scale;
        return new Rect(area.X + (area.Width - fitted.X) / 2f, area.Y + (area.Height - fitted.Y) / 2f, fitted.X, fitted.Y);
    }
}
