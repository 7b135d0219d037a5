using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The stored form of a definition's rules graphs: a JSON document with, per graph, its nodes (kind, title,
/// settings, dynamic ports) and its links by node title and port name.
/// </summary>
/// <remarks>
/// Only node kinds on the allow-list can be made from a document; the runtime's own kinds are on it, and node
/// libraries register theirs. Settings are plain values (texts, numbers, flags, enumerations, lists of them)
/// or references to other nodes of the same graph by title.
/// </remarks>
public static class GameGraphsStore
{
    private static readonly Dictionary<string, Func<NNode>> Kinds = new(StringComparer.Ordinal);

    static GameGraphsStore()
    {
        Register<StartNode>();
        Register<ListenerNode>();
        Register<EmitterNode>();
        Register<EmitterNode2>();
        Register<NoteNode>();
        Register<IfNode>();
        Register<SwitchNode>();
        Register<ForNode>();
        Register<WhileNode>();
        Register<WaitUntilNode>();
        Register<LockNode>();
        Register<UnlockNode>();
        Register<AndNode>();
        Register<OrNode>();
        Register<NotNode>();
        Register<ContextCondtion>();
        Register<ConditionEvalNode>();
        Register<ConditionExpressionNode>();
    }

    /// <summary>Puts a node kind on the allow-list under its type name.</summary>
    public static void Register<T>() where T : NNode, new()
    {
        lock (Kinds)
            Kinds[typeof(T).Name] = () => new T();
    }

    /// <summary>Writes the flow graph and the sub-flows of a definition.</summary>
    public static string Save(GameGraphs definition)
    {
        var graphs = new JArray();
        if (definition.flow != null)
            graphs.Add(SaveGraph(definition.flow, "flow"));
        foreach (var subFlow in definition.subFlows)
            graphs.Add(SaveGraph(subFlow, "subflow"));
        var document = new JObject
        {
            ["id"] = definition.id,
            ["name"] = definition.name,
            ["hasTeams"] = definition.hasTeams,
            ["canShareDevice"] = definition.canShareDevice,
            ["orientation"] = (int)definition.orientation,
            ["graphs"] = graphs,
        };
        return document.ToString(Formatting.Indented);
    }

    /// <summary>Reads a definition; an unknown node kind, a missing node or port, or a malformed document is refused.</summary>
    /// <exception cref="InvalidDataException">The document cannot be read as a definition.</exception>
    public static GameGraphs Load(string json)
    {
        JObject document;
        try
        {
            document = JObject.Parse(json);
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException("The game definition is not valid JSON: " + exception.Message, exception);
        }
        var builder = new GameGraphsBuilder((string?)document["id"] ?? throw new InvalidDataException("The game definition has no id"),
            (string?)document["name"]);
        var definition = builder.Build();
        definition.hasTeams = (bool?)document["hasTeams"] ?? false;
        definition.canShareDevice = (bool?)document["canShareDevice"] ?? true;
        definition.orientation = (GameOrientation)((int?)document["orientation"] ?? 0);
        definition.flow!.baseBlocks.Clear();
        definition.flow.startNode = null;
        foreach (var graph in document["graphs"] as JArray ?? [])
        {
            var kind = (string?)graph["kind"];
            TuringBox box = kind switch
            {
                "flow" => definition.flow,
                "subflow" => new SubFlowBox { graphs = definition },
                _ => throw new InvalidDataException("Unknown graph kind " + kind),
            };
            LoadGraph((JObject)graph, box);
            if (box is SubFlowBox subFlow)
                definition.subFlows.Add(subFlow);
        }
        return definition;
    }

    private static JObject SaveGraph(TuringBox graph, string kind)
    {
        var nodes = new JArray();
        var links = new JArray();
        foreach (var node in graph.baseBlocks.OfType<NNode>())
        {
            var entry = new JObject { ["type"] = node.GetType().Name, ["title"] = node.title };
            var fields = new JObject();
            foreach (var field in StoredFields(node.GetType()))
                if (SaveValue(field.GetValue(node)) is { } value)
                    fields[field.Name] = value;
            entry["fields"] = fields;
            var dynamicPorts = new JArray();
            foreach (var port in node.DynamicPorts)
                dynamicPorts.Add(new JObject { ["name"] = port.fieldName, ["output"] = port.IsOutput, ["override"] = port.connectionType == NNode.ConnectionType.Override });
            entry["ports"] = dynamicPorts;
            nodes.Add(entry);
            foreach (var port in node.Outputs)
            foreach (var other in port.GetConnections())
                links.Add(new JObject { ["from"] = node.title, ["out"] = port.fieldName, ["to"] = other.node?.title, ["in"] = other.fieldName });
        }
        return new JObject
        {
            ["kind"] = kind,
            ["name"] = graph.name,
            ["start"] = graph.graphFirstNode?.title,
            ["nodes"] = nodes,
            ["links"] = links,
        };
    }

