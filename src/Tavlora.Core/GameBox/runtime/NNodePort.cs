using System.Numerics;
using System.Reflection;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A named port of a node, with its connections stored at both ends.</summary>
[Serializable]
public sealed partial class NNodePort
{
    /// <summary>The direction of a port.</summary>
    public enum IO
    {
        Input = 0,
        Output = 1,
    }

    private Type? valueType;
    public string _fieldName;
    public NNode? _node;
    public string? _typeQualifiedName;
    public List<PortConnection> connections = new();
    public IO _direction;
    public NNode.ConnectionType _connectionType;
    public NNode.TypeConstraint _typeConstraint;
    public bool _dynamic;
    private List<NNodePort>? _cacheConnections;
    private List<NNode>? _cacheConnectionNodes;

    /// <summary>Builds a static port from a declared field of <paramref name="node"/>.</summary>
    public NNodePort(FieldInfo field, NNode node)
    {
        _fieldName = field.Name;
        ValueType = field.FieldType;
        _node = node;
        _dynamic = false;
        foreach (var attribute in field.GetCustomAttributes<NNode.ConnectionAttribute>(true))
        {
            _direction = attribute.input ? IO.Input : IO.Output;
            _connectionType = attribute.connectionType;
            _typeConstraint = attribute.typeConstraint;
        }
    }

    /// <summary>Copies a port for another node, without connections.</summary>
    public NNodePort(NNodePort source, NNode node)
        : this(source._fieldName, source.ValueType, source._direction, source._connectionType, source._typeConstraint, node, source._dynamic)
    {
    }

    /// <summary>Builds a port from its settings.</summary>
    public NNodePort(string fieldName, Type? type, IO direction, NNode.ConnectionType connectionType,
        NNode.TypeConstraint typeConstraint, NNode node, bool dynamic)
    {
        _fieldName = fieldName;
        ValueType = type;
        _direction = direction;
        _connectionType = connectionType;
        _typeConstraint = typeConstraint;
        _node = node;
        _dynamic = dynamic;
    }

    public int ConnectionCount => connections.Count;
    public bool IsConnected => connections.Count != 0;
    public bool IsInput => _direction == IO.Input;
    public bool IsOutput => _direction == IO.Output;
    public bool IsDynamic => _dynamic;
    public bool IsStatic => !_dynamic;
    public string fieldName => _fieldName;
    public NNode? node => _node;

    public IO direction
    {
        get => _direction;
        set => _direction = value;
    }

    public NNode.ConnectionType connectionType
    {
        get => _connectionType;
        set => _connectionType = value;
    }

    public NNode.TypeConstraint typeConstraint
    {
        get => _typeConstraint;
        set => _typeConstraint = value;
    }

    /// <summary>The value type, resolved on first use from the stored type name.</summary>
    public Type? ValueType
    {
        get
        {
            if (valueType == null && !string.IsNullOrEmpty(_typeQualifiedName))
                valueType = Type.GetType(_typeQualifiedName, throwOnError: false);
            return valueType;
        }
        set
        {
            valueType = value;
            if (value != null)
                _typeQualifiedName = value.AssemblyQualifiedName;
        }
    }

    /// <summary>The port of the first connection, or null.</summary>
    public NNodePort? Connection
    {
        get
        {
            foreach (var entry in connections)
                if (entry != null)
                    return entry.Port;
            return null;
        }
    }

    /// <summary>The port of entry <paramref name="i"/>; a dangling entry is removed and gives null.</summary>
    public NNodePort? GetConnection(int i)
    {
        var port = connections[i].Port;
        if (port == null)
        {
            connections.RemoveAt(i);
            Invalidate();
            return null;
        }
        return port;
    }

    /// <summary>Index of the first entry leading to <paramref name="port"/>, or -1.</summary>
    public int GetConnectionIndex(NNodePort port)
    {
        for (var i = 0; i < connections.Count; i++)
            if (connections[i].Port == port)
                return i;
        return -1;
    }

    public bool IsConnectedTo(NNodePort port) => GetConnectionIndex(port) >= 0;

    /// <summary>The connected ports in connection order; dangling entries are dropped where met.</summary>
    public List<NNodePort> GetConnections()
    {
        if (_cacheConnections != null)
            return _cacheConnections;
        var result = new List<NNodePort>();
        for (var i = 0; i < connections.Count; i++)
        {
            var port = GetConnection(i);
            if (port == null)
            {
                i--;
                continue;
            }
            result.Add(port);
        }
        _cacheConnections = result;
        return result;
    }

