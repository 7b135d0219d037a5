namespace Tavlora.Core.GameBox.Runtime;

public abstract partial class NNode
{
    /// <summary>When the editor shows the field's own value beside the port.</summary>
    public enum ShowBackingValue
    {
        Never = 0,
        Unconnected = 1,
        Always = 2,
    }

    /// <summary>How many connections a port keeps.</summary>
    public enum ConnectionType
    {
        Multiple = 0,
        Override = 1,
    }

    /// <summary>Which value types a port accepts at the other end.</summary>
    public enum TypeConstraint
    {
        None = 0,
        Inherited = 1,
        Strict = 2,
        InheritedInverse = 3,
        InheritedAny = 4,
    }

    /// <summary>Declares a port on a field.</summary>
    [AttributeUsage(AttributeTargets.Field, Inherited = true)]
    public class ConnectionAttribute : Attribute
    {
        public ShowBackingValue backingValue;
        public ConnectionType connectionType;
        public bool dynamicPortList;
        public TypeConstraint typeConstraint;
        public bool automatic;
        public bool input;

        public ConnectionAttribute(ShowBackingValue backingValue = ShowBackingValue.Unconnected,
            ConnectionType connectionType = ConnectionType.Multiple, TypeConstraint typeConstraint = TypeConstraint.None,
            bool dynamicPortList = false, bool automatic = false, bool input = false)
        {
            this.backingValue = backingValue;
            this.connectionType = connectionType;
            this.typeConstraint = typeConstraint;
            this.dynamicPortList = dynamicPortList;
            this.automatic = automatic;
            this.input = input;
        }
    }

    /// <summary>Declares an input port on a field.</summary>
    public class InputAttribute : ConnectionAttribute
    {
        public InputAttribute(ShowBackingValue backingValue = ShowBackingValue.Unconnected,
            ConnectionType connectionType = ConnectionType.Multiple, TypeConstraint typeConstraint = TypeConstraint.None,
            bool dynamicPortList = false)
            : base(backingValue, connectionType, typeConstraint, dynamicPortList, false, true) { }
    }

    /// <summary>Declares an output port on a field.</summary>
    public class OutputAttribute : ConnectionAttribute
    {
        public OutputAttribute(ShowBackingValue backingValue = ShowBackingValue.Never,
            ConnectionType connectionType = ConnectionType.Multiple, TypeConstraint typeConstraint = TypeConstraint.None,
            bool dynamicPortList = false)
            : base(backingValue, connectionType, typeConstraint, dynamicPortList, false, false) { }
    }

    /// <summary>Shows a field collapsed in the editor.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class ShowCollapsedAttribute : Attribute;

    /// <summary>The path under which the editor offers the node kind.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public sealed class CreateNodeMenuAttribute(string menuName, int order = 0) : Attribute
    {
        public string menuName = menuName;
        public int order = order;
    }

    /// <summary>The node's colour in the editor.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public sealed class NodeTintAttribute : Attribute
    {
        public readonly (float r, float g, float b, float a) color;

        public NodeTintAttribute(float r, float g, float b) => color = (r, g, b, 1f);

        public NodeTintAttribute(byte r, byte g, byte b) => color = (r / 255f, g / 255f, b / 255f, 1f);

        public NodeTintAttribute(string hex)
        {
            var text = hex.TrimStart('#');
            var value = Convert.ToUInt32(text.PadRight(6, '0')[..6], 16);
            color = (((value >> 16) & 255) / 255f, ((value >> 8) & 255) / 255f, (value & 255) / 255f, 1f);
        }
    }
}
