namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The state of a rules thread.</summary>
public enum GameThreadStatus
{
    /// <summary>May run its current node now.</summary>
    Running = 0,

    /// <summary>Its node is not ready and does not wait for a player action.</summary>
    WaitingStep = 1,

    /// <summary>Its node is not ready and waits for a player action.</summary>
    WaitingRpc = 2,

    /// <summary>It called a function and waits for the function thread to end.</summary>
    WaitingAnotherThread = 3,

    /// <summary>It has left the graph; removed at the end of the pass.</summary>
    Completed = 4,

    /// <summary>Another thread holds the lock.</summary>
    Locked = 5,
}
