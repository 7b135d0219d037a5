namespace Tavlora.Core.GameBox.Model;

/// <summary>Outcome of an editor validation of a block, node or setting.</summary>
public enum NodeStatus
{
    OK = 0,
    Warning = 1,
    Error = 2,
}
