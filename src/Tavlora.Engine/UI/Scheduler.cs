namespace Tavlora.Engine.UI;

/// <summary>
/// The timed actions of one element, run by its panel on the frame's update step while the element is attached.
/// </summary>
public sealed class ElementScheduler
{
    private readonly List<ScheduledItem> _items = [];

    internal ElementScheduler(VisualElement owner)
    {
        Owner = owner;
    }

    internal VisualElement Owner { get; }

    internal bool HasItems => _items.Count > 0;

    /// <summary>Schedules <paramref name="action"/> to run at the next update (change with StartingIn and Every).</summary>
    public ScheduledItem Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var item = new ScheduledItem(this, action);
        _items.Add(item);
        Owner.SchedulerChanged();
        return item;
    }

    internal void Remove(ScheduledItem item) => _items.Remove(item);

    internal void Resume(ScheduledItem item)
    {
        if (!_items.Contains(item))
            _items.Add(item);
        Owner.SchedulerChanged();
    }

    /// <summary>Runs the due items at <paramref name="nowMs"/>; errors are logged and end the item.</summary>
    internal void Tick(long nowMs)
    {
        foreach (var item in _items.ToArray())
        {
            if (!item.isActive)
                continue;
            item.Start ??= nowMs;
            var due = item.Runs == 0 ? item.Start.Value + item.DelayMs : item.LastRun + item.IntervalMs;
            if (nowMs < due)
                continue;
            item.Runs++;
            item.LastRun = nowMs;
            if (item.IntervalMs <= 0)
                item.Pause();
            try
            {
                item.Action();
            }
            catch (Exception exception)
            {
                item.Pause();
                Diagnostics.Log.Exception(exception, $"scheduled action of element {Owner.Name} failed");
            }
        }
    }
}

/// <summary>An action scheduled on an element: once after a delay, or every interval, until paused.</summary>
public sealed class ScheduledItem
{
    private readonly ElementScheduler _scheduler;

    internal ScheduledItem(ElementScheduler scheduler, Action action)
    {
        _scheduler = scheduler;
        Action = action;
        isActive = true;
    }

    internal Action Action { get; }
    internal long DelayMs { get; private set; }
    internal long IntervalMs { get; private set; }
    internal long? Start { get; set; }
    internal long LastRun { get; set; }
    internal int Runs { get; set; }

    /// <summary>True until paused (a one-shot item pauses itself after running).</summary>
    public bool isActive { get; private set; }

    /// <summary>Waits <paramref name="delayMs"/> before the first run.</summary>
    public ScheduledItem StartingIn(long delayMs)
    {
        DelayMs = Math.Max(0, delayMs);
        return this;
    }

    /// <summary>Runs again every <paramref name="intervalMs"/> after the first run.</summary>
    public ScheduledItem Every(long intervalMs)
    {
        IntervalMs = Math.Max(0, intervalMs);
        return this;
    }

    /// <summary>Stops the item; it never runs again unless resumed.</summary>
    public void Pause()
    {
        isActive = false;
        _scheduler.Remove(this);
    }

    /// <summary>Starts the item again, timed from its resumption.</summary>
    public void Resume()
    {
        isActive = true;
        Start = null;
        Runs = 0;
        _scheduler.Resume(this);
    }
}
