using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Table.Presenters;

/// <summary>A presenter that takes part in play (current minimal form).</summary>
public interface IGameplayObject
{
    /// <summary>The presenter learns an action id it serves.</summary>
    void AddActionId(string actionId);

    /// <summary>Offers an action to the presenter; true when it takes the allowance.</summary>
    bool SetActionAllowed(string actionId, ContextData? data, object? condNode);

    /// <summary>Withdraws an offered action.</summary>
    void ResetActionAllowed(string actionId, ContextData? data, object? condNode);
}
