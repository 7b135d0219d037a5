using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A designer-placed tween of scene-object properties: a list of effects, each driving one property of a target by
/// a curve (or a gradient) over a slice of the pass. Additive properties take back their own previous offset before
/// each new one, so several tweens combine and a stopped tween leaves the property as it found it; the enabled flag
/// and the gradients set values outright and their first value is remembered so a reset can restore it.
/// </summary>
public class BeTween : BeTweenEffects
{
    public List<Effect> effects = [];
    public float duration = 1f;
    public bool loop;
    public bool pingPong;
    public int stopAfter = -1;
    public bool autoplay;

    /// <summary>The random delay (min, max) before an automatic start.</summary>
    public Vector2 autoplayRandomDelay;
    public bool resetAfterCompletion = true;

    /// <summary>
    /// Above 0, the tween follows time in steps of this many seconds, each noted as a slow change: a look that goes on
    /// while the table waits (a badge's waving hands) then lets an idle window idle. 0 follows every frame.
    /// </summary>
    public float stepSeconds;
    public double startTime;
    public int repeatCount;
    private bool _playing;

    [Obsolete("Use onFinish Instead")]
    public EventTrigger OnFinish = new();

    /// <summary>The same moment as <see cref="OnFinish"/>, for handlers bound in the editor.</summary>
    public Action? onFinish;

    private CancellationTokenSource? _autoplay;

    /// <summary>The former name of <see cref="autoplayRandomDelay"/>, still found in templates.</summary>
    public Vector2 delayRange
    {
        get => autoplayRandomDelay;
        set => autoplayRandomDelay = value;
    }

    public bool playing => _playing;

    public bool IsLoop => loop;

    public bool IsPingPong => pingPong;

    public bool ShouldRepeat => (loop || pingPong) && (stopAfter < 1 || repeatCount + 1 < stopAfter);

    private double Now => stepSeconds > 0f ? SteppedNow() : Loop.Time.Elapsed.TotalSeconds;

    private double _steppedAt = double.NaN;

    private double SteppedNow()
    {
        var now = Math.Floor(Loop.Time.Elapsed.TotalSeconds / stepSeconds) * stepSeconds;
        if (now != _steppedAt && _playing)
            Loop.Time.NoteSlowChange();
        _steppedAt = now;
        return now;
    }

    public void Play()
    {
        if (_playing)
            return;
        _playing = true;
        startTime = Now;
        if (resetAfterCompletion)
        {
            foreach (var effect in effects)
                TryCreateInitialValue(effect.target, effect.property);
        }
        Step();
    }

    public void Reset()
    {
        foreach (var effect in effects)
            effect.Revert();
        foreach (var effect in effects)
        {
            if (resetAfterCompletion && HasInitialValue(effect.target, effect.property))
            {
                var first = GetInitialValue(effect.target, effect.property);
                effect.Set(first.X, first.Y, first.Z, first.W);
            }
            effect.Forget();
        }
        repeatCount = 0;
        _playing = false;
    }

    public void ResetPlay()
    {
        Reset();
        Play();
    }

    public void TryResetPlay()
    {
        if (!_playing)
            ResetPlay();
    }

