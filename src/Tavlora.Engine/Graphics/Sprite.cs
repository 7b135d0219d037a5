using System.Numerics;

namespace Tavlora.Engine.Graphics;

/// <summary>
/// A region of a texture to draw, with a border for nine-slice drawing (left, top, right, bottom pixels
/// that keep their size while the middle stretches).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>The pixels of the texture this sprite shows.</summary>
    public Rect Region { get; }

    /// <summary>Left, top, right and bottom border in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>The sprite's size in pixels.</summary>
    public Vector2 Size => Region.Size;

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The point the sprite is placed by, as a fraction of its size from the top left (the centre by default).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
}
