using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Asks its condition for the teams or players of the match, or in the context as it is.</summary>
/// <remarks>The pool and piece scopes need the table pieces and pools, which come with the pieces layer.</remarks>
public sealed class ContextCondtion : ConditionNode
{
    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    public ContextField scope = ContextField.Neutral;
    public PieceIterationType deckValue = PieceIterationType.AnyCard;
    public IterationType iterationType = IterationType.fromContext;

    /// <inheritdoc/>
    protected override bool InternalEvalCondition(ContextData context)
    {
        var question = ConditionOn("condition", condition);
        bool Eval(ContextData x) => question.EvalCondition(x);
        return scope switch
        {
            ContextField.TeamId => EvalTeams(context, Eval),
            ContextField.PlayerId => EvalPlayers(context, Eval),
            ContextField.Neutral => question.EvalCondition(context, false),
            _ => throw new NotSupportedException("Pool and piece scopes are not available in this build: " + BlockName),
        };
    }

    private bool EvalTeams(ContextData context, Func<ContextData, bool> eval)
    {
        if (iterationType == IterationType.fromContext)
            return eval(context);
        var copy = context.Copy();
        var any = iterationType == IterationType.any;
        foreach (var team in Controller?.teamDatas ?? [])
        {
            copy.TeamId = team.id;
            if (eval(copy) == any)
                return any;
        }
        return !any;
    }

    private bool EvalPlayers(ContextData context, Func<ContextData, bool> eval)
    {
        if (iterationType == IterationType.fromContext)
            return eval(context);
        var copy = context.Copy();
        var any = iterationType == IterationType.any;
        foreach (var player in Controller?.playerDatas ?? [])
        {
            copy.PlayerId = player.id;
            copy.TeamId = player.teamId;
            if (eval(copy) == any)
                return any;
        }
        return !any;
    }

    /// <inheritdoc/>
    public override ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack)
    {
        var reaching = base.GetContextSignature(target, stack);
        return scope switch
        {
            ContextField.PlayerId => reaching.AddValue(ContextField.PlayerId | ContextField.TeamId),
            ContextField.TeamId => reaching.AddValue(ContextField.TeamId),
            ContextField.PoolController => reaching.AddValue(ContextField.PoolController),
            ContextField.PieceController => reaching.AddValue(ContextField.PieceController),
            _ => reaching,
        };
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "condition" ? this : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        this.GetOutputNode("condition") == null && condition == null ? ValidationBloc.Error("No Conditions attached") : base.Validate();
}
