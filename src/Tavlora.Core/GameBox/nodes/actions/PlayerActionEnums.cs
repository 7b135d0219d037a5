namespace Tavlora.Core.GameBox.Nodes.Actions;

/// <summary>Who may act at a player-action context.</summary>
public enum PlayerActionType
{
    /// <summary>Only the player of the entering context, when it has one.</summary>
    FromContext = 0,

    /// <summary>Every player of the match, filtered by the context's condition.</summary>
    Simultaneous = 1,
}

/// <summary>How a player-action context counts the actions it waits for.</summary>
public enum PlayerActionCount
{
    /// <summary>The count in all.</summary>
    Total = 0,

    /// <summary>The count from each allowed player.</summary>
    EachPlayer = 1,
}
