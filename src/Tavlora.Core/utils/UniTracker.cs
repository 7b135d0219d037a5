namespace Tavlora.Core.Utils;

/// <summary>A tracked task without a result (its result is the empty value).</summary>
public sealed class UniTracker : UniTracker<ValueTuple>
{
    /// <summary>An empty tracker: nothing started.</summary>
    public UniTracker()
    {
    }

    /// <summary>A running tracker over <paramref name="task"/>.</summary>
    public UniTracker(Task task)
        : base(ToUnit(task))
    {
    }

    /// <summary>A new empty tracker.</summary>
    public static new UniTracker Empty => new();

    /// <summary>A new tracker that counts as finished with success.</summary>
    public static new UniTracker Completed => new() { _hasStarted = true, _hasCompleted = true };

    /// <summary>The awaitable of the tracker as a plain task.</summary>
    public new Task Task => base.Task;

    public static implicit operator UniTracker(Task task) => new(task);

    private static Task<ValueTuple> ToUnit(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return task is Task<ValueTuple> unit ? unit : Wrap(task);

        static async Task<ValueTuple> Wrap(Task inner)
        {
            await inner;
            return default;
        }
    }
}
