namespace Tavlora.Core.Utils;

/// <summary>An event with two arguments (current minimal form: synchronous subscribers only).</summary>
public sealed class EventTrigger<T, U>
{
    private Action<T, U>? _subscribe;

    /// <summary>True when at least one subscriber is present.</summary>
    public bool hasSubscribers => _subscribe != null;

    public static EventTrigger<T, U> operator +(EventTrigger<T, U> self, Action<T, U> callback)
    {
        self._subscribe += callback;
        return self;
    }

    public static EventTrigger<T, U> operator -(EventTrigger<T, U> self, Action<T, U> callback)
    {
        self._subscribe -= callback;
        return self;
    }

    /// <summary>Calls every subscriber in subscription order.</summary>
    public void Trigger(T param, U param2) => _subscribe?.Invoke(param, param2);

    /// <summary>Removes every subscriber.</summary>
    public void Clear() => _subscribe = null;
}
