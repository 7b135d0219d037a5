/*
 * Holds the direction, orientation and capacity of a marked member; the shorter constructors fill
 * in defaults and chain to the one that assigns all three.
 */
namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Marks a field or property as a port of the editor's view.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class PortAttribute : Attribute
{
    public PortDirection portType;
    public PortOrientation orientation;
    public PortCapacity capacity;

    public PortAttribute() : this(PortDirection.Input, PortOrientation.Horizontal, PortCapacity.Single) { }

    /// <summary>
    /// Capacity follows direction: Output takes Multi and Input takes Single, so passing only
    /// PortDirection.Output gives Output, Horizontal, Multi.
    /// </summary>
    public PortAttribute(PortDirection portType, PortOrientation orientation = PortOrientation.Horizontal)
        : this(portType, orientation, portType == PortDirection.Output ? PortCapacity.Multi : PortCapacity.Single) { }

    public PortAttribute(PortDirection portType, PortOrientation orientation, PortCapacity capacity)
    {
        this.portType = portType;
        this.orientation = orientation;
        this.capacity = capacity;
    }
}
