using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Nodes.Actions;

/// <summary>The device's events about its local player's actions.</summary>
public sealed class PlayerActionEvents : AppBaseSystem<PlayerActionEvents>
{
    /// <summary>Raised whenever any player-action context accepts an action of this device's local player.</summary>
    public EventTrigger OnLocalPlayerAction { get; } = new();
}