    public void Forget()
    {
        foreach (var effect in effects)
            effect.Forget();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!autoplay)
            return;
        if (autoplayRandomDelay == Vector2.Zero)
        {
            Reset();
            Play();
            return;
        }
        var low = MathF.Min(autoplayRandomDelay.X, autoplayRandomDelay.Y);
        var high = MathF.Max(autoplayRandomDelay.X, autoplayRandomDelay.Y);
        var delay = low + RandomUtil.GetFloat() * (high - low);
        _autoplay?.Cancel();
        _autoplay = new CancellationTokenSource();
        StartAfter(delay, _autoplay.Token).LogAndForget();
    }

    protected override void OnDisable()
    {
        _autoplay?.Cancel();
        _autoplay = null;
        Reset();
        base.OnDisable();
    }

    protected override void Update() => Step();

    private async Task StartAfter(float seconds, CancellationToken cancellation)
    {
        try
        {
            await Awaitables.Delay(seconds, cancellation: cancellation, loop: Loop);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!IsDestroyed)
            TryResetPlay();
    }

    /// <summary>One frame of the tween.</summary>
    public void Step()
    {
        if (!_playing)
            return;
        var now = Now;
        var elapsed = now - startTime;
        var finished = elapsed > (pingPong ? 2.0 * duration : duration);
        if ((loop || pingPong) && finished && (stopAfter < 1 || repeatCount + 1 < stopAfter))
        {
            repeatCount++;
            if (duration > 0f)
                startTime += duration * Math.Truncate((now - startTime) / duration);
            finished = false;
        }
        foreach (var effect in effects)
            effect.Apply(PassTime(now));
        if (!finished)
            return;
#pragma warning disable CS0618
        OnFinish?.Trigger();
#pragma warning restore CS0618
        onFinish?.Invoke();
        if (resetAfterCompletion)
            Reset();
        else
            Forget();
        _playing = false;
    }

    // The pass time in 0..1; a tween of no duration is at its end.
    private float PassTime(double now)
    {
        if (!(duration > 0f))
            return 1f;
        var t = (now - startTime) / duration;
        if (pingPong)
        {
            var a = t % 2.0;
            t = a >= 1.0 ? 2.0 - a : a;
        }
        return (float)Math.Clamp(t, 0.0, 1.0);
    }

    /// <summary>One property of one target driven over a slice of the pass.</summary>
    public sealed class Effect
    {
        public object? target;
        public Property property = Property.AddScale;
        public Vector4 intensity;
        public Gradient gradient = new((0f, Color.White), (1f, Color.White));
        public Curve curve = Curve.Linear(0f, 0f, 1f, 1f);
        public Vector2 timeSlice = new(0f, 1f);
        public string identifier = "";
        private Action<Vector4>? _set;
        private Func<Vector4>? _get;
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
                    var first = HasInitialValue(target, property) ? GetInitialValue(target, property) : _get();
                    OrvattoUtility.ChangeGradientFirstEntry(gradient, new Color(first.X, first.Y, first.Z, first.W));
                }
            }
            return _get();
        }

        public void Set(float x, float y, float z, float w)
        {
            if (target == null)
                return;
            _set ??= CreateSetter(target, property, identifier);
            _set(new Vector4(x, y, z, w));
        }

        private void Set(Vector4 value) => Set(value.X, value.Y, value.Z, value.W);

        public void Apply(float t)
        {
            try
            {
                t = MathF.Min(t, 1f);
                var u = (t - timeSlice.X) / (timeSlice.Y - timeSlice.X);
                if (float.IsNaN(u))
                    u = t > timeSlice.X ? 1f : 0f;
                if (property == Property.SetEnabled)
                {
                    Set(u is >= 0f and <= 1f ? Vector4.One : Vector4.Zero);
                    return;
                }
                var local = Math.Clamp(u, 0f, 1f);
                if (IsGradient(property))
                {
                    Revert();
                    var c = gradient.Evaluate(local);
                    var colour = new Vector4(c.R, c.G, c.B, c.A);
                    var current = Get();
                    increment = colour - current;
                    Set(current + increment);
                    return;
                }
                var next = intensity * curve.Evaluate(local);
                // The same offset as last frame (a stepped tween between its steps) leaves the property alone:
                // taking it back and adding it again through a rotation's angles would move it by rounding alone.
                if (next == increment)
                    return;
                Revert();
                increment = next;
                Set(Get() + increment);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"applying the tween effect {property} failed");
            }
        }

        public void Revert()
        {
            try
            {
                if (increment != Vector4.Zero)
                    Set(Get() - increment);
                increment = Vector4.Zero;
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"reverting the tween effect {property} failed");
            }
        }

        public void Forget()
        {
            _set = null;
            _get = null;
        }

        public Effect Copy() => new()
        {
            target = target,
            property = property,
            intensity = intensity,
            timeSlice = timeSlice,
            curve = new Curve([.. curve.Keys]),
        };
    }
}
