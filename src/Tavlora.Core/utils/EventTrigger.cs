using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Utils;

/// <summary>The event object of the system: synchronous subscribers called in the raise, asynchronous ones started and not awaited.</summary>
/// <remarks>
/// Adding and removing synchronous subscribers is atomic from any thread; the asynchronous list and
/// <see cref="Clear"/> belong to one thread at a time. Each raise calls the subscribers present when its phase
/// begins, so a subscriber may add or remove subscribers (itself included) while the event is raised.
/// </remarks>
public sealed class EventTrigger
{
    internal readonly List<Func<Task>> subscribeAsync = [];
    private Func<Task>[]? _asyncSnapshot;

    /// <summary>The synchronous subscribers, called in subscription order; removal takes the latest equal one.</summary>
    public event Action? subscribe;

    /// <summary>True when at least one synchronous subscriber is present.</summary>
    public bool hasSubscribers => subscribe != null;

    public static EventTrigger operator +(EventTrigger self, Action callback)
    {
        self.subscribe += callback;
        return self;
    }

    public static EventTrigger operator -(EventTrigger self, Action callback)
    {
        self.subscribe -= callback;
        return self;
    }

    public static EventTrigger operator +(EventTrigger self, Func<Task> callback)
    {
        self.AddAsync(callback);
        return self;
    }

    public static EventTrigger operator -(EventTrigger self, Func<Task> callback)
    {
        self.RemoveAsync(callback);
        return self;
    }

    /// <summary>Calls the synchronous subscribers, then starts the asynchronous ones without awaiting them.</summary>
    /// <remarks>A synchronous subscriber's failure ends the raise and reaches the caller; an asynchronous one's is logged.</remarks>
    public void Trigger()
    {
        subscribe?.Invoke();
        foreach (var callback in AsyncSnapshot())
            callback().LogAndForget();
    }

    /// <summary>Removes every subscriber.</summary>
    public void Clear()
    {
        subscribe = null;
        subscribeAsync.Clear();
        _asyncSnapshot = null;
    }

    /// <summary>The synchronous subscribers in call order, or null when there is none.</summary>
    public Action[]? GetAllSubscribers() =>
        subscribe?.GetInvocationList().Cast<Action>().ToArray();

    private void AddAsync(Func<Task> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        subscribeAsync.Add(callback);
        _asyncSnapshot = null;
    }

    private void RemoveAsync(Func<Task> callback)
    {
        if (subscribeAsync.Remove(callback))
            _asyncSnapshot = null;
    }

    private Func<Task>[] AsyncSnapshot() => _asyncSnapshot ??= subscribeAsync.ToArray();
}
