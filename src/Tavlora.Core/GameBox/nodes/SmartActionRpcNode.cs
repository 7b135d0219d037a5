using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Nodes;

/// <summary>A smart-table action node (current minimal form): the action id it serves.</summary>
public class SmartActionRpcNode : BaseBlock
{
    public string? actionId;
}
