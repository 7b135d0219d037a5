namespace Tavlora.Core.GameBox.Nodes;

/// <summary>Marks a node of the bot graph; only such nodes write bot variables.</summary>
public interface IBotNode
{
}
