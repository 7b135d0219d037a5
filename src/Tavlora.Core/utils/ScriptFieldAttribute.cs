namespace Tavlora.Core.Utils;

/// <summary>Inspector mark of a field that holds script text.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ScriptFieldAttribute : Attribute
{
}
