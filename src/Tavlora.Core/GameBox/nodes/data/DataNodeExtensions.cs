using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes.Data;

/// <summary>How the data nodes reach the variable repository of their graph.</summary>
internal static class DataNodeExtensions
{
    /// <summary>The block variables are read and written through: the connected start node, else the node itself.</summary>
    public static BaseBlock Repo(this StepNode node) => (BaseBlock?)node.ConnectedStartNode ?? node;

    /// <summary>The owner of a scope's value in a context: its player, its team, or none.</summary>
    public static string? OwnerFor(DataRepoScope scope, ContextData context) => scope switch
    {
        DataRepoScope.Player => context.PlayerId,
        DataRepoScope.Team => context.TeamId,
        _ => null,
    };

    /// <summary>The value of an input port when it is connected, else the fallback.</summary>
    public static object? PortOr(this NNode node, string port, object? fallback) =>
        node.GetInputNode(port) != null ? node.GetPort(port)?.GetInputValue() : fallback;

    public static DataRepoBlock? Repository(this StepNode node) => node.TuringGraph?.dataRepoBlock ?? node.engine?.dataRepoBlock;

    /// <summary>The scope's context signature need: a team id for Team, a player id for Player.</summary>
    public static bool HasScopeContext(DataRepoScope scope, ContextField signature) => scope switch
    {
        DataRepoScope.Team => signature.HasValue(ContextField.TeamId),
        DataRepoScope.Player => signature.HasValue(ContextField.PlayerId),
        _ => true,
    };
}
