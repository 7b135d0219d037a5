namespace Tavlora.Core.GameBox.Model;

/// <summary>The presenter's image field that serves as the block's main image.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class PreviewAttribute : Attribute
{
}
