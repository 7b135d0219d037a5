namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Declares the output port of the flow step that follows ("next").</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NextStepAttribute(NNode.TypeConstraint typeConstraint = NNode.TypeConstraint.None,
    NNode.ConnectionType connectionType = NNode.ConnectionType.Override)
    : NNode.OutputAttribute(NNode.ShowBackingValue.Never, connectionType, typeConstraint), IStepAttribute
{
    public string? propName { get; set; }
    public Type? propType { get; set; }
}
