using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Compares a variable of the neutral, team or player scope with a typed or connected value.</summary>
/// <remarks>The pool and piece scopes need the table pieces and pools, which come with the pieces layer.</remarks>
public sealed class ConditionEvalNode : ConditionNode
{
    public ContextField scope = ContextField.Neutral;
    public string? field;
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
        input ??= value;
        var type = GetFieldType() ?? new CustomFieldType(CustomFieldTypeEnum.Int);
        if (input == null)
            return type.GetDefault();
        return type.Parse(Convert.ToString(input, CultureInfo.InvariantCulture));
    }

    /// <summary>The type of the compared variable, or none.</summary>
    public CustomFieldType? GetFieldType()
    {
        try
        {
            if (scope is not (ContextField.Neutral or ContextField.TeamId or ContextField.PlayerId))
                return new CustomFieldType(CustomFieldTypeEnum.Int);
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
        var v = GetPort("value") is { IsConnected: true } ? "value" : value;
        return field + " (" + scope + ") " + GetOptTxt() + " " + v + "?";
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        var type = GetFieldType();
        if (type == null || ConnectedStartNode == null)
            return ValidationBloc.Error("field type cannot be null");
        if (!type.IsNumeric() && IsOperationForNumericOnly)
            return ValidationBloc.Error("comparator not valid for type " + type);
        return base.Validate();
    }
}
