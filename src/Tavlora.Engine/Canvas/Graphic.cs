using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>
/// Something a canvas draws in its element's rectangle, with a colour (a tint) and an opt-out of pointer
/// hits. Needs a <see cref="Canvas.RectTransform"/> on its object.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour or tint; its alpha multiplies with the canvas groups above.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When false pointers go through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle transform.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on {Name} needs a RectTransform");

    /// <summary>Draws into <paramref name="pixels"/> (the element's rectangle on the display) at <paramref name="alpha"/>.</summary>
    protected internal abstract void Draw(Painter painter, Rect pixels, float alpha, float scale);
}
