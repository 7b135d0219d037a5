/*
 * Marks a field as a condition output port by passing its arguments on to NNode.OutputAttribute,
 * with the backing value fixed to Never, and adds a settable name and type.
 */
namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Declares an output port that links to a condition node.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class CondStepAttribute(NNode.TypeConstraint typeConstraint = NNode.TypeConstraint.None,
    NNode.ConnectionType connectionType = NNode.ConnectionType.Override, bool dynamicPortList = false)
    : NNode.OutputAttribute(NNode.ShowBackingValue.Never, connectionType, typeConstraint, dynamicPortList), IStepAttribute
{
    public string? propName { get; set; }
    public Type? propType { get; set; }
}
