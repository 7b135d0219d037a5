namespace Tavlora.Core.GameBox.Runtime;

/// <summary>How many links a member port takes.</summary>
public enum PortCapacity
{
    Single = 0,
    Multi = 1,
}
