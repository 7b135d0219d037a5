using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The node-action listener of one step activation: takes actions whose id is the activation's id.</summary>
public sealed class FlowEventHandler
{
    private readonly DefaultStepNode _node;
    private readonly ContextData _context;

    public FlowEventHandler(DefaultStepNode node, ContextData context, string targetId, string? threadId)
    {
        _node = node;
        _context = context;
        this.targetId = targetId;
        this.threadId = threadId;
        Callback = Handle;
    }

    public string targetId { get; }

    /// <summary>The block name of the node the handler serves.</summary>
    public string NodeName => _node.BlockName;
    public string? threadId { get; }

    /// <summary>The registered listener (one delegate object, so it is removed by identity).</summary>
    public GameRPCHandler.RpcListener Callback { get; }

    private bool Handle(string actionId, GameRpcData? data) =>
        string.Equals(actionId, targetId, StringComparison.Ordinal) && _node.HandleRPC(_context, data, threadId);
}
