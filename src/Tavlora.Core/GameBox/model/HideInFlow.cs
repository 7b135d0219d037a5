namespace Tavlora.Core.GameBox.Model;

/// <summary>A field not shown in the graph view.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class HideInFlow : Attribute
{
}
