using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Animation;

/// <summary>
/// Puts a look's pose on an object over its rest pose: the scale, the place (a canvas element's anchored position, a
/// world object's local position), the turn and the colour of the graphic or sprite on it (a canvas group's alpha
/// when it has one). The rest pose is what the object had before the look, or what someone else set since: a value
/// that is no longer the one written last is taken as the new rest.
/// </summary>
internal sealed class LookPlayer(SceneObject target)
{
    private bool _active;
    private Vector3 _restScale;
    private Vector3 _restPlace;
    private Quaternion _restTurn;
    private Color _restColour;
    private float _restAlpha;
    private Vector3 _wroteScale;
    private Vector3 _wrotePlace;
    private Quaternion _wroteTurn;
    private Color _wroteColour;
    private float _wroteAlpha;
    private ParticleEmitter? _burst;
    private float _flipWritten = 1f;

    /// <summary>True while the object carries a pose that is not its rest.</summary>
    public bool IsActive => _active;

    /// <summary>Puts <paramref name="pose"/> (with a horizontal <paramref name="flip"/> of 1 or -1) on the object.</summary>
    public void Apply(LookPose pose, float flip = 1f)
    {
        var transform = target.Transform;
        var rect = transform as RectTransform;
        var place = rect != null ? new Vector3(rect.AnchoredPosition, 0f) : transform.LocalPosition;
        if (!_active || !Near(transform.LocalScale, _wroteScale))
        {
            // The rest is kept unflipped: the flip written last is taken out of what the object holds.
            _restScale = transform.LocalScale;
            _restScale.X *= _flipWritten;
        }
        if (!_active || !Near(place, _wrotePlace))
            _restPlace = place;
        if (!_active || MathF.Abs(Quaternion.Dot(transform.LocalRotation, _wroteTurn)) < 0.99999f)
            _restTurn = transform.LocalRotation;
        var colour = ColourOf(target, out var group);
        if (!_active || colour != _wroteColour)
            _restColour = colour;
        var alpha = group?.Alpha ?? 1f;
        if (!_active || MathF.Abs(alpha - _wroteAlpha) > 1e-4f)
            _restAlpha = alpha;
        _active = true;

        var scale = _restScale * pose.Scale;
        _flipWritten = flip < 0f ? -1f : 1f;
        scale.X *= _flipWritten;
        _wroteScale = scale;
        transform.LocalScale = scale;
        _wrotePlace = _restPlace + pose.Offset;
        if (rect != null)
            rect.AnchoredPosition = new Vector2(_wrotePlace.X, _wrotePlace.Y);
        else
            transform.LocalPosition = _wrotePlace;
        _wroteTurn = pose.Degrees == 0f ? _restTurn : _restTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pose.Degrees * MathF.PI / 180f);
        transform.LocalRotation = _wroteTurn;
        var shown = pose.Tint is { } tint ? Color.Lerp(_restColour, tint.WithAlpha(_restColour.A), pose.TintAmount) : _restColour;
        if (group != null)
        {
            _wroteAlpha = Shown(_restAlpha, pose);
            group.Alpha = _wroteAlpha;
        }
        else
            shown = shown.WithAlpha(Shown(_restColour.A, pose));
        _wroteColour = shown;
        SetColour(target, shown);
    }

    /// <summary>Puts the object back at its rest pose (keeping a flip) and stops holding it.</summary>
    public void Rest(float flip = 1f)
    {
        if (!_active)
            return;
        Apply(LookPose.Rest, flip);
        _active = false;
    }

    /// <summary>Bursts <paramref name="look"/>'s particles from the object.</summary>
    public void Burst(StateLook look)
    {
        if (look.Particles <= 0)
            return;
        var emitter = _burst ??= MakeEmitter();
        emitter.StartColor = look.ParticleColor;
        emitter.EndColor = look.ParticleColor.WithAlpha(0f);
        emitter.Burst(look.Particles);
    }

    private ParticleEmitter MakeEmitter() => ParticleGraphic.AddBurstEmitter(target);

    private static float Shown(float rest, LookPose pose) => rest * pose.Alpha + (1f - rest) * pose.Reveal;

    // What the object holds may be what was written, rounded on its way in.
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;

    private static Color ColourOf(SceneObject target, out CanvasGroup? group)
    {
        group = target.GetComponent<CanvasGroup>();
        return target.GetComponent<Graphic>()?.Color ?? target.GetComponent<SpriteRenderer>()?.Color ?? Color.White;
    }

    private static void SetColour(SceneObject target, Color colour)
    {
        if (target.GetComponent<Graphic>() is { } graphic)
            graphic.Color = colour;
        else if (target.GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Color = colour;
    }
}

