using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A sprite shown on the table plane: its sprite, tint colour (alpha included) and drawn size in world units.
/// <see cref="Bounds"/> is the drawn rectangle around the object's origin, recomputed when the size changes.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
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

    /// <summary>The drawn rectangle, the sprite's pivot on the object's origin.</summary>
    public Rect Bounds { get; private set; } = new(-0.5f, -0.5f, 1f, 1f);

    public void RecalculateBounds()
    {
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        Bounds = new Rect(-pivot.X * _size.X, -pivot.Y * _size.Y, _size.X, _size.Y);
    }
}
