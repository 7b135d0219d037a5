using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Utils;

/// <summary>The event object with one argument, and a cached argument for raises that pass none.</summary>
/// <remarks>See <see cref="EventTrigger"/> for the rules of a raise.</remarks>
public sealed class EventTrigger<T>
{
    internal readonly List<Func<T, Task>> subscribeAsync = [];
    internal T preParam = default!;
    private Func<T, Task>[]? _asyncSnapshot;

    /// <summary>The synchronous subscribers, called in subscription order; removal takes the latest equal one.</summary>
    public event Action<T>? subscribe;

    /// <summary>True when at least one synchronous subscriber is present.</summary>
    public bool hasSubscribers => subscribe != null;

    public static EventTrigger<T> operator +(EventTrigger<T> self, Action<T> callback)
    {
        self.subscribe += callback;
        return self;
    }

    public static EventTrigger<T> operator -(EventTrigger<T> self, Action<T> callback)
    {
        self.subscribe -= callback;
        return self;
    }

    public static EventTrigger<T> operator +(EventTrigger<T> self, Func<T, Task> callback)
    {
        self.AddAsync(callback);
        return self;
    }

    public static EventTrigger<T> operator -(EventTrigger<T> self, Func<T, Task> callback)
    {
        self.RemoveAsync(callback);
        return self;
    }

    /// <summary>Calls the synchronous subscribers with <paramref name="param"/>, then starts the asynchronous ones.</summary>
    public void Trigger(T param)
    {
        subscribe?.Invoke(param);
        foreach (var callback in AsyncSnapshot())
            callback(param).LogAndForget();
    }

    /// <summary>Stores the argument used by <see cref="TriggerWithParamCache"/>; raises nothing.</summary>
    public void SetCacheParam(T param) => preParam = param;

    /// <summary>Raises the event with the cached argument, as each asynchronous subscriber finds it when started.</summary>
    public void TriggerWithParamCache()
    {
        subscribe?.Invoke(preParam);
        foreach (var callback in AsyncSnapshot())
            callback(preParam).LogAndForget();
    }

    /// <summary>Removes every subscriber; the cached argument stays.</summary>
    public void Clear()
    {
        subscribe = null;
        subscribeAsync.Clear();
        _asyncSnapshot = null;
    }

    private void AddAsync(Func<T, Task> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        subscribeAsync.Add(callback);
        _asyncSnapshot = null;
    }

    private void RemoveAsync(Func<T, Task> callback)
    {
        if (subscribeAsync.Remove(callback))
            _asyncSnapshot = null;
    }

    private Func<T, Task>[] AsyncSnapshot() => _asyncSnapshot ??= subscribeAsync.ToArray();
}