    /// <summary>The nodes of <see cref="GetConnections"/>, in the same order.</summary>
    public List<NNode> GetConnectionNodes() =>
        _cacheConnectionNodes ??= GetConnections().Select(p => p.node).OfType<NNode>().ToList();

    /// <summary>For an output, the value its node produces; null for an input.</summary>
    public object? GetOutputValue() => IsOutput ? _node?.GetValue(this) : null;

    /// <summary>The value of the connected output, or null.</summary>
    public object? GetInputValue() => Connection?.GetOutputValue();

    /// <summary>The values of every connection; a dangling entry leaves a null at the end.</summary>
    public object?[] GetInputValues()
    {
        Log.Info("GetInputValues: " + ConnectionCount);
        var values = new object?[connections.Count];
        var slot = 0;
        for (var i = 0; i < connections.Count;)
        {
            var port = connections[i].Port;
            if (port == null)
            {
                connections.RemoveAt(i);
                Invalidate();
                continue;
            }
            values[slot++] = port.GetOutputValue();
            i++;
        }
        return values;
    }

    public T GetInputValue<T>() => GetInputValue() is T value ? value : default!;

    public T[] GetInputValues<T>() => GetInputValues().Select(v => v is T t ? t : default!).ToArray();

    public bool TryGetInputValue<T>(out T value)
    {
        if (GetInputValue() is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    public float GetInputSum(float fallback)
    {
        var values = GetInputValues();
        return values.Length == 0 ? fallback : values.OfType<float>().Sum();
    }

    public int GetInputSum(int fallback)
    {
        var values = GetInputValues();
        return values.Length == 0 ? fallback : values.OfType<int>().Sum();
    }

    /// <summary>Connects this port to <paramref name="port"/>; refusals only log a warning.</summary>
    public void Connect(NNodePort? port)
    {
        if (port == null)
        {
            Log.Warning("Cannot connect to null port");
            return;
        }
        if (port == this)
        {
            Log.Warning("Cannot connect port to self.");
            return;
        }
        if (port.direction == direction)
        {
            Log.Warning("Cannot connect two " + (IsOutput ? "output" : "input") + " connections");
            return;
        }
        if (port.connectionType == NNode.ConnectionType.Override && port.ConnectionCount != 0)
            port.ClearConnections();
        if (connectionType == NNode.ConnectionType.Override && ConnectionCount != 0)
            ClearConnections();
        connections.Add(new PortConnection(port));
        if (!port.IsConnectedTo(this))
            port.connections.Add(new PortConnection(this));
        Invalidate();
        port.Invalidate();
        _node?.OnCreateConnection(this, port);
        port._node?.OnCreateConnection(this, port);
    }

    /// <summary>Puts back stored connections, in their order, without the editor's checks of a new connection.</summary>
    internal void RestoreConnections(IEnumerable<NNodePort> ports)
    {
        connections.Clear();
        foreach (var port in ports)
            connections.Add(new PortConnection(port));
        Invalidate();
    }

    /// <summary>Whether the two ports' directions and type constraints allow a connection.</summary>
    public bool CanConnectTo(NNodePort port)
    {
        NNodePort? input = port.IsInput ? port : IsInput ? this : null;
        NNodePort? output = port.IsOutput ? port : IsOutput ? this : null;
        if (input == null || output == null)
            return false;
        return Passes(input.typeConstraint, input.ValueType, output.ValueType)
            && Passes(output.typeConstraint, input.ValueType, output.ValueType);
    }

    private static bool Passes(NNode.TypeConstraint constraint, Type? inputType, Type? outputType) => constraint switch
    {
        NNode.TypeConstraint.Inherited => Accepts(inputType, outputType),
        NNode.TypeConstraint.Strict => inputType == outputType,
        NNode.TypeConstraint.InheritedInverse => Accepts(outputType, inputType),
        NNode.TypeConstraint.InheritedAny => Accepts(inputType, outputType) || Accepts(outputType, inputType),
        _ => true,
    };

    private static bool Accepts(Type? expected, Type? given) =>
        expected != null && given != null && expected.IsAssignableFrom(given);

    /// <summary>Removes every connection between this port and <paramref name="port"/>.</summary>
    public void Disconnect(NNodePort? port)
    {
        for (var i = connections.Count - 1; i >= 0; i--)
            if (connections[i].Port == port)
                connections.RemoveAt(i);
        if (port != null)
        {
            for (var i = port.connections.Count - 1; i >= 0; i--)
                if (port.connections[i].Port == this)
                    port.connections.RemoveAt(i);
            port.Invalidate();
        }
        Invalidate();
        _node?.OnRemoveConnection(this);
        if (port != null)
            port._node?.OnRemoveConnection(port);
    }

    /// <summary>Removes entry <paramref name="i"/> at both ends.</summary>
    public void Disconnect(int i)
    {
        var other = connections[i].Port;
        if (other != null)
        {
            for (var k = other.connections.Count - 1; k >= 0; k--)
                if (other.connections[k].Port == this)
                    other.connections.RemoveAt(k);
            other.Invalidate();
        }
        connections.RemoveAt(i);
        Invalidate();
        _node?.OnRemoveConnection(this);
        if (other != null)
            other._node?.OnRemoveConnection(other);
    }

    /// <summary>Disconnects every entry, at both ends.</summary>
    public void ClearConnections()
    {
        while (connections.Count > 0)
        {
            var other = connections[0].Port;
            if (other == null)
            {
                connections.RemoveAt(0);
                continue;
            }
            Disconnect(other);
        }
        Invalidate();
    }

    /// <summary>Drops dangling, one-sided and repeated entries; of repeats the last survives.</summary>
    public void VerifyConnections()
    {
        var keep = new List<PortConnection>();
        for (var i = connections.Count - 1; i >= 0; i--)
        {
            var entry = connections[i];
            var other = entry.node?.GetPort(entry.fieldName);
            var valid = entry.node != null && !string.IsNullOrEmpty(entry.fieldName) && other != null
                && other.connections.Any(c => c.fieldName == fieldName && c.node == _node)
                && !keep.Any(k => k.fieldName == entry.fieldName && k.node == entry.node);
            if (valid)
                keep.Insert(0, entry);
        }
        if (keep.Count != connections.Count)
        {
            connections = keep;
            Invalidate();
        }
    }

    /// <summary>The bend points of entry <paramref name="i"/>.</summary>
    public List<Vector2> GetReroutePoints(int i) => connections[i].reroutePoints;

    /// <summary>Exchanges the connections of this port and <paramref name="target"/>.</summary>
    public void SwapConnections(NNodePort target)
    {
        var mine = GetConnections().ToList();
        var theirs = target.GetConnections().ToList();
        ClearConnections();
        target.ClearConnections();
        foreach (var port in mine)
            target.Connect(port);
        foreach (var port in theirs)
            Connect(port);
    }

    /// <summary>Connects this port to every port the target is connected to.</summary>
    public void AddConnections(NNodePort target)
    {
        foreach (var port in target.GetConnections().ToList())
            Connect(port);
    }

    /// <summary>Moves this port's connections to the target.</summary>
    public void MoveConnections(NNodePort target)
    {
        foreach (var port in GetConnections().ToList())
            target.Connect(port);
        ClearConnections();
    }

    /// <summary>Points each entry at the node standing at the same position of the new list.</summary>
    public void Redirect(List<NNode> oldNodes, List<NNode> newNodes)
    {
        foreach (var entry in connections)
        {
            var index = entry.node == null ? -1 : oldNodes.IndexOf(entry.node);
            if (index >= 0)
                entry.Repoint(newNodes[index]);
        }
        Invalidate();
    }

    // The graph does not change while a match runs, but editing a port must not leave a stale list behind.
    private void Invalidate()
    {
        _cacheConnections = null;
        _cacheConnectionNodes = null;
    }

    internal void AttachTo(NNode node)
    {
        _node = node;
        connections.Clear();
        Invalidate();
    }

    /// <summary>One stored end of a connection.</summary>
    [Serializable]
    public sealed class PortConnection
    {
        public string fieldName;
        public NNode? node;
        public List<Vector2> reroutePoints = new();
        private NNodePort? port;

        public PortConnection(NNodePort port)
        {
            this.port = port;
            node = port.node;
            fieldName = port.fieldName;
        }

        /// <summary>The port at the other end; null when the entry is dangling.</summary>
        public NNodePort? Port
        {
            get
            {
                if (node == null || string.IsNullOrEmpty(fieldName) || node.IsRemovedFromGraph || node.IsDestroyed)
                    return null;
                if (port == null || port.node != node)
                    port = node.GetPort(fieldName);
                return port;
            }
        }

        internal void Repoint(NNode other)
        {
            node = other;
            port = null;
        }
    }
}
