/*
 * Evaluates one child condition against contexts derived from the scope and reduces the answers to
 * a single bool. InternalEvalCondition picks an evaluator by scope and hands it the child as a
 * delegate. EvalPieces builds on EvalPool, which builds on EvalTeams or EvalPlayers when the pools
 * are made per team or per player. Each loop sets its own fields and passes the context inward, so
 * iterationType governs the outer loop over owners and deckValue the inner one over pieces.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Asks its condition for the teams, players, pools or pieces of a scope, or in the context as it is.</summary>
/// <remarks>The context it was given is never changed; every question gets a copy with the iterated owner set.</remarks>
public sealed class ContextCondtion : ConditionNode
{
    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    public ContextField scope = ContextField.Neutral;
    /// <summary>
    /// Needed by the pool and piece scopes; EvalPool throws without it, and Validate reports the
    /// same gap as an error.
    /// </summary>
    public PoolBlock? poolBlock;
    public PieceIterationType deckValue = PieceIterationType.AnyCard;
    /// <summary>
    /// fromContext asks once about the team or player already in the context, any needs one match,
    /// and another value needs all of them to match.
    /// </summary>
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
            ContextField.PoolController => EvalPool(context, Eval),
            ContextField.PieceController => EvalPieces(context, Eval),
            _ => question.EvalCondition(context, false),
        };
    }

    /// <summary>
    /// Looks for the answer that settles the result: true for any, false otherwise. With answers
    /// false, true, false, any stops at the second team and returns true, while the other case
    /// stops at the first and returns false. With no teams or no Controller, any gives false and
    /// the other case true.
    /// </summary>
    private bool EvalTeams(ContextData context, Func<ContextData, bool> eval)
    {
        if (iterationType == IterationType.fromContext)
            return eval(context);
        // One copy serves the whole loop because TeamId is overwritten on each turn.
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
            // Null makes SetValue remove the field, so a player without a team does not inherit
            // the team of the player before.
            copy.TeamId = player.teamId == Tavlora.Core.Net.PlayerData.kNoTeam ? null : player.teamId;
            if (eval(copy) == any)
                return any;
        }
        return !any;
    }

    /// <summary>
    /// Puts the pool belonging to each owner into the context before asking. Under fromContext, the
    /// per-team and per-player rules look up the pool of the TeamId or PlayerId already there.
    /// </summary>
    private bool EvalPool(ContextData context, Func<ContextData, bool> eval)
    {
        var block = poolBlock ?? throw new InvalidOperationException("Pool cannot be null for this scope: " + BlockName);
        ContextData With(ContextData x, Tavlora.Core.Table.Pieces.PoolController? pool)
        {
            // Copied again because under fromContext or the Neutral rule x is the caller's own
            // context.
            var copy = x.Copy();
            copy.PoolController = pool;
            return copy;
        }
        return block.creationRule switch
        {
            CreationRule.Neutral => eval(With(context, block.GetPool(context))),
            CreationRule.OnePerTeam => EvalTeams(context, x => eval(With(x, block.GetPool(x.TeamId)))),
            CreationRule.OnePerPlayer => EvalPlayers(context, x => eval(With(x, block.GetPool(x.PlayerId)))),
            _ => eval(context),
        };
    }

    /// <summary>
    /// Nests the piece loop inside EvalPool's owner loop. With one pool per player, AnyCard and an
    /// iterationType that needs all, each player's pool must hold a matching piece, so a single
    /// empty pool gives false.
    /// </summary>
    private bool EvalPieces(ContextData context, Func<ContextData, bool> eval) => EvalPool(context, x =>
    {
        var pieces = x.PoolController?.GetPieces() ?? [];
        var copy = x.Copy();
        switch (deckValue)
        {
            case PieceIterationType.FirstCard:
            case PieceIterationType.LastCard:
                // An empty pool clears PieceController and the condition is still asked, so the
                // condition decides what a missing piece means.
                copy.PieceController = pieces.Count == 0 ? null : deckValue == PieceIterationType.FirstCard ? pieces[0] : pieces[^1];
                return eval(copy);
            default:
                // Same early exit as in EvalTeams: for an empty pool AnyCard gives false and the
                // remaining values true.
                var any = deckValue == PieceIterationType.AnyCard;
                foreach (var piece in pieces)
                {
                    copy.PieceController = piece;
                    if (eval(copy) == any)
                        return any;
                }
                return !any;
        }
    });

    /// <inheritdoc/>
    public override ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack)
    {
        var reaching = base.GetContextSignature(target, stack);
        // The player scope declares TeamId as well because EvalPlayers sets both fields.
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
    public override ValidationBloc Validate()
    {
        // Either a connected node or the condition field is enough.
        if (this.GetOutputNode("condition") == null && condition == null)
            return ValidationBloc.Error("No Conditions attached");
        if (scope is ContextField.PoolController or ContextField.PieceController && poolBlock == null)
            return ValidationBloc.Error("Pool cannot be null for this scope");
        return base.Validate();
    }
}
