namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Direction of a member port of the editor's port mark.</summary>
public enum PortDirection
{
    Input = 0,
    Output = 1,
}
