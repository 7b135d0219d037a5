using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// Base of the live table model of a match (pools, pieces, slots): the block that made it, its owner, its custom
/// values with their change event, and the permission a waiting node sets while an action on it is open. It
/// speaks the same contract as the presenters; an action invoked on an entity counts as done at once.
/// </summary>
public abstract class EntityController : IGameplayObject
{
    /// <summary>The name under which the owner id is read like a field.</summary>
    public const string kOwnerId = "ownerId";

    /// <summary>The entity's custom values; its change event is <see cref="OnDataChanged"/>.</summary>
    public GameData data = new();

    /// <summary>The condition of the open action, and the entity's copy of the context that opened it.</summary>
    public ConditionNode? condNode;

    public ContextData? contextCopy;

    /// <summary>The owning player's or team's id, "neutral" for a neutral entity.</summary>
    public string? ownerId;

    /// <summary>The block the entity was made from; none for a slot.</summary>
    public BaseBlock? block;

    /// <summary>Raised with no presenter (none) and the action id when an action invoked on the entity is done.</summary>
    public readonly EventTrigger<object?, string> OnActionDone = new();

    /// <summary>The change event (field name, new value) of the entity's custom values, raised by every write.</summary>
    public EventTrigger<string, object?> OnDataChanged => data.OnDataChanged;

    public IGameplayBlock? GameplayBlock => block as IGameplayBlock;

    public bool ContainsCustomValue(string name) => data.Contains(name);

    /// <summary>The entity's custom value of that name; none when absent.</summary>
    public object? GetCustomValue(string name) => data.GetValue<object>(name);

    /// <summary>Writes a custom value, which raises <see cref="OnDataChanged"/> even when it is unchanged.</summary>
    public virtual void SetCustomValue(string name, object? value) => data.SetValue(name, value);

    /// <summary>An entity keeps no queue: the action counts as done at once, before it runs.</summary>
    public virtual void AddActionId(string actionId) => OnActionDone.Trigger(null, actionId);

    public virtual string? GetActionId() => string.Empty;

    public virtual void InvokeEndOfAction(string actionId) => OnActionDone.Trigger(null, actionId);

    /// <summary>Whether the condition holds in the context, verified locally; the id and payload are not looked at.</summary>
    public virtual bool IsActionAllowed(string actionId, ContextData? data, object? condNode, object? rpcData) =>
        condNode is ConditionNode node && data != null && node.EvalCondition(data, true);

    /// <summary>Keeps the condition and a copy of the context, replacing what was kept, and answers whether the action is allowed now.</summary>
    public virtual bool SetActionAllowed(string actionId, ContextData? data, object? condNode)
    {
        this.condNode = condNode as ConditionNode;
        contextCopy = data?.Copy();
        return IsActionAllowed(actionId, data, condNode, null);
    }

    /// <summary>Clears the kept condition and context, whatever the arguments.</summary>
    public virtual void ResetActionAllowed(string actionId, ContextData? data, object? condNode)
    {
        this.condNode = null;
        contextCopy = null;
    }

    /// <summary>Hands a player action to the match of the entity's block; nothing without block, match or queue.</summary>
    public void SendAction(string actionId, GameRpcData? rpcData) => block?.Controller?.rpcHandler?.SendPlayerAction(actionId, rpcData);
}
