namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A table of the static world (current minimal form).</summary>
public class TableBlock : ScopeBlock
{
    public List<ContainerBlock?> containers = new();

    /// <summary>Whether the table can resume a match.</summary>
    public virtual bool CheckResume() => true;
}
