namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The phases of a step that the designer trace can show.</summary>
[Flags]
public enum DebugLocal
{
    None = 0,
    Setup = 1,
    Execute = 2,
    Refresh = 4,
    GetNextStep = 8,
    Cleanup = 16,
    GetValue = 32,
}
