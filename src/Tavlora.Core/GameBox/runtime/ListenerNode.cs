namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The head of an event thread, started by the emitters that target it.</summary>
[NodeTint(0.5f, 0f, 0f)]
[CreateNodeMenu("Flow/Thread/Thread Header")]
public class ListenerNode : StartNode
{
    /// <summary>The graph's emitters that target this listener; rebuilt by <see cref="Refresh"/>.</summary>
    public List<EmitterNode> emitters = new();

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        emitters = (engine as GameBoxGraph)?.GetNodesOfType<EmitterNode>().Where(e => e is not EmitterNode2 && e.threadNode == this).ToList()
            ?? new List<EmitterNode>();
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) => this;

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "A new thread will be created when this node is called";
}
