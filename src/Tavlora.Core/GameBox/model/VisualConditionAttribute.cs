namespace Tavlora.Core.GameBox.Model;

/// <summary>The bound member is offered only while the member <see cref="fieldName"/> has one of the values.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class VisualConditionAttribute : Attribute
{
    public VisualConditionAttribute(string fieldName, bool hideIf = false, params object?[] customValues)
    {
        this.fieldName = fieldName;
        this.hideIf = hideIf;
        this.customValues = customValues is { Length: > 0 } ? customValues : new object?[] { true };
    }

    public string fieldName { get; }

    public bool hideIf { get; }

    /// <summary>The values compared with; the one value true when none is given.</summary>
    public object?[] customValues { get; }
}
