/*
 * Answers a condition by reading one value of the match and comparing it with an expected one.
 * InternalEvalCondition takes the left side from GetValueToCompare, which picks its source by
 * scope, and the right side from GetValueInput, which parses the connected or typed value by the
 * type GetFieldType finds. The two sides should come out as the same kind, because
 * ComparatorExtensions orders only integers and FixedPoint values and tests others by equality.
 * Validate relies on the same GetFieldType, so a change there affects both checking and
 * evaluation.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Compares a variable of the neutral, team or player scope, or a property of the context's pool or piece,
/// with a typed or connected value.</summary>
public sealed class ConditionEvalNode : ConditionNode
{
    public ContextField scope = ContextField.Neutral;
    /// <summary>
    /// Read for the Neutral, TeamId and PlayerId scopes; the pool and piece scopes read customField
    /// instead.
    /// </summary>
    public string? field;
    public PieceTypeBlock? pieceTypeBlock;
    public string? customField;
    public Comparator operation = Comparator.equal;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public string? value;

    public List<string> customOptions = new();
    public bool comparingPieceState;

    /// <summary>The scope of variable look-ups.</summary>
    public DataRepoScope repoScope => scope switch
    {
        ContextField.TeamId => DataRepoScope.Team,
        ContextField.PlayerId => DataRepoScope.Player,
        _ => DataRepoScope.Neutral,
    };

    /// <inheritdoc/>
    protected override bool InternalEvalCondition(ContextData context)
    {
        // The match's value is the left operand: with "more", a variable of 5 against a typed 3 is
        // tested as 5 > 3 and holds.
        var a = GetValueToCompare(context);
        var b = GetValueInput(context);
        return operation.Compare(a, b);
    }

    /// <summary>The match's value: a variable of the node's scope.</summary>
    public object? GetValueToCompare(ContextData context)
    {
        var start = ConnectedStartNode;
        switch (scope)
        {
            case ContextField.Neutral:
                return start?.GetDataFieldValue(DataRepoScope.Neutral, field, null, null);
            case ContextField.TeamId:
                return start?.GetDataFieldValue(DataRepoScope.Team, field, context.TeamId, null);
            case ContextField.PlayerId:
                return start?.GetDataFieldValue(DataRepoScope.Player, field, context.PlayerId, null);
            case ContextField.PoolController:
                return PoolValue(context.PoolController);
            case ContextField.PieceController:
                var piece = context.PieceController;
                if (piece == null)
                    return null;
                // A piece's owner is a player id, so the team has to be looked up from it; any
                // other name is read from the piece itself.
                return customField switch
                {
                    kPlayerId => piece.ownerId,
                    kTeamId => Controller?.GetTeamIdFromPlayerId(piece.ownerId),
                    _ => piece.GetStateOrField(customField),
                };
            default:
                Log.Error("Tried to get an value from an invalid scope!");
                return null;
        }
    }

    /// <summary>
    /// These texts are matched against customField and offered in customOptions, so a definition
    /// that holds the old text stops matching if one is changed.
    /// </summary>
    public const string kPieceCount = "Piece Count";
    public const string kPlayerId = "Player Id";
    public const string kTeamId = "Team Id";

    private object? PoolValue(PoolController? pool)
    {
        // Null without a pool, so the guarded cases below cannot match and their pool! is not
        // reached with null.
        var rule = pool?.poolBlock?.creationRule;
        switch (customField)
        {
            case kPieceCount:
                return pool?.GetPieces().Count ?? 0;
            // The creation rule tells what ownerId holds, a player id under OnePerPlayer or a team
            // id under OnePerTeam, and so whether it is returned as it is or used for a look-up.
            case kPlayerId when rule == CreationRule.OnePerPlayer:
                return pool!.ownerId;
            case kPlayerId when rule == CreationRule.OnePerTeam:
                return Controller?.GetTeam(pool!.ownerId)?.playerIds.ToList();
            case kTeamId when rule == CreationRule.OnePerPlayer:
                return Controller?.GetTeamIdFromPlayerId(pool!.ownerId);
            case kTeamId when rule == CreationRule.OnePerTeam:
                return pool!.ownerId;
            default:
                Log.Error("Tried to get an value from an invalid scope!");
                return null;
        }
    }

    /// <summary>The value compared with: the "value" port, else the typed text, parsed by the field type.</summary>
    public object? GetValueInput(ContextData context)
    {
        var port = GetPort("value");
        object? input = port is { IsConnected: true } ? port.GetInputValue() : null;
        // A connected port that yields null also falls back to the typed text.
        input ??= value;
        // With no known type the text is parsed as an integer.
        var type = GetFieldType() ?? new CustomFieldType(CustomFieldTypeEnum.Int);
        if (input == null)
            return type.GetDefault();
        // Going through invariant text brings port values and typed text to the same type: an
        // integer 5 from the port becomes "5" and is then parsed like a typed "5".
        return type.Parse(Convert.ToString(input, CultureInfo.InvariantCulture));
    }

    /// <summary>The type of the compared variable, or none.</summary>
    public CustomFieldType? GetFieldType()
    {
        // A failed look-up ends as null, which Validate reports as an error and GetValueInput
        // replaces with Int.
        try
        {
            if (scope is ContextField.PoolController or ContextField.PieceController)
            {
                // The built-in names are tested before the piece type's states and fields, so they
                // win over a state or field of the same name.
                if (customField == kPieceCount)
                    return new CustomFieldType(CustomFieldTypeEnum.Int);
                if (customField is kPlayerId or kTeamId)
                    return new CustomFieldType(CustomFieldTypeEnum.String);
                if (pieceTypeBlock?.HasPieceState(customField) == true)
                    return new CustomFieldType(CustomFieldTypeEnum.Bool);
                return pieceTypeBlock?.AllPieceFields?.FirstOrDefault(f => f.name == customField)?.fieldType;
            }
            if (scope is not (ContextField.Neutral or ContextField.TeamId or ContextField.PlayerId))
                return new CustomFieldType(CustomFieldTypeEnum.Int);
            // The connected start node's definition comes first; the graph's own data block is
            // asked only when there is no start node.
            var definition = ConnectedStartNode is { } start
                ? start.GetDataField(repoScope, field)
                : (TuringGraph?.graphs?.scopeEngine?.dataRepoBlock)?.GetDataField(repoScope, field);
            return definition?.fieldType;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        // Assigned anew instead of appended to, so repeated refreshes do not pile up duplicates.
        customOptions = [kPlayerId, kTeamId];
        if (scope == ContextField.PieceController && pieceTypeBlock != null)
            customOptions.AddRange(pieceTypeBlock.AllPieceStateAndFields);
        else if (scope == ContextField.PoolController)
            customOptions.Add(kPieceCount);
        if (pieceTypeBlock != null)
            comparingPieceState = scope == ContextField.PieceController && pieceTypeBlock.HasPieceState(customField);
    }

    public bool IsOperationForNumericOnly => operation is not (Comparator.equal or Comparator.not_equal);

    public string GetOptTxt() => operation switch
    {
        Comparator.more_equal => ">=",
        Comparator.more => ">",
        Comparator.less => "<",
        Comparator.less_equal => "<=",
        Comparator.not_equal => "!=",
        _ => "==",
    };

    /// <inheritdoc/>
    public override string? GetDefaultDescription()
    {
        // A connected value is known only during evaluation, so the text shows the word "value" in
        // its place.
        var v = GetPort("value") is { IsConnected: true } ? "value" : value;
        return scope switch
        {
            ContextField.PoolController => "Pool " + customField + " " + GetOptTxt() + " " + v + "?",
            ContextField.PieceController => "Piece " + customField + " " + GetOptTxt() + " " + v + "?",
            _ => field + " (" + scope + ") " + GetOptTxt() + " " + v + "?",
        };
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        // Checked apart from the type, since "Player Id" and "Team Id" resolve to String even
        // without a piece type.
        if (scope == ContextField.PieceController && pieceTypeBlock == null)
            return ValidationBloc.Error("pieceType cannot be null");
        var type = GetFieldType();
        if (type == null || ConnectedStartNode == null)
            return ValidationBloc.Error("field type cannot be null");
        // Ordering a text field with "more", for instance, is refused here; at evaluation Compare
        // would answer false for two texts.
        if (!type.IsNumeric() && IsOperationForNumericOnly)
            return ValidationBloc.Error("comparator not valid for type " + type);
        return base.Validate();
    }
}
