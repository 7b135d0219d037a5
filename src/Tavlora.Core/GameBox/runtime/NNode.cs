using System.Numerics;
using System.Reflection;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// Base of every node of a rules graph: a block with named ports whose connections are stored at both ends.
/// </summary>
/// <remarks>Values travel by pull: an input asks the output it is connected to, whose node computes the value.</remarks>
public abstract partial class NNode : BaseBlock
{
    /// <summary>The node's ports by name (stored).</summary>
    public NNodePortDictionary ports = new();

    /// <summary>Position on the editor canvas; not stored.</summary>
    public Vector2 position;

    /// <summary>Creates the node with a port for every field that declares one.</summary>
    protected NNode()
    {
        foreach (var field in StaticPortFields(GetType()))
            AddPort(field);
    }

    /// <summary>True once the node has been removed from its graph; links to it are then dangling.</summary>
    public bool IsRemovedFromGraph { get; internal set; }

    /// <summary>The node's engine as a node graph, or null.</summary>
    public NNodeGraph? graph => engine as NNodeGraph;

    /// <summary>Every port of the port map.</summary>
    public virtual IEnumerable<NNodePort> InternalPorts => ports.Values;

    /// <summary>Every port of the node.</summary>
    public virtual IEnumerable<NNodePort> Ports => InternalPorts;

    /// <summary>The input ports.</summary>
    public virtual IEnumerable<NNodePort> Inputs => Ports.Where(p => p.IsInput);

    /// <summary>The output ports.</summary>
    public IEnumerable<NNodePort> Outputs => Ports.Where(p => p.IsOutput);

    /// <summary>The ports added at run or edit time.</summary>
    public IEnumerable<NNodePort> DynamicPorts => InternalPorts.Where(p => p.IsDynamic);

    /// <summary>The dynamic input ports.</summary>
    public virtual IEnumerable<NNodePort> DynamicInputs => DynamicPorts.Where(p => p.IsInput);

    /// <summary>The dynamic output ports.</summary>
    public IEnumerable<NNodePort> DynamicOutputs => DynamicPorts.Where(p => p.IsOutput);

    /// <summary>The port of that name, or null.</summary>
    public virtual NNodePort? GetPort(string name) => ports.TryGetValue(name, out var port) ? port : null;

    /// <summary>Whether the node has a port of that name.</summary>
    public virtual bool HasPort(string name) => ports.ContainsKey(name);

    /// <summary>The input port of that name, or null.</summary>
    public NNodePort? GetInputPort(string name) => GetPort(name) is { IsInput: true } port ? port : null;

    /// <summary>The output port of that name, or null.</summary>
    public virtual NNodePort? GetOutputPort(string name) => GetPort(name) is { IsOutput: true } port ? port : null;

    /// <summary>Builds the static port of a declared field, replacing a port of that name.</summary>
    public void AddPort(FieldInfo field) => ports[field.Name] = new NNodePort(field, this);

    /// <summary>Adds a dynamic input port.</summary>
    public NNodePort AddDynamicInput(Type? type, ConnectionType connectionType = ConnectionType.Multiple,
        TypeConstraint typeConstraint = TypeConstraint.None, string? name = null) =>
        AddDynamicPort(type, NNodePort.IO.Input, connectionType, typeConstraint, name);

    /// <summary>Adds a dynamic output port.</summary>
    public NNodePort AddDynamicOutput(Type? type, ConnectionType connectionType = ConnectionType.Multiple,
        TypeConstraint typeConstraint = TypeConstraint.None, string? name = null) =>
        AddDynamicPort(type, NNodePort.IO.Output, connectionType, typeConstraint, name);

