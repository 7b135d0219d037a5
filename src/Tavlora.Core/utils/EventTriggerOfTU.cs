using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Utils;

/// <summary>The event object with two arguments, and a cached argument pair for raises that pass none.</summary>
/// <remarks>See <see cref="EventTrigger"/> for the rules of a raise.</remarks>
public sealed class EventTrigger<T, U>
{
    internal readonly List<Func<T, U, Task>> subscribeAsync = [];
    internal T preParam = default!;
    internal U preParam2 = default!;
    private Func<T, U, Task>[]? _asyncSnapshot;

    /// <summary>The synchronous subscribers, called in subscription order; removal takes the latest equal one.</summary>
    public event Action<T, U>? subscribe;

    /// <summary>True when at least one synchronous subscriber is present.</summary>
    public bool hasSubscribers => subscribe != null;

    public static EventTrigger<T, U> operator +(EventTrigger<T, U> self, Action<T, U> callback)
    {
        self.subscribe += callback;
        return self;
    }

    public static EventTrigger<T, U> operator -(EventTrigger<T, U> self, Action<T, U> callback)
    {
        self.subscribe -= callback;
        return self;
    }

    public static EventTrigger<T, U> operator +(EventTrigger<T, U> self, Func<T, U, Task> callback)
    {
        self.AddAsync(callback);
        return self;
    }

    public static EventTrigger<T, U> operator -(EventTrigger<T, U> self, Func<T, U, Task> callback)
    {
        self.RemoveAsync(callback);
        return self;
    }

    /// <summary>Calls the synchronous subscribers with the arguments, then starts the asynchronous ones.</summary>
    public void Trigger(T param, U param2)
    {
        subscribe?.Invoke(param, param2);
        foreach (var callback in AsyncSnapshot())
            callback(param, param2).LogAndForget();
    }

    /// <summary>Stores the arguments used by <see cref="TriggerWithParamCache"/>; raises nothing.</summary>
    public void SetCacheParam(T param, U param2)
    {
        preParam = param;
        preParam2 = param2;
    }

    /// <summary>Raises the event with the cached arguments, as each asynchronous subscriber finds them when started.</summary>
    public void TriggerWithParamCache()
    {
        subscribe?.Invoke(preParam, preParam2);
        foreach (var callback in AsyncSnapshot())
            callback(preParam, preParam2).LogAndForget();
    }

    /// <summary>Removes every subscriber; the cached arguments stay.</summary>
    public void Clear()
    {
        subscribe = null;
        subscribeAsync.Clear();
        _asyncSnapshot = null;
    }

    private void AddAsync(Func<T, U, Task> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        subscribeAsync.Add(callback);
        _asyncSnapshot = null;
    }

    private void RemoveAsync(Func<T, U, Task> callback)
    {
        if (subscribeAsync.Remove(callback))
            _asyncSnapshot = null;
    }

    private Func<T, U, Task>[] AsyncSnapshot() => _asyncSnapshot ??= subscribeAsync.ToArray();
}
