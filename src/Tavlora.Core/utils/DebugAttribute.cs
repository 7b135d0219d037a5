namespace Tavlora.Core.Utils;

/// <summary>Marks a field for the developer tools.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DebugAttribute : Attribute
{
}
