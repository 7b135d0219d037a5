namespace Tavlora.Engine.Tweens;

/// <summary>
/// Something that changes over time: a duration, an ease, a delay, loops and callbacks. A tween plays on a
/// <see cref="TweenRunner"/> (or inside a <see cref="Sequence"/>) and is killed when it completes.
/// </summary>
public abstract class Tween
{
    private Ease _ease = Ease.OutQuad;
    private Curve? _curve;
    private float _position;
    private int _loopIndex;
    private bool _started;
    private TaskCompletionSource? _done;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;

    protected Tween(float duration)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Duration = duration;
    }

    /// <summary>The length of one cycle, in seconds.</summary>
    public float Duration { get; protected set; }

    /// <summary>Number of cycles; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>Seconds waited before the first cycle.</summary>
    public float Delay { get; private set; }

    /// <summary>When true the tween runs on unscaled time (it ignores the time scale).</summary>
    public bool UnscaledTime { get; private set; }

    /// <summary>
    /// Above 0, the tween shows its time in whole steps of this many seconds, each told to the loop as a slow change:
    /// a look that goes on for ever (an arrow that points, a card that bobs) then lets an idle window idle. 0 (the
    /// default) follows every frame.
    /// </summary>
    public float StepSeconds { get; private set; }

    // The time played so far when the tween shows it in steps; the position shown is this floored to a step.
    private float _unstepped;

    /// <summary>The object the tween animates (used to kill tweens by target).</summary>
    public object? Target { get; private set; }

    /// <summary>Duration of all cycles; infinity when the tween loops for ever.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Seconds played so far, delay excluded.</summary>
    public float Elapsed => _position;

    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>The sequence this tween belongs to, if any.</summary>
    public Sequence? Parent { get; internal set; }

    internal TweenRunner? Runner { get; set; }
    internal float DelayLeft { get; set; }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases through a custom curve evaluated on [0, 1].</summary>
    public Tween SetEase(Curve curve)
    {
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be positive or -1");
        Loops = loops;
        LoopType = loopType;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Delay = seconds;
        DelayLeft = seconds;
        return this;
    }

    /// <summary>Shows the tween's time in whole steps of <paramref name="seconds"/> (see <see cref="StepSeconds"/>); 0 follows every frame.</summary>
    public Tween SetSteps(float seconds)
    {
        if (!(seconds >= 0f) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a step lasts a finite time of 0 or more");
        StepSeconds = seconds;
        _unstepped = _position;
        return this;
    }

    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UnscaledTime = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnStepComplete(Action action) { _onStepComplete += action; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Completes when the tween completed or was killed.</summary>
    public Task Completion => (_done ??= CreateDone()).Task;

    /// <summary>Jumps to the end, applying the final value and running the completion callbacks.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete)
            return;
        if (Loops >= 0)
        {
            SetPosition(FullDuration);
            return;
        }
        ApplyAt(1f, _loopIndex);
        IsComplete = true;
        Invoke(_onComplete);
        if (Parent == null)
            Kill();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
            return;
        if (complete)
        {
            DelayLeft = 0;
            EnsureStarted();
            Complete();
        }
        IsKilled = true;
        Killed();
        Invoke(_onKill);
        _done?.TrySetResult();
    }

    /// <summary>Moves to <paramref name="seconds"/> from the start (delay excluded) and applies the value there.</summary>
    public void Goto(float seconds)
    {
        DelayLeft = 0;
        _unstepped = seconds;
        SetPosition(seconds);
    }

    /// <summary>Advances by a frame's delta; called by the runner or the parent sequence.</summary>
    internal void Advance(float delta)
    {
        if (IsKilled || IsComplete || !IsPlaying)
            return;
        if (DelayLeft > 0)
        {
            DelayLeft -= delta;
            if (DelayLeft > 0)
                return;
            delta = -DelayLeft;
            DelayLeft = 0;
        }
        if (StepSeconds > 0f)
        {
            _unstepped += delta;
            var step = MathF.Floor(_unstepped / StepSeconds) * StepSeconds;
            if (step == _position && _started)
                return;
            Loop.MainLoop.Current?.Time.NoteSlowChange();
            SetPosition(step);
            return;
        }
        SetPosition(_position + delta);
    }

    /// <summary>Sets the playing position (delay excluded) and applies the value there.</summary>
    internal void SetPosition(float position)
    {
        if (IsKilled)
            return;
        EnsureStarted();
        var full = FullDuration;
        position = Math.Clamp(position, 0f, full);
        int loop;
        float local;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            local = 1f;
        }
        else if (position >= full)
        {
            loop = Loops - 1;
            local = 1f;
        }
        else
        {
            loop = (int)(position / Duration);
            local = (position - loop * Duration) / Duration;
        }
        while (_loopIndex < loop)
        {
            ApplyCycle(1f, _loopIndex);
            _loopIndex++;
            Invoke(_onStepComplete);
        }
        if (loop < _loopIndex)
            _loopIndex = loop;
        _position = position;
        ApplyCycle(local, loop);
        Invoke(_onUpdate);
        if (Loops >= 0 && position >= full && !IsComplete)
        {
            IsComplete = true;
            Invoke(_onStepComplete);
            Invoke(_onComplete);
            if (Parent == null)
                Kill();
        }
    }

    /// <summary>Reopens a completed tween inside a sequence that plays it again.</summary>
    internal void Rewind()
    {
        IsComplete = false;
        _loopIndex = 0;
    }

    internal bool Started => _started;

    /// <summary>Takes the start values; runs once, when the tween first plays.</summary>
    protected virtual void Begin()
    {
    }

    /// <summary>Runs when the tween is killed, before the kill callbacks.</summary>
    protected virtual void Killed()
    {
    }

    /// <summary>Applies the value at eased progress <paramref name="eased"/> of cycle <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    /// <summary>The eased progress for linear progress <paramref name="t"/>.</summary>
    protected float EaseAt(float t) => _curve != null ? Easing.Evaluate(_curve, t) : Easing.Evaluate(_ease, t);

    private void ApplyCycle(float local, int loop)
    {
        if (LoopType == LoopType.Yoyo && loop % 2 == 1)
            local = 1f - local;
        ApplyAt(local, LoopType == LoopType.Incremental ? loop : 0);
    }

    private void ApplyAt(float local, int loop) => Apply(EaseAt(local), loop);

    private void EnsureStarted()
    {
        if (_started)
            return;
        _started = true;
        Begin();
        Invoke(_onStart);
    }

    private TaskCompletionSource CreateDone()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (IsKilled)
            source.TrySetResult();
        return source;
    }

    private static void Invoke(Action? action)
    {
        if (action == null)
            return;
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Diagnostics.Log.Exception(exception, "tween callback failed");
        }
    }
}
