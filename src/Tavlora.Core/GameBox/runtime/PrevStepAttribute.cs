namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Declares the input port of the flow steps that lead here ("previous").</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class PrevStepAttribute(NNode.TypeConstraint typeConstraint = NNode.TypeConstraint.None,
    NNode.ConnectionType connectionType = NNode.ConnectionType.Multiple)
    : NNode.InputAttribute(NNode.ShowBackingValue.Never, connectionType, typeConstraint), IStepAttribute
{
    public string? propName { get; set; }
    public Type? propType { get; set; }
}
