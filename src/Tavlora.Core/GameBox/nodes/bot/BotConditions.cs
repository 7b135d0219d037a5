/*
 * Answers yes-or-no questions for bot logic from the context it is given. BotConditionEval makes a
 * comparison: GetValueToCompare fetches the left side according to the scope, GetValueInput parses
 * the connected or configured value into the type found by GetFieldType, and the operator decides.
 * Its Refresh prepares the option list and the piece-state flag from the settings; evaluation
 * reads neither. WaitingBotCondition compares no values but looks through the controller's current
 * threads at one action context for the context's player. The two conditions share no state.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Bot;

/// <summary>Compares a bot variable, a value of the context's pool or a value of the context's piece with a value.</summary>
[CreateNodeMenu("Bot/Bot Condition")]
public class BotConditionEval : ConditionNode, IBotNode
{
    /// <summary>
    /// These texts are both the options offered by Refresh and the keys matched in GetFieldType and
    /// GetValueToCompare, so changing one breaks the match with a customField that holds the old
    /// text.
    /// </summary>
    public const string kComparePlayerId = "Player Id";
    public const string kCompareTeamId = "Team Id";
    public const string kComparePieceCount = "Piece Count";

    /// <summary>
    /// Decides which setting counts: the neutral, team and player scopes read field, the pool and
    /// piece scopes read customField.
    /// </summary>
    public ContextField scope = ContextField.Neutral;
    public string? field;
    public PieceTypeBlock? pieceTypeBlock;
    public string? customField;
    public Comparator operation = Comparator.equal;

    /// <summary>
    /// Held as text whatever the compared type is; GetValueInput parses it at evaluation.
    /// </summary>
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public string? value;

    public List<string> customOptions = new();
    public bool comparingPieceState;

    /// <summary>The bot scope of the compared variable.</summary>
    public BotRepoScope repoScope => scope switch
    {
        ContextField.TeamId => BotRepoScope.BotTeam,
        ContextField.PlayerId => BotRepoScope.BotPlayer,
        _ => BotRepoScope.BotNeutral,
    };

    /// <summary>
    /// Without a known type the value is parsed as Int.
    /// </summary>
    public CustomFieldType Type => GetFieldType() ?? new CustomFieldType(CustomFieldTypeEnum.Int);

    /// <summary>The type of the compared value; none for a bot variable that has no definition.</summary>
    public CustomFieldType? GetFieldType()
    {
        try
        {
            // Relies on the order of the enum: a scope valued above PlayerId is typed through
            // customField, not as a bot variable.
            if (scope is ContextField.PoolController or ContextField.PieceController || scope > ContextField.PlayerId)
            {
                if (customField is kComparePlayerId or kCompareTeamId)
                    return new CustomFieldType(CustomFieldTypeEnum.String);
                // The ids are dealt with above, so whatever a pool still compares is an Int. A
                // piece goes on to its states and fields, unless the count was chosen.
                if (scope != ContextField.PieceController || customField == kComparePieceCount)
                    return new CustomFieldType(CustomFieldTypeEnum.Int);
                // States are tested before fields, so a name that is a piece state is always Bool.
                if (pieceTypeBlock?.HasPieceState(customField) == true)
                    return new CustomFieldType(CustomFieldTypeEnum.Bool);
                return pieceTypeBlock?.GetStateOrFieldType(customField);
            }
            return GetDataField(repoScope, field)?.fieldType;
        }
        catch (Exception)
        {
            // A lookup that throws gives Int, the same type that Type falls back to, so callers do
            // not see the exception.
            return new CustomFieldType(CustomFieldTypeEnum.Int);
        }
    }

    /// <inheritdoc/>
    protected override bool InternalEvalCondition(ContextData context) =>
        operation.Compare(GetValueToCompare(context), GetValueInput());

    /// <summary>The compared value of the context.</summary>
    public object? GetValueToCompare(ContextData context)
    {
        var controller = Controller;
        // The team and player scopes take their id from the context. The pool and piece cases
        // apply only if the context carries such a controller; otherwise control reaches the
        // logged error and the result is null.
        switch (scope)
        {
            case ContextField.Neutral:
                return GetDataFieldValue(BotRepoScope.BotNeutral, field, null, null);
            case ContextField.TeamId:
                return GetDataFieldValue(BotRepoScope.BotTeam, field, context.TeamId, null);
            case ContextField.PlayerId:
                return GetDataFieldValue(BotRepoScope.BotPlayer, field, context.PlayerId, null);
            case ContextField.PoolController when context.PoolController is { } pool:
                // The rule tells what ownerId means: a player id under OnePerPlayer, a team id
                // under OnePerTeam. A per-player pool owned by p1 thus gives p1 for "Player Id"
                // and p1's team for "Team Id".
                var rule = pool.poolBlock?.creationRule;
                switch (customField)
                {
                    case kComparePieceCount:
                        return pool.GetPieces().Count;
                    case kComparePlayerId when rule == CreationRule.OnePerPlayer:
                        return pool.ownerId;
                    case kComparePlayerId when rule == CreationRule.OnePerTeam:
                        // A team's pool has no single player, so this yields the team's playerIds.
                        return controller?.GetTeam(pool.ownerId)?.playerIds;
                    case kCompareTeamId when rule == CreationRule.OnePerPlayer:
                        return controller?.GetTeamIdFromPlayerId(pool.ownerId);
                    case kCompareTeamId when rule == CreationRule.OnePerTeam:
                        return pool.ownerId;
                }
                // Reached when the option and the rule do not pair up, such as "Player Id" under a
                // rule other than these two; the error is logged and null returned.
                break;
            case ContextField.PieceController when context.PieceController is { } piece:
                // A piece's ownerId is taken as a player id, from which the team is looked up; an
                // option other than the two ids is read as the name of a state or field.
                return customField switch
                {
                    kComparePlayerId => piece.ownerId,
                    kCompareTeamId => controller?.GetTeamIdFromPlayerId(piece.ownerId),
                    _ => piece.GetStateOrField(customField),
                };
        }
        Log.Error("Tried to get an value from an invalid scope!");
        return null;
    }

    /// <summary>The value compared with: the input, else the setting, parsed by the compared type.</summary>
    public object? GetValueInput()
    {
        // This is the right side of the comparison: with "Piece Count", the operator more and the
        // value "2", a pool of three pieces asks whether 3 > 2.
        var input = this.PortOr("value", value);
        if (input == null)
            return Type.GetDefault();
        // Connected values go through text too, so a number 3 and the text "3" parse alike. The
        // invariant culture keeps 1.5 from being written as "1,5" on some devices.
        return Type.Parse(Convert.ToString(input, CultureInfo.InvariantCulture));
    }

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        // Rebuilt on each refresh, so options of an earlier scope or piece type do not linger. The
        // count is offered for pools only, states and fields only once a piece type is set.
        customOptions = [kComparePlayerId, kCompareTeamId];
        if (scope == ContextField.PoolController)
            customOptions.Add(kComparePieceCount);
        else if (scope == ContextField.PieceController && pieceTypeBlock != null)
            customOptions.AddRange(pieceTypeBlock.AllPieceStateAndFields);
        comparingPieceState = scope == ContextField.PieceController && pieceTypeBlock?.HasPieceState(customField) == true;
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        scope == ContextField.PieceController && pieceTypeBlock == null ? ValidationBloc.Error("pieceType cannot be null") : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription()
    {
        // A connected input has no fixed value to show here, so the text just says "value".
        var shown = this.GetInputNode("value") != null ? "value" : value;
        var op = operation switch
        {
            Comparator.more_equal => ">=",
            Comparator.more => ">",
            Comparator.equal => "==",
            Comparator.less => "<",
            Comparator.less_equal => "<=",
            Comparator.not_equal => "!=",
            _ => "false",
        };
        // Gives, for example, "Pool Piece Count > 2?" for a pool, and "score (TeamId) == 3?" for a
        // team variable named score.
        return scope is ContextField.PoolController or ContextField.PieceController
            ? (scope == ContextField.PoolController ? "Pool " : "Piece ") + customField + " " + op + " " + shown + "?"
            : field + " (" + scope + ") " + op + " " + shown + "?";
    }
}

/// <summary>Whether the flow graph waits now at its player-action context for an action of the context's player.</summary>
[CreateNodeMenu("Bot/Waiting Bot")]
public class WaitingBotCondition : ConditionNode, IBotNode
{
    public PlayerActionContext? actionContext;

    /// <inheritdoc/>
    protected override bool InternalEvalCondition(ContextData context)
    {
        // With no context chosen or no controller, the answer is false and no error is logged.
        if (actionContext == null || Controller is not { } controller)
            return false;
        // Several threads can be at the same context, each with its own allowed players, so one
        // thread that allows the player is enough.
        foreach (var thread in controller.GetCurrentPACThreads(actionContext))
            if (actionContext.GetAllowedPlayers(thread).Contains(context.PlayerId ?? string.Empty, StringComparer.Ordinal))
                return true;
        return false;
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        // Evaluation looks for the context's player among those allowed, so the node must sit
        // where the context supplies one.
        if (!GetContextSignature(this, null).signature.HasValue(ContextField.PlayerId))
            return ValidationBloc.Error("Needs player context");
        return actionContext == null ? ValidationBloc.Error("actionContext be null") : base.Validate();
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Waiting Bot on " + actionContext?.title;
}
