using System.Numerics;
using System.Runtime.CompilerServices;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Tweens;

/// <summary>
/// Plays tweens: advances each one by the frame's scaled or unscaled delta. Each main loop has one
/// (<see cref="For"/>), updated in its update phase; a runner of one's own is updated by hand.
/// </summary>
public sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<MainLoop, TweenRunner> Runners = [];
    private readonly List<Tween> _tweens = [];

    private static readonly TweenRunner Detached = new();

    /// <summary>
    /// The runner of the calling code's main loop; without a loop, a runner no loop updates (update it by
    /// hand, as tests do).
    /// </summary>
    public static TweenRunner Main => MainLoop.Current is { } loop ? For(loop) : Detached;

    /// <summary>The runner of the calling code's main loop (see <see cref="MainLoop.Current"/>).</summary>
    public static TweenRunner Current => For(MainLoop.Require());

    /// <summary>The runner of <paramref name="loop"/>, made and hooked into its update phase on first use.</summary>
    public static TweenRunner For(MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        lock (Runners)
        {
            if (Runners.TryGetValue(loop, out var runner))
                return runner;
            runner = new TweenRunner();
            loop.On(FramePhase.Update, () => runner.Update(loop.Time.DeltaTime, loop.Time.UnscaledDeltaTime), 100);
            Runners.Add(loop, runner);
            return runner;
        }
    }

    /// <summary>Tweens playing on this runner (killed ones are dropped at the next update).</summary>
    public int Count => _tweens.Count(t => !t.IsKilled && t.Runner == this);

    /// <summary>Starts playing <paramref name="tween"/> on this runner.</summary>
    public T Play<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Parent != null)
            throw new InvalidOperationException("a tween inside a sequence is played by its sequence");
        if (tween.Runner == this)
            return tween;
        tween.Runner?.Detach(tween);
        tween.Runner = this;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Advances every tween; tweens on unscaled time get <paramref name="unscaledDelta"/>.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        // Tweens started by callbacks during this update join at the next one.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.Runner == this && !tween.IsKilled)
                tween.Advance(tween.UnscaledTime ? unscaledDelta : scaledDelta);
        }
        _tweens.RemoveAll(t => t.IsKilled || t.Runner != this);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (!tween.IsKilled && tween.Runner == this && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills every tween of this runner.</summary>
    public void KillAll(bool complete = false)
    {
        foreach (var tween in _tweens.ToArray())
            tween.Kill(complete);
        _tweens.Clear();
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Play(new ValueTween<float>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Play(new ValueTween<Vector2>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Play(new ValueTween<Vector3>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    /// <summary>A rotation tween along the shorter arc (incremental loops keep turning by the same step).</summary>
    public ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Play(new ValueTween<Quaternion>(getter, setter, end, duration, SlerpUnclamped));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Play(new ValueTween<Color>(getter, setter, end, duration, Color.Lerp));

    /// <summary>An empty sequence playing on this runner.</summary>
    public Sequence Sequence() => Play(new Sequence());

    /// <summary>
    /// Punches a value towards <paramref name="punch"/> and back, swinging <paramref name="vibrato"/> times;
    /// <paramref name="elasticity"/> (0-1) scales how far each swing goes past the start.
    /// </summary>
    public FunctionTween<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Play(new FunctionTween<Vector3>(getter, setter, duration, (start, t) =>
        {
            if (t >= 1f)
                return start;
            var swing = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
            if (swing < 0f)
                swing *= Math.Clamp(elasticity, 0f, 1f);
            return start + punch * swing * (1f - t);
        }));

    /// <summary>
    /// Shakes a value by up to <paramref name="strength"/> on each axis, <paramref name="vibrato"/> changes of
    /// direction per second, fading out, and ending where it began. The offsets come from <paramref name="seed"/>.
    /// </summary>
    public FunctionTween<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, int seed = 0)
    {
        var random = new Random(seed);
        var steps = Math.Max(1, (int)MathF.Ceiling(duration * Math.Max(1, vibrato)));
        var offsets = new Vector3[steps + 1];
        for (var i = 1; i < steps; i++)
            offsets[i] = new Vector3(Signed(random), Signed(random), Signed(random)) * strength * (1f - (float)i / steps);
        return Play(new FunctionTween<Vector3>(getter, setter, duration, (start, t) =>
        {
            var position = t * steps;
            var index = Math.Min((int)position, steps - 1);
            return start + Vector3.Lerp(offsets[index], offsets[index + 1], position - index);
        }));
    }

    internal void Detach(Tween tween)
    {
        if (tween.Runner == this)
            tween.Runner = null;
    }

    private static float Signed(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);

    private static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (t is >= 0f and <= 1f)
            return Quaternion.Slerp(a, b, t);
        // Whole turns of an incremental loop: repeat the step from a to b.
        var whole = (int)MathF.Floor(t);
        var step = b * Quaternion.Inverse(a);
        var result = a;
        for (var i = 0; i < whole; i++)
            result = step * result;
        return Quaternion.Slerp(result, step * result, t - whole);
    }
}
