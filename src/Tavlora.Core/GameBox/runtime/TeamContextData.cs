/*
 * Pairs a team id with an optional start node; when built from a controller, it keeps the team id
 * and has no start node.
 */
namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A context of one team.</summary>
public class TeamContextData : ContextData
{
    public TeamContextData(string? teamId, StartNode? startNode) : base(startNode) => TeamId = teamId;

    public TeamContextData(string? teamId, GameController? controller) : base((StartNode?)null) => TeamId = teamId;

    public static new ContextSignature DefaultSignature(StartNode? startNode) => new(startNode, ContextField.TeamId);
}
