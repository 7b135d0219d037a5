namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The game's flow graph; its start node starts the match.</summary>
[RequireNode(typeof(StartNode), "startNode")]
public class FlowBox : TuringBox
{
    public StartNode? startNode;

    /// <summary>Every listener node of the graph.</summary>
    public List<ListenerNode> listenerNodes = new();

    /// <inheritdoc/>
    public override string engineName => "flow";

    /// <inheritdoc/>
    public override StartNode? graphFirstNode => startNode;

    /// <summary>Refreshes the nodes and takes the static world's variables and enumerations as the graph's own.</summary>
    public override void Refresh()
    {
        base.Refresh();
        TakeWorldScope();
        listenerNodes = GetNodesOfType<ListenerNode>();
    }
}
