/*
 * Builds a context from a player id: the team is looked up through the controller and passed to
 * the base constructor, then PlayerId is set.
 */
namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A context of one player and the player's team.</summary>
public class PlayerContextData : TeamContextData
{
    public PlayerContextData(string? playerId, StartNode? startNode)
        : base(GetTeamId(playerId, startNode?.Controller), startNode) => PlayerId = playerId;

    public PlayerContextData(string? playerId, GameController? controller)
        : base(GetTeamId(playerId, controller), controller) => PlayerId = playerId;

    /// <summary>
    /// Names the team too, since both constructors derive it.
    /// </summary>
    public static new ContextSignature DefaultSignature(StartNode? startNode) =>
        new(startNode, ContextField.TeamId | ContextField.PlayerId);
}
