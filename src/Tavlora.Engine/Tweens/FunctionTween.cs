namespace Tavlora.Engine.Tweens;

/// <summary>
/// A tween whose value is a function of the start value and the eased progress (punch, shake and other
/// effects that return to where they began).
/// </summary>
public sealed class FunctionTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, float, T> _evaluate;
    private T _start = default!;

    public FunctionTween(Func<T> getter, Action<T> setter, float duration, Func<T, float, T> evaluate)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _evaluate = evaluate ?? throw new ArgumentNullException(nameof(evaluate));
        SetEase(Ease.Linear);
    }

    protected override void Begin() => _start = _getter();

    protected override void Apply(float eased, int loop) => _setter(_evaluate(_start, eased));
}
