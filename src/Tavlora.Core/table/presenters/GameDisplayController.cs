using Tavlora.Core.GameBox.Blocks;

namespace Tavlora.Core.Table.Presenters;

/// <summary>One display of a match (current minimal form): its display block and what it is.</summary>
public class GameDisplayController
{
    public GameDisplayBlock? displayBlock;
    public DisplayData displayData = new();

    /// <summary>Lets the display block lay out its tables on this display.</summary>
    public virtual void CreateTables() => displayBlock?.CreateTables(this);
}
