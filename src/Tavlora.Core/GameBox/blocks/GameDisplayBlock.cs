using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>The screen a display shows (current minimal form).</summary>
public abstract class GameDisplayBlock : ScopeBlock
{
    public List<TableBlock> tableBlocks = new();

    /// <summary>The displays this block laid its tables on, in order.</summary>
    internal List<GameDisplayController> CreatedOn { get; } = new();

    /// <summary>Lays out the display block's tables on a display.</summary>
    public virtual void CreateTables(GameDisplayController displayController) => CreatedOn.Add(displayController);

    /// <summary>Records and passes down the creation history of the block's presenters.</summary>
    public virtual void SaveAndPropagateCreationHistory(string? owner)
    {
    }
}
