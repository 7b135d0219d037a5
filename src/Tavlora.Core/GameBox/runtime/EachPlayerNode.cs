/*
 * Walks a named player list and runs the node's chains for one accepted player at a time, with the
 * place in the list kept through an IdListLoop. Setup picks the first player, GetNextStepInternal
 * moves on through Next and SkipOtherTeams, and GetStepContextData turns the current id into the
 * context the steps see. Cleanup does nothing until the loop reports that it has finished.
 */
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Runs its step chains once for each player of a named player list (optionally of the entering team, optionally filtered).</summary>
[CreateNodeMenu("Flow/Loops/Each Player")]
public sealed class EachPlayerNode : PlayerContext
{
    public const string kPlayer = "player";
    public const string kPlayerList = "kPlayerList";

    public string list = string.Empty;
    public PlayerIterationType IterationType;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? player;

    /// <summary>
    /// Built anew on each access, so the position must not rest in the object: what Setup writes
    /// through one instance is read later through another.
    /// </summary>
    private IdListLoop Loop => new(this, kPlayer, kPlayerList, "players");

    private ConditionNode? Condition => this.GetOutputNode("condition") as ConditionNode ?? condition;

    private List<string> ReadList() => Loop.Read(() => GetPlayerList(list));

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        var loop = Loop;
        // A loop already under way keeps its position when Setup runs again; -1 stands before
        // index 0, so the search can reach the first entry.
        if (!loop.Started)
            loop.Position = SkipOtherTeams(Next(-1));
    }

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context) =>
        Loop.NextStep(ReadList, position => SkipOtherTeams(Next(position)), () => ContextNextStep(context));

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current) =>
        Loop.Current(ReadList()) is { } id
            ? new PlayerContextData(id, current.startNode)
            : GetDataValue<ContextData?>(kOldContextData, null);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        var loop = Loop;
        if (!loop.Finished(ReadList))
            return;
        base.Cleanup(context);
        loop.Clear();
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (port.fieldName == kPlayer)
            return Controller is { GameRunning: true } && Loop.Started ? Loop.Current(ReadList()) : null;
        return port.fieldName == "condition" ? this : base.GetValueInternal(port);
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        string.IsNullOrEmpty(list) ? ValidationBloc.Error("You must choose a list!") : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Each Player from " + list;

    private int Next(int position) =>
        Loop.NextAllowed(position, ReadList(), Condition, id => new PlayerContextData(id, ConnectedStartNode));

    /// <summary>
    /// Moves on until the player belongs to the team of the stored old context, or the list runs
    /// out. With teams red, blue, red and red in the context, 0 stays 0, while 1 becomes 2 if the
    /// condition allows it. A player who is not found has no team and is skipped.
    /// </summary>
    private int SkipOtherTeams(int position)
    {
        if (IterationType != PlayerIterationType.FromContextTeam)
            return position;
        var team = GetDataValue<ContextData?>(kOldContextData, null)?.TeamId;
        if (string.IsNullOrEmpty(team))
            return position;
        var players = ReadList();
        while (position < players.Count && !string.Equals(Controller?.GetPlayer(players[position])?.teamId, team, StringComparison.Ordinal))
            position = Next(position);
        return position;
    }
}
