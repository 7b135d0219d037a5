using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A graph of nodes: the block engine whose blocks are the nodes.</summary>
public abstract partial class NNodeGraph : GameEngine<NNode>
{
    /// <summary>The graph asset's name; the first part of its nodes' block names.</summary>
    public string name = string.Empty;

    /// <summary>The engine's block list seen as nodes.</summary>
    public virtual List<NNode?> nodes => blocks ?? new List<NNode?>();

    /// <summary>Creates a node of that kind in this graph.</summary>
    public virtual NNode AddNode(Type type)
    {
        if (!typeof(NNode).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.Name + " is not a node kind", nameof(type));
        var node = (NNode)Activator.CreateInstance(type)!;
        node.engine = this;
        baseBlocks.Add(node);
        return node;
    }

    /// <summary>Creates a node of kind <typeparamref name="T"/> in this graph.</summary>
    public T AddNode<T>() where T : NNode => (T)AddNode(typeof(T));

    /// <summary>Duplicates a node into this graph, without its connections.</summary>
    public virtual NNode CopyNode(NNode original)
    {
        var copy = (NNode)Activator.CreateInstance(original.GetType())!;
        CopyFields(original, copy);
        copy.engine = this;
        copy.ClearConnections();
        baseBlocks.Add(copy);
        return copy;
    }

    /// <summary>Removes a node and its connections.</summary>
    public virtual void RemoveNode(NNode node)
    {
        node.ClearConnections();
        baseBlocks.Remove(node);
        node.IsRemovedFromGraph = true;
    }

    /// <summary>Removes every node.</summary>
    public virtual void Clear()
    {
        foreach (var node in baseBlocks.OfType<NNode>())
            node.IsRemovedFromGraph = true;
        baseBlocks.Clear();
    }

    /// <summary>Duplicates the graph with every node and the connections between them.</summary>
    public virtual NNodeGraph Copy()
    {
        var copy = (NNodeGraph)MemberwiseClone();
        copy.baseBlocks = new List<BaseBlock?>();
        var oldNodes = new List<NNode>();
        var newNodes = new List<NNode>();
        foreach (var block in baseBlocks)
        {
            if (block is not NNode node)
                continue;
            var twin = (NNode)Activator.CreateInstance(node.GetType())!;
            CopyFields(node, twin);
            twin.engine = copy;
            oldNodes.Add(node);
            newNodes.Add(twin);
            copy.baseBlocks.Add(twin);
        }
        for (var i = 0; i < oldNodes.Count; i++)
        {
            var twin = newNodes[i];
            twin.ports = new NNode.NNodePortDictionary();
            foreach (var port in oldNodes[i].ports.Values)
            {
                var clone = new NNodePort(port, twin);
                foreach (var entry in port.connections)
                    clone.connections.Add(new NNodePort.PortConnection(entry.Port ?? port) { node = entry.node, fieldName = entry.fieldName });
                twin.ports[port.fieldName] = clone;
            }
        }
        foreach (var twin in newNodes)
        foreach (var port in twin.ports.Values)
            port.Redirect(oldNodes, newNodes);
        return copy;
    }

    /// <summary>Clears the graph when it is destroyed.</summary>
    public virtual void OnDestroy() => Clear();

    private static void CopyFields(NNode from, NNode to)
    {
        foreach (var field in from.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance))
            if (field.Name != nameof(NNode.ports))
                field.SetValue(to, field.GetValue(from));
        to.ports = new NNode.NNodePortDictionary();
        foreach (var port in from.ports.Values)
            to.ports[port.fieldName] = new NNodePort(port, to);
    }

    /// <summary>Names a node kind the graph must hold and the field that points to it.</summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
    public sealed class RequireNodeAttribute(Type nodeType, string fieldName) : Attribute
    {
        public Type nodeType = nodeType;
        public string fieldName = fieldName;
    }
}
