using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>One received action: its id and payload. Records are equal only when they are the same record.</summary>
[Serializable]
public sealed class ActionPlayerRpc
{
    /// <summary>The block's title, "#" and the action's name, or a node's own activation id.</summary>
    public string? actionId;

    /// <summary>The payload; it carries the acting player's id.</summary>
    public GameRpcData? data;

    public ActionPlayerRpc() { }

    public ActionPlayerRpc(string? actionId, GameRpcData? data)
    {
        this.actionId = actionId;
        this.data = data;
    }
}
