namespace Tavlora.Core.Utils;

/// <summary>Marks a static class whose marked members the developer tools list.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DebugClassAttribute : Attribute
{
}
