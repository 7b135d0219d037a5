namespace Tavlora.Core.Utils;

/// <summary>Any tracked task, whatever its result type; lets one tracker hold another as its extension.</summary>
public interface IUniTracker
{
    /// <summary>Appends a tracker over <paramref name="task"/> at the end of this tracker's extension chain.</summary>
    UniTracker<Y> Extend<Y>(Task<Y> task);

    /// <summary>Appends a tracker over <paramref name="task"/> at the end of this tracker's extension chain.</summary>
    UniTracker Extend(Task task);

    /// <summary>The tracker's task as a plain task.</summary>
    Task asyncTask { get; }
}
