using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Pieces;

/// <summary>Base of the live pools and pieces of a table (current minimal form): owner, block and named custom values.</summary>
public abstract class EntityController : IGameplayObject
{
    /// <summary>The entity's data record; its change event is <see cref="OnDataChanged"/>.</summary>
    public GameData data = new();

    /// <summary>The owning player's or team's id, "neutral" for a neutral entity.</summary>
    public string? ownerId;

    /// <summary>The block the entity was made from.</summary>
    public BaseBlock? block;

    /// <summary>The change event (field name, new value) of the entity's data record.</summary>
    public EventTrigger<string, object?> OnDataChanged => data.OnDataChanged;

    public bool ContainsCustomValue(string name) => data.Contains(name);

    /// <summary>The entity's custom value of that name, from its data record; none when absent.</summary>
    public object? GetCustomValue(string name) => data.GetValue<object>(name);

    public IGameplayBlock? GameplayBlock => block as IGameplayBlock;

    public virtual void AddActionId(string actionId)
    {
    }

    public virtual string? GetActionId() => null;

    public virtual void InvokeEndOfAction(string actionId)
    {
    }

    public virtual bool IsActionAllowed(string actionId, ContextData? data, object? condNode, object? rpcData) => false;

    public virtual bool SetActionAllowed(string actionId, ContextData? data, object? condNode) => false;

    public virtual void ResetActionAllowed(string actionId, ContextData? data, object? condNode)
    {
    }
}
