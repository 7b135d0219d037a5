using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Base of the views of visual blocks (current minimal form): its block, its table, its creation history, the
/// action ids it was asked to run and the event it raises when one of them is done; destroying it stands for
/// destroying its scene object.
/// </summary>
public class VisualPresenter : IGameplayObject
{
    private readonly Queue<string> _actionIds = new();

    public VisualBlock? block;
    public TablePresenter? table;
    public List<string> states = new();
    public CreationHistory creationHistory = new();

    /// <summary>Raised with (presenter, action id) when an invoked action is done.</summary>
    public EventTrigger<VisualPresenter, string> onActionDone = new();

    /// <summary>True once the presenter's object was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>A null-safe test that the presenter and its object still exist.</summary>
    public static bool Exists(VisualPresenter? presenter) => presenter is { IsDestroyed: false };

    public CreationHistory GetCreationHistory() => creationHistory;

    /// <summary>Destroys the presenter's object.</summary>
    public virtual void DestroyObject() => IsDestroyed = true;

    /// <summary>Queues the id of an action the presenter is about to run.</summary>
    public virtual void AddActionId(string actionId) => _actionIds.Enqueue(actionId);

    /// <summary>Reports the oldest queued action as done; nothing when none is queued.</summary>
    public void InvokeEndOfAction()
    {
        if (_actionIds.TryDequeue(out var actionId))
            onActionDone.Trigger(this, actionId);
    }

    public virtual bool SetActionAllowed(string actionId, ContextData? data, object? condNode) => false;

    public virtual void ResetActionAllowed(string actionId, ContextData? data, object? condNode)
    {
    }
}

/// <summary>The presenter kind of widgets (current minimal form).</summary>
public class WidgetPresenter : VisualPresenter
{
}

/// <summary>The presenter kind of table objects (current minimal form).</summary>
public class StructurePresenter : VisualPresenter
{
}
