using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Tavlora.Core.GameBox.Runtime;

public static partial class GameGraphsStore
{
    /// <summary>
    /// A node's ports worth storing: each dynamic port with its definition, each port whose value type is not its
    /// declared one, and each joined port with the ports it is joined to, in their order.
    /// </summary>
    private static JArray SavePorts(NNode node, Saving saving)
    {
        var fresh = (NNode)Fresh(saving, node.GetType());
        var ports = new JArray();
        foreach (var port in node.InternalPorts)
        {
            var entry = new JObject { ["name"] = port.fieldName };
            if (port.IsDynamic)
            {
                entry["dynamic"] = port.IsOutput ? "out" : "in";
                if (port.connectionType != NNode.ConnectionType.Multiple)
                    entry["connection"] = (int)port.connectionType;
                if (port.typeConstraint != NNode.TypeConstraint.None)
                    entry["constraint"] = (int)port.typeConstraint;
            }
            var declared = port.IsDynamic ? null : fresh.GetPort(port.fieldName)?.ValueType;
            if (port.ValueType != declared && port.ValueType != null)
                entry["type"] = TypeName(port.ValueType);
            var links = port.GetConnections();
            if (links.Count > 0)
                entry["links"] = new JArray(links.Select(p => new JArray(p.node is { } other ? NodeKey(other, saving) : string.Empty, p.fieldName)));
            if (entry.Count > 1)
                ports.Add(entry);
        }
        return ports;
    }

    private static void CreateDynamicPorts(NNode node, JArray ports, Loading loading)
    {
        foreach (var item in ports)
        {
            var entry = Entry(item, loading);
            var name = Text(entry, "name") ?? throw new InvalidDataException("A port of " + node.title + " has no name");
            var type = Text(entry, "type") is { } typeName ? PortType(typeName, node.title) : null;
            var dynamic = Text(entry, "dynamic");
            if (dynamic == null)
            {
                if (type != null)
                    (node.GetPort(name) ?? throw new InvalidDataException(node.title + " has no port " + name)).ValueType = type;
                continue;
            }
            var connection = (NNode.ConnectionType)((int?)entry["connection"] ?? 0);
            var constraint = (NNode.TypeConstraint)((int?)entry["constraint"] ?? 0);
            if (!Enum.IsDefined(connection) || !Enum.IsDefined(constraint) || node.HasPort(name))
                throw new InvalidDataException("The port " + name + " of " + node.title + " cannot be made");
            _ = dynamic switch
            {
                "out" => node.AddDynamicOutput(type, connection, constraint, name),
                "in" => node.AddDynamicInput(type, connection, constraint, name),
                _ => throw new InvalidDataException("The port " + name + " of " + node.title + " is neither in nor out"),
            };
        }
    }

    /// <summary>Joins a node's ports to the stored ones, each in its stored order; a join that the other end does not hold too is refused.</summary>
    private static void LinkPorts(NNode node, JArray ports, Dictionary<string, NNode> byTitle, Loading loading)
    {
        foreach (var item in ports)
        {
            var entry = Entry(item, loading);
            if (entry["links"] is not { Type: not JTokenType.Null } linkList)
                continue;
            var links = Entries(linkList, loading);
            var name = Text(entry, "name");
            var port = node.GetPort(name ?? string.Empty) ?? throw new InvalidDataException(node.title + " has no port " + name);
            var others = new List<NNodePort>();
            foreach (var link in links)
            {
                loading.At = link;
                if (link is not JArray { Count: 2 } ends || ends[0].Type != JTokenType.String || ends[1].Type != JTokenType.String)
                    throw new InvalidDataException(Place(link) + " is not a node's title and a port's name");
                var other = Find(byTitle, (string?)ends[0]);
                var otherPort = other.GetPort((string?)ends[1] ?? string.Empty) ?? throw new InvalidDataException(other.title + " has no port " + ends[1]);
                if (otherPort.direction == port.direction)
                    throw new InvalidDataException("The ports " + node.title + "." + name + " and " + other.title + "." + otherPort.fieldName + " go the same way");
                others.Add(otherPort);
            }
            port.RestoreConnections(others);
        }
    }

    /// <summary>Every join of a graph is held by both its ends.</summary>
    private static void CheckLinks(TuringBox graph)
    {
        foreach (var node in graph.baseBlocks.OfType<NNode>())
        foreach (var port in node.InternalPorts)
        foreach (var other in port.GetConnections())
        {
            if (!other.IsConnectedTo(port))
                throw new InvalidDataException("The join of " + node.title + "." + port.fieldName + " to " + other.node?.title + "." + other.fieldName + " is held by one end only");
        }
    }

    /// <summary>A type's name as a port stores it: its full name, and the library it comes from when that is not the runtime's.</summary>
    private static string TypeName(Type type) =>
        type.Assembly == typeof(object).Assembly ? type.FullName! : type.FullName + ", " + type.Assembly.GetName().Name;

    /// <summary>The value type of a port by its stored name, from the runtime's and the system's own libraries only.</summary>
    private static Type PortType(string name, string where) =>
        Type.GetType(name, SystemLibrary, null, throwOnError: false)
        ?? throw new InvalidDataException("The port type " + name + " of " + where + " is not a type of the system");

    private static Assembly? SystemLibrary(AssemblyName name) =>
        name.Name is { } simple && (simple == typeof(object).Assembly.GetName().Name || simple.StartsWith("Tavlora.", StringComparison.Ordinal))
            ? AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => string.Equals(a.GetName().Name, simple, StringComparison.Ordinal))
            : null;
}
