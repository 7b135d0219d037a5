using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A sprite in its object's local x–y plane (a table sprite's object is turned to lay it on the table): its
/// sprite, tint colour (alpha included), drawn size in world units and how it fills that size. <see cref="Bounds"/>
/// is the drawn rectangle around the object's origin, recomputed when the size or sprite changes. A property
/// block's "_MainTex" sprite replaces <see cref="Sprite"/> when drawing.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The texture property a property block may set to show another sprite.</summary>
    public const string MainTexProperty = "_MainTex";

    private Vector2 _size = Vector2.One;
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            RecalculateBounds();
        }
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>The drawn width and height in world units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            RecalculateBounds();
        }
    }

    /// <summary>Stretched, nine-sliced (the sprite's border keeps its size) or tiled.</summary>
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>Sprite pixels per world unit: the size of a sliced border and of a tile.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>The drawn rectangle, the sprite's pivot on the object's origin (y upwards).</summary>
    public Rect Bounds { get; private set; } = new(-0.5f, -0.5f, 1f, 1f);

    public void RecalculateBounds()
    {
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        // The pivot counts from the top of the sprite; the local plane counts y upwards.
        Bounds = new Rect(-pivot.X * _size.X, -(1f - pivot.Y) * _size.Y, _size.X, _size.Y);
    }

    /// <summary>Sets the alpha of the colour, keeping r, g and b.</summary>
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);

    internal override void Draw(WorldView view)
    {
        var sprite = BlockSprite(MainTexProperty, Sprite);
        if (sprite == null || Color.A <= 0f || _size.X == 0f || _size.Y == 0f)
            return;
        var bounds = Bounds;
        switch (DrawMode)
        {
            case SpriteDrawMode.Sliced when sprite.HasBorder:
                DrawSliced(view, sprite, bounds);
                break;
            case SpriteDrawMode.Tiled:
                DrawTiled(view, sprite, bounds);
                break;
            default:
                DrawPart(view, sprite, sprite.Region, bounds);
                break;
        }
    }

    // Nine parts: the border's world size is its pixels over PixelsPerUnit, shrunk together when the size is smaller.
    private void DrawSliced(WorldView view, Sprite sprite, Rect bounds)
    {
        var ppu = PixelsPerUnit > 0f ? PixelsPerUnit : 100f;
        var border = sprite.Border;
        var (left, top, right, bottom) = (border.X / ppu, border.Y / ppu, border.Z / ppu, border.W / ppu);
        var shrinkX = left + right > bounds.Width && left + right > 0f ? bounds.Width / (left + right) : 1f;
        var shrinkY = top + bottom > bounds.Height && top + bottom > 0f ? bounds.Height / (top + bottom) : 1f;
        left *= shrinkX;
        right *= shrinkX;
        top *= shrinkY;
        bottom *= shrinkY;
        var region = sprite.Region;
        ReadOnlySpan<float> localX = [bounds.X, bounds.X + left, bounds.Right - right, bounds.Right];
        ReadOnlySpan<float> localY = [bounds.Bottom, bounds.Bottom - top, bounds.Y + bottom, bounds.Y];
        ReadOnlySpan<float> sourceX = [region.X, region.X + border.X, region.Right - border.Z, region.Right];
        ReadOnlySpan<float> sourceY = [region.Y, region.Y + border.Y, region.Bottom - border.W, region.Bottom];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var part = new Rect(localX[column], localY[row + 1], localX[column + 1] - localX[column], localY[row] - localY[row + 1]);
                var source = new Rect(sourceX[column], sourceY[row], sourceX[column + 1] - sourceX[column], sourceY[row + 1] - sourceY[row]);
                if (part.Width > 0f && part.Height > 0f && source.Width > 0f && source.Height > 0f)
                    DrawPart(view, sprite, source, part);
            }
        }
    }

    // Tiles from the top left, each the sprite's size in world units; the last row and column are cut.
    private void DrawTiled(WorldView view, Sprite sprite, Rect bounds)
    {
        var ppu = PixelsPerUnit > 0f ? PixelsPerUnit : 100f;
        var tile = sprite.Size / ppu;
        if (tile.X <= 0f || tile.Y <= 0f)
            return;
        var region = sprite.Region;
        const int maxTiles = 4096;
        var count = 0;
        for (var y = 0f; y < bounds.Height - 1e-6f && count < maxTiles; y += tile.Y)
        {
            var height = MathF.Min(tile.Y, bounds.Height - y);
            for (var x = 0f; x < bounds.Width - 1e-6f && count < maxTiles; x += tile.X, count++)
            {
                var width = MathF.Min(tile.X, bounds.Width - x);
                var part = new Rect(bounds.X + x, bounds.Bottom - y - height, width, height);
                var source = new Rect(region.X, region.Y, region.Width * width / tile.X, region.Height * height / tile.Y);
                DrawPart(view, sprite, source, part);
            }
        }
    }

    // One rectangle of the local plane (y upwards) showing a part of the texture.
    private void DrawPart(WorldView view, Sprite sprite, Rect source, Rect local)
    {
        var (left, right) = FlipX ? (local.Right, local.X) : (local.X, local.Right);
        var (upper, lower) = FlipY ? (local.Y, local.Bottom) : (local.Bottom, local.Y);
        Span<Vector2> corners =
        [
            view.ToPixel(Transform.TransformPoint(new Vector3(left, upper, 0f))),
            view.ToPixel(Transform.TransformPoint(new Vector3(right, upper, 0f))),
            view.ToPixel(Transform.TransformPoint(new Vector3(right, lower, 0f))),
            view.ToPixel(Transform.TransformPoint(new Vector3(left, lower, 0f))),
        ];
        view.Painter.DrawQuad(sprite, source, corners, Color);
    }
}
