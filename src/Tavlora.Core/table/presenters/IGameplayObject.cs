using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Table.Presenters;

/// <summary>What the rules reach on a table through a block: presenters and table entities alike.</summary>
public interface IGameplayObject
{
    /// <summary>The owning block.</summary>
    IGameplayBlock? GameplayBlock { get; }

    /// <summary>Records the id of an action about to be invoked on the object.</summary>
    void AddActionId(string actionId);

    /// <summary>Hands the oldest recorded id to the object, which then reports it itself; none when none is recorded.</summary>
    string? GetActionId();

    /// <summary>Reports an action id done.</summary>
    void InvokeEndOfAction(string actionId);

    /// <summary>Whether a player action is allowed now.</summary>
    bool IsActionAllowed(string actionId, ContextData? data, object? condNode, object? rpcData);

    /// <summary>Offers an action to the object; true when it is allowed now.</summary>
    bool SetActionAllowed(string actionId, ContextData? data, object? condNode);

    /// <summary>Withdraws an offered action.</summary>
    void ResetActionAllowed(string actionId, ContextData? data, object? condNode);
}
