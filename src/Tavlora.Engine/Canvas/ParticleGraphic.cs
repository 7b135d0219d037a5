using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>Draws the particles of a <see cref="ParticleEmitter"/> on a canvas, in canvas units about the element's centre.</summary>
public sealed class ParticleGraphic : Graphic
{
    public ParticleEmitter? emitter;

    /// <summary>
    /// A burst emitter on a new child "Burst" of <paramref name="target"/>, emitting nothing until told: on a canvas
    /// element it flies in canvas units and a <see cref="ParticleGraphic"/> draws it, in the world the world layer does.
    /// </summary>
    public static ParticleEmitter AddBurstEmitter(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var onCanvas = target.Transform is RectTransform;
        var holder = onCanvas ? new SceneObject("Burst", new RectTransform()) : new SceneObject("Burst");
        holder.SetParent(target, worldPositionStays: false);
        if (onCanvas)
            ((RectTransform)holder.Transform).Stretch();
        var emitter = holder.AddComponent<ParticleEmitter>(e =>
        {
            e.Seed = 7;
            e.EmissionRate = 0f;
            e.Lifetime = 0.7f;
            e.StartSpeed = onCanvas ? 220f : 2.2f;
            e.StartSize = onCanvas ? 12f : 0.14f;
            e.Gravity = onCanvas ? new Vector3(0f, -260f, 0f) : new Vector3(0f, -2.6f, 0f);
            e.MaxParticles = 200;
            e.SortingOrder = 50;
        });
        if (onCanvas)
            holder.AddComponent<ParticleGraphic>(g => { g.emitter = emitter; g.RaycastTarget = false; });
        return emitter;
    }

    protected internal override void Draw(Painter painter, Rect pixels, float alpha, float scale)
    {
        if (emitter is not { ParticleCount: > 0 } source)
            return;
        var origin = source.Transform.Position;
        var centre = new Vector2(pixels.X + pixels.Width / 2f, pixels.Y + pixels.Height / 2f);
        var half = source.StartSize * scale / 2f;
        foreach (var particle in source.Live)
        {
            var t = source.Lifetime > 0f ? particle.Age / source.Lifetime : 1f;
            var colour = Color.Lerp(source.StartColor, source.EndColor, t);
            colour = colour.WithAlpha(colour.A * alpha * Color.A);
            var at = centre + new Vector2(particle.Position.X - origin.X, origin.Y - particle.Position.Y) * scale;
            var square = new Rect(at.X - half, at.Y - half, half * 2f, half * 2f);
            if (source.Sprite != null)
                painter.DrawSprite(source.Sprite, square, colour);
            else
                painter.FillRect(square, colour);
        }
    }
}
