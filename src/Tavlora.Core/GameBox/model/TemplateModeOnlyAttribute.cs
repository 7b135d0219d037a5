namespace Tavlora.Core.GameBox.Model;

/// <summary>A setting shown only while a block's template is being edited.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class TemplateModeOnlyAttribute : Attribute
{
}
