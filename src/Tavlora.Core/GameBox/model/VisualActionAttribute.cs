namespace Tavlora.Core.GameBox.Model;

/// <summary>A presenter or table-model method the rules can invoke by name with parameters.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class VisualActionAttribute : Attribute
{
}
