/*
 * Holds a computed list of players or teams in the node's data and hands it to the child chains as
 * their context. Setup has the derived kind fill the list through CreateSteps at step 0, and
 * GetStepContextData builds a new context from it whenever asked. The presence of the team list,
 * not a separate flag, decides which form the context and its signature take. Cleanup removes both
 * lists after the last chain.
 */
namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A context node whose children run in the context of a list of players or teams its kind computes.</summary>
public abstract class EvalContext : ContextNode<EvalContextData>
{
    public const string kPlayers = "players";
    public const string kTeams = "teams";

    /// <summary>Whether the evaluation ended in a tie; set by the kinds.</summary>
    public bool hasTies;

    public List<string?>? Players
    {
        get => GetDataValue<List<string?>?>(kPlayers, null);
        set => SetDataValue(kPlayers, value, null);
    }

    public List<string?>? Teams
    {
        get => GetDataValue<List<string?>?>(kTeams, null);
        set => SetDataValue(kTeams, value, null);
    }

    /// <summary>
    /// Tests whether the list was stored, not whether it holds anything: an empty list still
    /// counts.
    /// </summary>
    public bool hasPlayers => ContainsData(kPlayers, null);
    public bool hasTeams => ContainsData(kTeams, null);
    public bool hasStep => hasBeenSet;

    /// <summary>Stores "players" or "teams" for the thread at the first entry.</summary>
    protected abstract void CreateSteps(ContextData context);

    /// <summary>Called when the node is left.</summary>
    protected abstract void CleanupAfterSteps();

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        // Later chains reuse the list of step 0, so values the steps change do not reorder it
        // midway.
        if (Step == 0)
            CreateSteps(context);
    }

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current)
    {
        if (hasTeams)
        {
            var teams = Teams ?? new List<string?>();
            var teamContext = new ContextData(current.startNode) { TeamList = teams };
            teamContext.TeamId = teams.Count > 0 ? teams[0] : null;
            return teamContext;
        }
        var players = Players ?? new List<string?>();
        var controller = Controller;
        // Teams follow the order of their first player: players a, b, c of red, blue, red give
        // red, blue, with a and red as the single ids. A player without a team adds one null
        // entry.
        var teamIds = new List<string?>();
        foreach (var player in players)
        {
            var team = player == null ? null : controller?.teamDatas?.FirstOrDefault(t => t.playerIds.Contains(player))?.id;
            if (!teamIds.Contains(team))
                teamIds.Add(team);
        }
        var context = new ContextData(current.startNode) { PlayerList = players, TeamList = teamIds };
        context.PlayerId = players.Count > 0 ? players[0] : null;
        context.TeamId = teamIds.Count > 0 ? teamIds[0] : null;
        return context;
    }

    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) => new(ConnectedStartNode,
        hasTeams ? ContextField.TeamList | ContextField.TeamId
            : ContextField.PlayerList | ContextField.PlayerId | ContextField.TeamList | ContextField.TeamId);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        // With three chains, steps 0 to 2 return here and keep the lists; step 3 is past the end
        // and clears them.
        if (Step <= GetSteps().Length - 1)
            return;
        CleanupAfterSteps();
        base.Cleanup(context);
        RemoveDataValue(kPlayers, null);
        RemoveDataValue(kTeams, null);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) =>
        port.fieldName == "hasTies" ? hasTies : base.GetValueInternal(port);
}
