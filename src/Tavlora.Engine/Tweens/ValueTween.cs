namespace Tavlora.Engine.Tweens;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _end;
    private T _start = default!;
    private bool _hasStart;
    private bool _isFrom;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        _end = end;
    }

    /// <summary>The value at the start (known once the tween has started or after <see cref="From"/>).</summary>
    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>Starts from <paramref name="start"/> instead of the current value.</summary>
    public ValueTween<T> From(T start)
    {
        _start = start;
        _hasStart = true;
        return this;
    }

    /// <summary>Plays from the given end value back to the current value.</summary>
    public ValueTween<T> FromEnd()
    {
        _isFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (_isFrom)
        {
            var current = _getter();
            _start = _end;
            _end = current;
        }
        else if (!_hasStart)
        {
            _start = _getter();
        }
    }

    protected override void Apply(float eased, int loop) =>
        // Incremental cycles continue along the same line: cycle n runs from start + n·(end − start).
        _setter(_lerp(_start, _end, loop + eased));
}
