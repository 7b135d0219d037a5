using Tavlora.Core.GameBox.Blocks;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// Where <see cref="AppFeedbacks.ShowGenericTransition"/> makes the shared full-screen transition: the layer that
/// owns transitions creates it under its parent, registers it under the key (replacing an earlier one), sets it up
/// without a display controller with that presenter key, gives it the settings and starts it.
/// </summary>
public interface ISharedTransitionHost
{
    /// <summary>Creates, registers and starts the transition; the task is its play, which nobody waits for.</summary>
    Task StartSharedTransition(string key, TransitionData settings);
}
