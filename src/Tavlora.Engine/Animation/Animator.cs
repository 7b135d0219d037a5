namespace Tavlora.Engine.Animation;

/// <summary>One state of an <see cref="Animator"/>: a clip of known length played at a speed, looping or holding its
/// last frame, with events at given times and transitions taken on a trigger or at the clip's end.</summary>
public sealed class AnimatorState
{
    private readonly List<(float Time, string Method)> _events = [];
    private readonly Dictionary<string, string> _onTrigger = new(StringComparer.Ordinal);
    private readonly List<(string Parameter, bool Value, string State)> _onBool = [];

    public AnimatorState(string name, float length, float speed = 1f, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0f))
            throw new ArgumentOutOfRangeException(nameof(length), "A clip cannot last less than nothing.");
        Name = name;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>The clip's length in seconds at speed 1.</summary>
    public float Length { get; }

    /// <summary>The state's own speed, multiplied with the animator's.</summary>
    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>What the state shows on its object over its length; none: the state only keeps time.</summary>
    public StateLook? Look { get; set; }

    /// <summary>The state played when the clip ends (none: it holds its last frame).</summary>
    public string? Next { get; set; }

    /// <summary>The events of the clip, by time.</summary>
    public IReadOnlyList<(float Time, string Method)> Events => _events;

    /// <summary>Calls <paramref name="method"/> on the animator's receivers when the clip passes <paramref name="time"/>.</summary>
    public AnimatorState AddEvent(float time, string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        _events.Add((time, method));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Goes to <paramref name="state"/> when <paramref name="trigger"/> is set while this state plays.</summary>
    public AnimatorState OnTrigger(string trigger, string state)
    {
        _onTrigger[trigger] = state;
        return this;
    }

    /// <summary>Goes to <paramref name="state"/> while this state plays and the bool <paramref name="parameter"/> is <paramref name="value"/>.</summary>
    public AnimatorState OnBool(string parameter, bool value, string state)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentException.ThrowIfNullOrEmpty(state);
        _onBool.Add((parameter, value, state));
        return this;
    }

    internal string? TargetOf(string trigger) => _onTrigger.GetValueOrDefault(trigger);

    internal string? TargetOf(Func<string, bool> read)
    {
        foreach (var (parameter, value, state) in _onBool)
        {
            if (read(parameter) == value)
                return state;
        }
        return null;
    }
}

/// <summary>
/// A stand-in for an animation controller: named states of known length and speed, triggers, float and bool
/// parameters (a bool stays as set, and a state may leave for another while a bool has a value), and clip events that call named methods registered with <see cref="Bind"/>. It moves only when
/// <see cref="Update"/> is called (an <see cref="AnimatorComponent"/> does that every frame).
/// </summary>
public sealed partial class Animator
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    /// <summary>The animator's speed; 0 freezes it.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The playing state, or none before the first <see cref="Play"/>.</summary>
    public AnimatorState? Current { get; private set; }

    /// <summary>Seconds into the current state's clip.</summary>
    public float Time { get; private set; }

    /// <summary>How far through its clip the current state is (loops counted).</summary>
    public float NormalizedTime => Current is { Length: > 0f } state ? Time / state.Length : 1f;

    /// <summary>Raised with a state's name when its clip reaches its end (each time, for a looping state).</summary>
    public event Action<string>? StateEnded;

    /// <summary>The state of that name, or none.</summary>
    public AnimatorState? FindState(string name) => _states.GetValueOrDefault(name);

    /// <summary>An animator with the same states and speed, at rest, with no methods bound.</summary>
    public Animator Copy()
    {
        var copy = new Animator { speed = speed };
        foreach (var state in _states.Values)
            copy.AddState(state);
        return copy;
    }

    public AnimatorState AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _states[state.Name] = state;
        return state;
    }

    /// <summary>Registers what a clip event named <paramref name="method"/> calls.</summary>
    public void Bind(string method, Action action)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        _methods[method] = action ?? throw new ArgumentNullException(nameof(action));
    }

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/> of its clip.</summary>
    /// <exception cref="ArgumentException">The animator has no such state.</exception>
    public void Play(string state, float normalizedTime = 0f)
    {
        Current = _states.TryGetValue(state, out var found) ? found : throw new ArgumentException($"The animator has no state {state}.", nameof(state));
        Time = Math.Max(normalizedTime, 0f) * found.Length;
    }

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>The bool parameter <paramref name="name"/>; false when never set.</summary>
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>Moves the clip by <paramref name="delta"/> seconds times the speeds, firing its events and transitions.</summary>
    public void Update(float delta)
    {
        if (Current is not { } state)
            return;
        foreach (var trigger in _triggers.ToArray())
        {
            if (state.TargetOf(trigger) is { } target)
            {
                _triggers.Remove(trigger);
                Play(target);
                return;
            }
        }
        if (state.TargetOf(GetBool) is { } held && !string.Equals(held, state.Name, StringComparison.Ordinal))
        {
            Play(held);
            return;
        }
        var step = delta * speed * state.Speed;
        if (step <= 0f)
            return;
        var from = Time;
        var to = from + step;
        if (state.Length <= 0f || (!state.Loop && to >= state.Length))
        {
            Fire(state, from, state.Length, inclusiveEnd: true);
            Time = state.Length;
            StateEnded?.Invoke(state.Name);
            if (state.Next != null && ReferenceEquals(Current, state))
                Play(state.Next);
            return;
        }
        while (state.Loop && to >= state.Length)
        {
            Fire(state, from, state.Length, inclusiveEnd: false);
            StateEnded?.Invoke(state.Name);
            to -= state.Length;
            from = 0f;
            if (!ReferenceEquals(Current, state))
                return;
        }
        Fire(state, from, to, inclusiveEnd: false);
        Time = to;
    }

    private void Fire(AnimatorState state, float from, float to, bool inclusiveEnd)
    {
        foreach (var (time, method) in state.Events)
        {
            if (time >= from && (time < to || (inclusiveEnd && time <= to)) && _methods.TryGetValue(method, out var action))
                action();
        }
    }
}

/// <summary>
/// Advances an <see cref="Animator"/> by the frame's scaled time while the component runs, and shows the playing
/// state's look on its object after the frame's other updates (a burst when the state starts).
/// </summary>
public sealed class AnimatorComponent : Scenes.Behaviour
{
    private LookPlayer? _player;
    private AnimatorState? _shown;
    private float _shownTime;

    public Animator Animator { get; set; } = new();

    protected override void Update() => Animator.Update(Loop.Time.DeltaTime);

    protected override void LateUpdate()
    {
        var state = Animator.Current;
        var started = state != null && (!ReferenceEquals(state, _shown) || Animator.Time < _shownTime);
        _shown = state;
        _shownTime = Animator.Time;
        if (state?.Look is not { } look)
        {
            _player?.Rest();
            return;
        }
        _player ??= new LookPlayer(SceneObject);
        if (started)
            _player.Burst(look);
        var t = state.Length > 0f ? Animator.Time / state.Length : 1f;
        if (t >= 1f)
            _player.Rest();
        else
            _player.Apply(look.At(t));
    }
}