    /// <summary>Adds a dynamic port; an existing name is returned unchanged with a warning.</summary>
    public NNodePort AddDynamicPort(Type? type, NNodePort.IO direction, ConnectionType connectionType = ConnectionType.Multiple,
        TypeConstraint typeConstraint = TypeConstraint.None, string? name = null)
    {
        if (name == null)
        {
            var i = 0;
            while (HasPort("dynamicInput_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                i++;
            name = "dynamicInput_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (HasPort(name))
        {
            Log.Warning("Port '" + name + "' already exists in " + this.name);
            return GetPort(name)!;
        }
        var port = new NNodePort(name, type, direction, connectionType, typeConstraint, this, dynamic: true);
        ports.Add(name, port);
        return port;
    }

    /// <summary>Removes the dynamic port of that name.</summary>
    public void RemoveDynamicPort(string name)
    {
        var port = GetPort(name) ?? throw new ArgumentException("port " + name + " doesn't exist");
        RemoveDynamicPort(port);
    }

    /// <summary>Removes a dynamic port and its connections at both ends.</summary>
    public void RemoveDynamicPort(NNodePort port)
    {
        ArgumentNullException.ThrowIfNull(port);
        if (port.IsStatic)
            throw new ArgumentException("cannot remove static port");
        port.ClearConnections();
        ports.Remove(port.fieldName);
    }

    /// <summary>Removes every dynamic port.</summary>
    public void ClearDynamicPorts()
    {
        foreach (var port in DynamicPorts.ToList())
            RemoveDynamicPort(port);
    }

    /// <summary>The value of one of the node's output ports.</summary>
    public virtual object? GetValue(NNodePort port) => GetValueInternal(port);

    /// <summary>The per-kind producer of an output value.</summary>
    protected virtual object? GetValueInternal(NNodePort port)
    {
        Log.Warning("No GetValue(NNodePort port) override defined for " + GetType().Name);
        return null;
    }

    /// <summary>The value connected to the named input, or the fallback when it is not connected.</summary>
    public T GetInputValue<T>(string fieldName, T fallback = default!)
    {
        var port = GetPort(fieldName);
        return port is { IsConnected: true } ? port.GetInputValue<T>() : fallback;
    }

    /// <summary>The values connected to the named input, or the fallback.</summary>
    public T[] GetInputValues<T>(string fieldName, params T[] fallback)
    {
        var port = GetPort(fieldName);
        if (port != null && (port.IsConnected || fieldName == "input"))
            return port.GetInputValues<T>();
        return fallback;
    }

    /// <summary>Called on both nodes after a connection is made.</summary>
    public virtual void OnCreateConnection(NNodePort from, NNodePort to) { }

    /// <summary>Called after a connection of the port was removed.</summary>
    public virtual void OnRemoveConnection(NNodePort port) { }

    /// <summary>Repairs the connection lists of every port.</summary>
    public void VerifyConnections()
    {
        foreach (var port in Ports.ToList())
            port.VerifyConnections();
    }

    /// <summary>Removes every connection of every port.</summary>
    public void ClearConnections()
    {
        foreach (var port in Ports.ToList())
            port.ClearConnections();
    }

    /// <summary>The distinct nodes at the far end of any connection, in first-met order.</summary>
    public List<NNode> GetConnectedNodes()
    {
        var nodes = new List<NNode>();
        foreach (var port in Ports)
        foreach (var other in port.GetConnections())
            if (other.node != null && !nodes.Contains(other.node))
                nodes.Add(other.node);
        return nodes;
    }

    /// <inheritdoc/>
    public override void OnRemove()
    {
        base.OnRemove();
        graph?.RemoveNode(this);
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        foreach (var port in Ports)
            if (port.connectionType == ConnectionType.Override && port.ConnectionCount > 1)
                return ValidationBloc.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Port {0} can only have one connection, but has {1}", port.fieldName, port.ConnectionCount));
        return base.Validate();
    }

    private static readonly Dictionary<Type, FieldInfo[]> PortFieldCache = new();

    private static FieldInfo[] StaticPortFields(Type type)
    {
        lock (PortFieldCache)
        {
            if (!PortFieldCache.TryGetValue(type, out var fields))
            {
                fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => f.GetCustomAttributes<ConnectionAttribute>(true).LastOrDefault() is { dynamicPortList: false })
                    .ToArray();
                PortFieldCache[type] = fields;
            }
            return fields;
        }
    }
}
