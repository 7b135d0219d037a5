namespace Tavlora.Core.Utils;

/// <summary>An event without arguments (current minimal form: synchronous subscribers only).</summary>
public sealed class EventTrigger
{
    private Action? _subscribe;

    /// <summary>True when at least one subscriber is present.</summary>
    public bool hasSubscribers => _subscribe != null;

    public static EventTrigger operator +(EventTrigger self, Action callback)
    {
        self._subscribe += callback;
        return self;
    }

    public static EventTrigger operator -(EventTrigger self, Action callback)
    {
        self._subscribe -= callback;
        return self;
    }

    /// <summary>Calls every subscriber in subscription order.</summary>
    public void Trigger() => _subscribe?.Invoke();

    /// <summary>Removes every subscriber.</summary>
    public void Clear() => _subscribe = null;
}
