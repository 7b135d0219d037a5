namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The place of one action-history pack in a transfer.</summary>
public enum HistorySyncState
{
    start = 0,
    running = 1,
    finished = 2,
    onePack = 3,
}
