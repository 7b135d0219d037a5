namespace Tavlora.Core.Utils;

/// <summary>An event with one argument (current minimal form: synchronous subscribers only).</summary>
public sealed class EventTrigger<T>
{
    private Action<T>? _subscribe;

    /// <summary>True when at least one subscriber is present.</summary>
    public bool hasSubscribers => _subscribe != null;

    public static EventTrigger<T> operator +(EventTrigger<T> self, Action<T> callback)
    {
        self._subscribe += callback;
        return self;
    }

    public static EventTrigger<T> operator -(EventTrigger<T> self, Action<T> callback)
    {
        self._subscribe -= callback;
        return self;
    }

    /// <summary>Calls every subscriber in subscription order.</summary>
    public void Trigger(T param) => _subscribe?.Invoke(param);

    /// <summary>Removes every subscriber.</summary>
    public void Clear() => _subscribe = null;
}
