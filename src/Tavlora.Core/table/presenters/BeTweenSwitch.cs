using System.Numerics;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Drives a list of effects toward their on look when <see cref="on"/> is set and back to the off look when it is
/// cleared, over <see cref="durationA"/> and <see cref="durationB"/> seconds of game time. A change of
/// <see cref="on"/> during a switch is taken up once it finishes. While a match replays in fast-forward a switch
/// lands on its end look at once.
/// </summary>
public class BeTweenSwitch : BeTweenEffects
{
    /// <summary>One property driven by the switch.</summary>
    public sealed class Effect
    {
        public object? target;
        public Property property = Property.AddScale;
        public Vector4 intensity;
        public Gradient gradientA = new();
        public Gradient gradientB = new();
        public Curve curveA = Curve.Linear(0f, 0f, 1f, 1f);
        public Curve curveB = Curve.Linear(0f, 0f, 1f, 1f);
        public Vector2 timeSliceA = new(0f, 1f);
        public Vector2 timeSliceB = new(0f, 1f);
        public string identifier = "";
        public Action<Vector4>? _set;
        public Func<Vector4>? _get;
        public Vector4 increment;

        public Vector4 Get()
        {
            if (target == null)
                return Vector4.Zero;
            if (_get == null)
            {
                _get = CreateGetter(target, property, identifier);
                if (IsGradient(property))
                {
                    var initial = GetInitialValue(target, property);
                    var colour = new Color(initial.X, initial.Y, initial.Z, initial.W);
                    OrvattoUtility.ChangeGradientFirstEntry(gradientA, colour);
                    OrvattoUtility.ChangeGradientLastEntry(gradientB, colour);
                }
            }
            return _get();
        }

        public void Set(Vector4 value)
        {
            if (target == null)
                return;
            _set ??= CreateSetter(target, property, identifier);
            _set(value);
        }

        /// <summary>Takes the offset this effect applied back out of the property.</summary>
        public void Revert()
        {
            try
            {
                if (increment != Vector4.Zero)
                    Set(Get() - increment);
            }
            catch (Exception failure)
            {
                Log.Exception(failure, $"Could not take the effect on {property} back");
            }
            increment = Vector4.Zero;
        }

        /// <summary>Places the effect at <paramref name="time"/> (0..1) of a switch on (<paramref name="state"/> false) or off (true).</summary>
        public void Apply(float time, bool state)
        {
            var slice = state ? timeSliceB : timeSliceA;
            var t = MathF.Min(time, 1f);
            var p = (t - slice.X) / (slice.Y - slice.X);
            if (float.IsNaN(p))
                p = t > slice.X ? 1f : 0f;
            if (property == Property.SetEnabled)
            {
                Set(p is >= 0f and <= 1f ? Vector4.One : Vector4.Zero);
                return;
            }
            Revert();
            p = Math.Clamp(p, 0f, 1f);
            var current = Get();
            if (IsGradient(property))
            {
                var c = (state ? gradientB : gradientA).Evaluate(p);
                increment = new Vector4(c.R, c.G, c.B, c.A) - current;
            }
            else
            {
                var k = state ? 1f - curveB.Evaluate(p) : curveA.Evaluate(p);
                increment = intensity * k;
            }
            Set(current + increment);
        }

        /// <summary>A new effect on the same target and property with the same intensity, switch-on curve and slice.</summary>
        public Effect Copy() => new()
        {
            target = target,
            property = property,
            intensity = intensity,
            curveA = new Curve([.. curveA.Keys]),
            timeSliceA = timeSliceA,
        };

        /// <summary>A full copy for another owner: every setting, its own curves and gradients, the target
        /// <paramref name="target"/> and nothing applied yet.</summary>
        public Effect CopyFor(object? target) => new()
        {
            target = target,
            property = property,
            intensity = intensity,
            gradientA = new Gradient([.. gradientA.Keys]) { Fixed = gradientA.Fixed },
            gradientB = new Gradient([.. gradientB.Keys]) { Fixed = gradientB.Fixed },
            curveA = new Curve([.. curveA.Keys]),
            curveB = new Curve([.. curveB.Keys]),
            timeSliceA = timeSliceA,
            timeSliceB = timeSliceB,
            identifier = identifier,
        };

        /// <summary>Drops the cached reader and writer.</summary>
        public void Forget()
        {
            _set = null;
            _get = null;
        }
    }

    public List<Effect> effects = [];
    public float durationA = 1f;
    public float durationB = 1f;
    public bool on;
    public bool state;
    public bool playing;
    public Vector2 autoplayRandomDelay;
    public double startTime;
    public Action? onTurnOn;
    public Action? onTurnOff;

    public void Switch(bool on) => this.on = on;

    /// <summary>
    /// A switch of its own for a copy of the switch's owner: the same settings and effects, each effect aimed at
    /// what <paramref name="retarget"/> gives for the template's target, off and idle.
    /// </summary>
    public BeTweenSwitch CopyFor(Func<object?, object?> retarget)
    {
        ArgumentNullException.ThrowIfNull(retarget);
        return new BeTweenSwitch
        {
            effects = effects.Select(e => e.CopyFor(retarget(e.target))).ToList(),
            durationA = durationA,
            durationB = durationB,
            autoplayRandomDelay = autoplayRandomDelay,
        };
    }

    public void InvertedSwitch(bool on) => this.on = !on;

    /// <summary>The game time in seconds.</summary>
    public double GetTime() => HasSceneObject ? Loop.Time.Elapsed.TotalSeconds : 0d;

    /// <summary>Returns every effect to its off look; the switch is off and idle.</summary>
    public void Reset()
    {
        foreach (var effect in effects)
            effect.Revert();
        foreach (var effect in effects)
        {
            if (HasInitialValue(effect.target, effect.property))
                effect.Set(GetInitialValue(effect.target, effect.property));
            effect.Forget();
        }
        state = false;
        playing = false;
    }

    protected override void Update() => Step();

    /// <summary>One frame of the switch.</summary>
    public void Step()
    {
        var now = GetTime();
        if (!playing)
        {
            if (on == state)
                return;
            foreach (var effect in effects)
                TryCreateInitialValue(effect.target, effect.property);
            playing = true;
            startTime = now;
        }
        var duration = state ? durationB : durationA;
        var skip = InFastForward();
        var elapsed = now - startTime;
        var t = skip || duration <= 0f ? 1f : (float)Math.Clamp(elapsed / duration, 0d, 1d);
        foreach (var effect in effects)
            effect.Apply(t, state);
        if (!skip && !(elapsed > duration))
            return;
        var wasOn = state;
        if (wasOn)
            onTurnOff?.Invoke();
        else
            onTurnOn?.Invoke();
        playing = false;
        state = !state;
        if (wasOn)
            Reset();
    }

    private bool InFastForward() =>
        HasSceneObject && AppRoom.HasInstance && AppRoom.Instance is { isGameRunning: true, gameController.RunningInFastForward: true };
}
