namespace Tavlora.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Tweens added to a sequence leave their runner: the sequence
/// plays them. Append puts an item after the end, Join alongside the last appended item, Insert at a time.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = [];
    private float _lastAppendStart;
    private float _lastTime = -1f;
    private int _lastLoop = -1;

    public Sequence()
        : base(0f)
    {
        SetEase(Ease.Linear);
    }

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(Duration, tween, remember: true);

    /// <summary>Adds <paramref name="tween"/> at the start time of the last appended (or joined) item.</summary>
    public Sequence Join(Tween tween) => Add(_lastAppendStart, tween, remember: true);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween) => Add(time, tween, remember: false);

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _lastAppendStart = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        for (var i = 0; i < _items.Count; i++)
            _items[i] = _items[i] with { Start = _items[i].Start + seconds };
        _lastAppendStart += seconds;
        Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentOutOfRangeException.ThrowIfNegative(time);
        _items.Add(new Item(time, null, callback));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    protected override void Apply(float eased, int loop)
    {
        var time = eased * Duration;
        if (loop != _lastLoop && LoopType != LoopType.Yoyo && _lastLoop >= 0)
        {
            // A new cycle starts over: put every child back to its start before playing forward again.
            Move(0f, backwards: true);
            _lastTime = -1f;
        }
        _lastLoop = loop;
        Move(time, backwards: time < _lastTime);
        _lastTime = time;
    }

    protected override void Killed()
    {
        foreach (var item in _items)
            item.Tween?.Kill();
    }

    private Sequence Add(float start, Tween tween, bool remember)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        if (tween.Parent != null || tween == this)
            throw new InvalidOperationException("a tween belongs to one sequence only");
        if (tween.Loops < 0)
            throw new InvalidOperationException("a tween that loops for ever cannot be nested in a sequence");
        tween.Runner?.Detach(tween);
        tween.Parent = this;
        _items.Add(new Item(start, tween, null));
        if (remember)
            _lastAppendStart = start;
        Duration = MathF.Max(Duration, start + tween.Delay + tween.FullDuration);
        return this;
    }

    private void Move(float time, bool backwards)
    {
        for (var n = 0; n < _items.Count; n++)
        {
            var item = _items[backwards ? _items.Count - 1 - n : n];
            if (item.Callback != null)
            {
                var fires = !backwards && item.Start > _lastTime && item.Start <= time;
                if (fires)
                    RunCallback(item.Callback);
                continue;
            }
            var tween = item.Tween!;
            var local = time - item.Start - tween.Delay;
            if (local < 0f && !tween.Started)
                continue;
            if (tween.IsComplete && local < tween.FullDuration)
                tween.Rewind();
            if (!tween.IsComplete)
                tween.SetPosition(local);
        }
    }

    private static void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            Diagnostics.Log.Exception(exception, "sequence callback failed");
        }
    }

    private readonly record struct Item(float Start, Tween? Tween, Action? Callback);
}
