namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A container of presenters on a table (current minimal form).</summary>
public class ContainerBlock : ScopeBlock
{
    public VisualBlock? visualBlock;
    public List<object> presenters = new();
}
