using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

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

    /// <summary>
    /// True, with a warning, when the node runs in a bot graph: a bot remembers things in its own bot variables only.
    /// The bot graph runs on the host alone, so a write to the match's data there would change one device's match.
    /// </summary>
    public static bool RefusesMatchWrite(this StepNode node, string variable)
    {
        if (node.TuringGraph is not BotBox)
            return false;
        Log.Warning(kBotWriteRefused + node.title + " may not change " + variable);
        return true;
    }

    /// <summary>The start of the warning a refused bot write logs.</summary>
    public const string kBotWriteRefused = "A bot graph writes only its bot variables: ";

    /// <summary>The scope's context signature need: a team id for Team, a player id for Player.</summary>
    public static bool HasScopeContext(DataRepoScope scope, ContextField signature) => scope switch
    {
        DataRepoScope.Team => signature.HasValue(ContextField.TeamId),
        DataRepoScope.Player => signature.HasValue(ContextField.PlayerId),
        _ => true,
    };
}
