using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>An input port shown only while the member <see cref="propName"/> equals <see cref="compareValue"/> (or differs, with <see cref="invert"/>).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class ConditionalInputAttribute : NNode.InputAttribute
{
    public ConditionalInputAttribute(string propName, bool invert, object? compareValue)
        : base(NNode.ShowBackingValue.Never, NNode.ConnectionType.Multiple, NNode.TypeConstraint.None)
    {
        this.propName = propName;
        this.invert = invert;
        this.compareValue = compareValue;
    }

    public string propName { get; }

    public bool invert { get; }

    public object? compareValue { get; }
}
