namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Orientation of a member port.</summary>
public enum PortOrientation
{
    Horizontal = 0,
    Vertical = 1,
}
