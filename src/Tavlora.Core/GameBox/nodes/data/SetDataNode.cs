/*
 * Changes one variable of the game's data, by replacing it or by combining the input with its
 * current value. Execute finds the owner for the scope and the input, and SetDataForOperation
 * normalises the input, reads the current value, lets Combine work out the new one and writes it.
 * Combine is static and touches no repository, so the arithmetic depends only on its arguments.
 * Refresh limits the operation to what the variable's type allows.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes.Data;

public enum SetOperation
{
    Absolute = 0,
    Add = 1,
    Subtract = 2,
}

/// <summary>Writes one variable of the repository: the value as it is, or added to or taken from the current one.</summary>
[CreateNodeMenu("Data/Set Data")]
public class SetDataNode : GenericStepNode
{
    public DataRepoScope scope = DataRepoScope.Neutral;
    public string field = string.Empty;
    public SetOperation operation;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public string value = string.Empty;

    /// <summary>
    /// Set by Refresh from the variable's type; when false, only Absolute is allowed.
    /// </summary>
    public bool isNumericOrString = true;

    public const string ZeroValue = "0";

    /// <summary>The debug text of the last write on this device.</summary>
    public string debugString = string.Empty;

    public Type Type => GetValueType();

    /// <summary>The variable's value type, text when there is no such variable.</summary>
    public Type GetValueType() => this.Repo().GetDataField(scope, field)?.GetFieldType() ?? typeof(string);

    /// <summary>
    /// Whose copy of the variable is written, worked out from the scope and the context.
    /// </summary>
    public string? GetOwnerId(ContextData context) => DataNodeExtensions.OwnerFor(scope, context);

    /// <summary>
    /// The typed text is used when nothing is connected, and also when the connected input yields
    /// null.
    /// </summary>
    public object? RetrieveValue() => (this.GetInputNode("value") != null ? GetPort("value")?.GetInputValue() : null) ?? value;

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        var type = GetValueType();
        // Bool and char are primitive in .NET but cannot be added or subtracted, so they are
        // excluded; the other types are listed because they are not primitive.
        isNumericOrString = type.IsPrimitive && type != typeof(bool) && type != typeof(char) || type == typeof(decimal)
            || type == typeof(string) || type == typeof(FixedPoint);
        // Drops an Add or Subtract left over from a variable of another type.
        if (!isNumericOrString)
            operation = SetOperation.Absolute;
    }

    /// <inheritdoc/>
    public override bool RequiredContextSignature(ContextField signature) =>
        DataNodeExtensions.HasScopeContext(scope, signature) && base.RequiredContextSignature(signature);

    /// <inheritdoc/>
    public override string? GetDefaultDescription()
    {
        var v = this.GetInputNode("value") != null ? "value" : string.IsNullOrEmpty(value) ? "null" : value;
        var op = operation switch { SetOperation.Add => " += ", SetOperation.Subtract => " -= ", _ => " = " };
        return field + " (" + scope + ")" + op + v;
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        var owner = GetOwnerId(context);
        var input = RetrieveValue();
        // A value that cannot be parsed throws here, before the debug text and the base step.
        SetDataForOperation(input, owner);
        // Shows the input and not the outcome: adding 3 to 4 reports 3.
        debugString = string.Format(CultureInfo.InvariantCulture, "Set field {0} ({1}) to {2}", field, scope, input);
        base.Execute(context);
    }

    public void SetDataForOperation(object? input, string? owner)
    {
        if (this.RefusesMatchWrite(field))
            return;
        var repo = this.Repo();
        var definition = repo.GetDataField(scope, field);
        var isText = definition?.IsStringType() ?? false;
        // Null becomes "0" for every type, but empty text only for variables that are not text,
        // where an empty string is a value of its own.
        if (input == null || input is string { Length: 0 } && !isText)
            input = ZeroValue;
        var result = Combine(operation, definition, input, repo.GetDataFieldValue(scope, field, owner, null));
        if (DataNodeExtensions.Repository(this) is { } repository)
            repository.SetDataFieldValue(scope, field, result, owner, definition);
        else
            repo.SetDataFieldValue(scope, field, result, owner, null);
    }

    /// <summary>The value an operation writes, given the input and the variable's current value.</summary>
    public static object? Combine(SetOperation operation, CustomDataDefinition? definition, object? input, object? currentValue)
    {
        // Without a definition the type is unknown, so the input is written as it is, even for Add
        // or Subtract.
        if (operation == SetOperation.Absolute || definition == null)
            return input;
        var isText = definition.IsStringType();
        var current = Text(currentValue);
        var text = Text(input) ?? string.Empty;
        // A blank current value counts as 0 for non-text variables, so adding 5 to it gives 5.
        var old = !isText && string.IsNullOrEmpty(current) ? ZeroValue : current ?? string.Empty;
        var add = operation == SetOperation.Add;
        if (definition.fieldType == CustomFieldTypeEnum.Int)
        {
            var a = ParseInt(old);
            var b = ParseInt(text);
            // The result is text and wraps at 32 bits: 2147483647 plus 1 gives -2147483648.
            return (add ? unchecked(b + a) : unchecked(a - b)).ToString(CultureInfo.InvariantCulture);
        }
        if (definition.fieldType == CustomFieldTypeEnum.FixedPoint)
        {
            var a = FixedPoint.Parse(old);
            var b = FixedPoint.Parse(text);
            return (add ? b + a : a - b).ToString();
        }
        // Text Add puts the input in front of the current text. The length test is needed because
        // Replace throws on an empty search string.
        if (isText)
            return add ? text + old : old.Length == 0 ? text : text.Replace(old, string.Empty, StringComparison.Ordinal);
        // Types without arithmetic take the input unchanged.
        return input;
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces; "1.5" or a number outside the 32-bit range throws
    /// with the text in the message.
    /// </summary>
    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n : throw new FormatException("Not an integer: '" + text + "'");

    /// <summary>
    /// Formats with the invariant culture, so the text parses back the same way on devices with
    /// different regional settings.
    /// </summary>
    private static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        FixedPoint f => f.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