    private static void LoadGraph(JObject stored, TuringBox graph)
    {
        graph.name = (string?)stored["name"] ?? string.Empty;
        var byTitle = new Dictionary<string, NNode>(StringComparer.Ordinal);
        var pending = new List<(NNode node, JObject fields)>();
        foreach (var entry in stored["nodes"] as JArray ?? [])
        {
            var type = (string?)entry["type"] ?? string.Empty;
            Func<NNode>? make;
            lock (Kinds)
                Kinds.TryGetValue(type, out make);
            var node = make?.Invoke() ?? throw new InvalidDataException("Unknown node kind " + type);
            node.title = (string?)entry["title"] ?? string.Empty;
            node.engine = graph;
            if (!byTitle.TryAdd(node.title, node))
                throw new InvalidDataException("Two nodes are titled " + node.title + " in " + graph.name);
            graph.baseBlocks.Add(node);
            foreach (var port in entry["ports"] as JArray ?? [])
            {
                var name = (string?)port["name"] ?? throw new InvalidDataException("A dynamic port of " + node.title + " has no name");
                var connection = (bool?)port["override"] == true ? NNode.ConnectionType.Override : NNode.ConnectionType.Multiple;
                if ((bool?)port["output"] == true)
                    node.AddDynamicOutput(typeof(object), connection, NNode.TypeConstraint.None, name);
                else
                    node.AddDynamicInput(typeof(object), connection, NNode.TypeConstraint.None, name);
            }
            pending.Add((node, entry["fields"] as JObject ?? new JObject()));
        }
        foreach (var (node, fields) in pending)
        foreach (var (name, value) in fields)
        {
            if (value == null)
                continue;
            var field = StoredFields(node.GetType()).FirstOrDefault(f => f.Name == name)
                ?? throw new InvalidDataException(node.GetType().Name + " has no setting " + name);
            field.SetValue(node, LoadValue(value, field.FieldType, byTitle));
        }
        foreach (var link in stored["links"] as JArray ?? [])
        {
            var from = Find(byTitle, (string?)link["from"]);
            var to = Find(byTitle, (string?)link["to"]);
            var output = from.GetPort((string?)link["out"] ?? string.Empty) ?? throw new InvalidDataException(from.title + " has no port " + link["out"]);
            var input = to.GetPort((string?)link["in"] ?? string.Empty) ?? throw new InvalidDataException(to.title + " has no port " + link["in"]);
            output.Connect(input);
        }
        var start = (string?)stored["start"];
        if (start != null && Find(byTitle, start) is StartNode head)
        {
            if (graph is FlowBox flow)
                flow.startNode = head;
            else if (graph is SubFlowBox subFlow)
                subFlow.startNode = head;
        }
    }

    private static NNode Find(Dictionary<string, NNode> byTitle, string? title) =>
        title != null && byTitle.TryGetValue(title, out var node) ? node : throw new InvalidDataException("No node titled " + title);

    // Caches derived from the graph and lists rebuilt by refresh are not settings.
    private static readonly HashSet<string> Derived = new(StringComparer.Ordinal)
    {
        "ports", "position", "CustomPorts", "startNodeCache", "PrevContextSignature", "emitters", "expresionFunc", "variableLabels",
    };

    private static IEnumerable<FieldInfo> StoredFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f =>
            !f.IsInitOnly && f.DeclaringType != typeof(Tavlora.Core.GameBox.Model.BaseBlock) && !Derived.Contains(f.Name) && IsStorable(f.FieldType));

    private static bool IsStorable(Type type) =>
        type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(long) || type == typeof(object)
        || type.IsEnum || typeof(NNode).IsAssignableFrom(type) || type == typeof(List<string>)
        || (type.IsArray && IsStorable(type.GetElementType()!));

    private static JToken? SaveValue(object? value) => value switch
    {
        null => null,
        string or bool or int or long => JToken.FromObject(value),
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture),
        NNode node => new JObject { ["node"] = node.title },
        System.Collections.IEnumerable list and not string => new JArray(list.Cast<object?>().Select(v => SaveValue(v) ?? JValue.CreateNull())),
        _ => null,
    };

    private static object? LoadValue(JToken token, Type type, Dictionary<string, NNode> byTitle)
    {
        if (token.Type == JTokenType.Null)
            return null;
        if (typeof(NNode).IsAssignableFrom(type))
            return Find(byTitle, (string?)token["node"]);
        if (type.IsEnum)
            return Enum.ToObject(type, (int)token);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = ((JArray)token).Select(t => LoadValue(t, element, byTitle)).ToArray();
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++)
                array.SetValue(items[i], i);
            return array;
        }
        if (type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(long))
            return token.ToObject(type);
        if (type == typeof(object))
            return ((JValue)token).Value is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : ((JValue)token).Value;
        if (type == typeof(List<string>))
            return token.ToObject<List<string>>();
        throw new InvalidDataException("A setting of type " + type.Name + " cannot be stored");
    }
}
