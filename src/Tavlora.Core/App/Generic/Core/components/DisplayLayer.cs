namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>Marks a field that holds a display layer, for the authors' editor; it does nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DisplayLayer : Attribute
{
}
