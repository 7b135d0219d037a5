using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The context of a received action: its player, team, action id and payload.</summary>
public class PlayerActionData : PlayerContextData
{
    public PlayerActionData(string? actionId, GameRpcData? data, StartNode? startNode)
        : base(data?.playerId, startNode)
    {
        GameRpcData = data;
        ActionId = actionId;
    }

    public static new ContextSignature DefaultSignature(StartNode? startNode) => new(startNode,
        ContextField.TeamId | ContextField.PlayerId | ContextField.ActionId | ContextField.GameRpcData);
}
