namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Whether a context-setting node makes a new context or adds a field to the entering one.</summary>
public enum ContextEditOptions
{
    Set = 0,
    Add = 1,
}
