/*
 * Builds a context from a list of ids, taking them as teams or as players whose teams it looks up
 * through the start node's controller.
 */
namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A context of a list of players (or of teams, when <see cref="teamEval"/> is set).</summary>
public class EvalContextData : PlayerContextData
{
    public readonly bool teamEval;

    /// <summary>
    /// ToList gives the context its own list and makes the call bind to the private constructor,
    /// whose List parameter is the closer match.
    /// </summary>
    public EvalContextData(IEnumerable<string?> ids, StartNode? startNode, bool teamEval = false)
        : this(ids.ToList(), startNode, teamEval) { }

    private EvalContextData(List<string?> ids, StartNode? startNode, bool teamEval)
        : base(ids.Count > 0 ? ids[0] : null, startNode)
    {
        this.teamEval = teamEval;
        if (teamEval)
        {
            TeamList = ids;
            return;
        }
        PlayerList = ids;
        var controller = startNode?.Controller;
        // Keeps each team once, in the order its first player appears, so the first team is that
        // of the first id.
        var teams = new List<string?>();
        foreach (var id in ids)
        {
            var team = GetTeamId(id, controller);
            if (!teams.Contains(team))
                teams.Add(team);
        }
        TeamList = teams;
    }

    public static new ContextSignature DefaultSignature(StartNode? startNode) => DefaultSignature(startNode, false);

    public static ContextSignature DefaultSignature(StartNode? startNode, bool teamEval) => new(startNode, teamEval
        ? ContextField.TeamId | ContextField.PlayerId | ContextField.TeamList
        : ContextField.TeamId | ContextField.PlayerId | ContextField.PlayerList | ContextField.TeamList);
}
