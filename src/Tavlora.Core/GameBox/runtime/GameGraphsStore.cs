using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The stored form of a definition: a JSON document with its static world (blocks with kind, title, uuid and
/// settings) and, per graph, its uuid, its nodes (kind, title, uuid, settings, dynamic ports) and its links by
/// node title and port name.
/// </summary>
/// <remarks>
/// Only block and node kinds on the allow-list can be made from a document; the runtime's own kinds are on it,
/// and block and node libraries register theirs. Settings are plain values (texts, numbers, flags, enumerations,
/// lists and arrays of them), references to other nodes of the same graph by title, references to any other
/// block of the definition by uuid, and the designer's typed records (value sources, variable definitions,
/// custom fields and types) as base64 of the binary value encoding, whose block references name uuids too.
/// A loaded definition is registered by its id, so that those references resolve.
/// </remarks>
public static class GameGraphsStore
{
    private static readonly Dictionary<string, Func<BaseBlock>> Kinds = new(StringComparer.Ordinal);

    // The designer's typed records, stored through the binary value encoding.
    private static readonly HashSet<Type> EncodedKinds =
    [
        typeof(DataReference), typeof(CustomDataDefinition), typeof(CustomDataField), typeof(CustomDataFieldPicker), typeof(CustomFieldType),
        typeof(SerializedType), typeof(FixedPoint), typeof(LocalizedString), typeof(RpcListener),
    ];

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
        Register<EvalDeckNode>();
        Register<FunctionHeaderNode>();
        Register<FunctionCallerNode>();
        Register<DataRepoBlock>();
        Register<CustomEnumBlock>();
        Register<CustomModeBlock>();
        Register<PieceTypeBlock>();
        Register<PieceBlock>();
        Register<ListPoolBlock>();
        Register<ListOfListsPoolBlock>();
    }

    /// <summary>Puts a node kind (in graphs) or a block kind (in the static world) on the allow-list under its type name.</summary>
    public static void Register<T>() where T : BaseBlock, new()
    {
        lock (Kinds)
            Kinds[typeof(T).Name] = () => new T();
    }

    /// <summary>Writes the flow graph and the sub-flows of a definition.</summary>
    public static string Save(GameGraphs definition)
    {
        definition.EnsureUuids();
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
        };
        if (definition.scopeEngine is { } scope)
            document["scope"] = new JObject { ["uuid"] = scope.Uuid, ["blocks"] = new JArray(scope.baseBlocks.OfType<BaseBlock>().Select(b => SaveBlock(b, scope))) };
        document["graphs"] = graphs;
        return document.ToString(Formatting.Indented);
    }

    /// <summary>Reads a definition and registers it by its id; an unknown block or node kind, a missing node,
    /// block or port, or a malformed document is refused.</summary>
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
        definition.flow._uuid = null;
        definition.flow.startNode = null;
        definition.scopeEngine!._uuid = null;

        // Every block exists, with its uuid, before any setting is read: settings refer to blocks of any engine.
        var pending = new List<(BaseBlock block, JObject fields, Dictionary<string, NNode> graph)>();
        var graphs = new List<(JObject stored, TuringBox box, Dictionary<string, NNode> byTitle)>();
        if (document["scope"] is JObject scope)
        {
            definition.scopeEngine._uuid = (string?)scope["uuid"];
            foreach (var entry in scope["blocks"] as JArray ?? [])
            {
                var block = Make<ScopeBlock>((JObject)entry, "block");
                definition.scopeEngine.AddBlock(block);
                pending.Add((block, entry["fields"] as JObject ?? new JObject(), new Dictionary<string, NNode>(StringComparer.Ordinal)));
            }
            definition.scopeEngine.dataRepoBlock = definition.scopeEngine.GetBlocksOfType<DataRepoBlock>().FirstOrDefault();
        }
        foreach (var graph in document["graphs"] as JArray ?? [])
        {
            var kind = (string?)graph["kind"];
            TuringBox box = kind switch
            {
                "flow" => definition.flow,
                "subflow" => new SubFlowBox { graphs = definition },
                _ => throw new InvalidDataException("Unknown graph kind " + kind),
            };
            var byTitle = CreateNodes((JObject)graph, box, pending);
            graphs.Add(((JObject)graph, box, byTitle));
            if (box is SubFlowBox subFlow)
                definition.subFlows.Add(subFlow);
        }
        definition.EnsureUuids();
        var byUuid = new Dictionary<string, BaseBlock>(StringComparer.Ordinal);
        foreach (var engine in new GameEngine?[] { definition.scopeEngine, definition.flow }.Concat(definition.subFlows))
        foreach (var block in engine?.baseBlocks ?? [])
            if (block != null && !byUuid.TryAdd(block.Uuid, block))
                throw new InvalidDataException("Two blocks have the uuid " + block.Uuid);

        // The encoded settings name blocks by definition id and uuid, so the definition is findable while they
        // are read; a document that fails leaves the definition registered before it in place.
        var previous = GameGraphs.GetGameGraphsById(definition.id);
        GameGraphs.Register(definition);
        try
        {
            foreach (var (block, fields, graph) in pending)
            foreach (var (name, value) in fields)
            {
                if (value == null)
                    continue;
                var field = StoredFields(block.GetType()).FirstOrDefault(f => f.Name == name)
                    ?? throw new InvalidDataException(block.GetType().Name + " has no setting " + name);
                try
                {
                    field.SetValue(block, LoadValue(value, field.FieldType, new References(graph, byUuid)));
                }
                catch (Exception exception) when (exception is ArgumentException or FormatException or InvalidCastException or OverflowException)
                {
                    throw new InvalidDataException("The setting " + name + " of " + block.title + " cannot be read: " + exception.Message, exception);
                }
            }
            foreach (var (stored, box, byTitle) in graphs)
                LinkGraph(stored, box, byTitle);
        }
        catch
        {
            if (previous != null)
                GameGraphs.Register(previous);
            else
                GameGraphs.Unregister(definition.id!);
            throw;
        }
        return definition;
    }

    private static JObject SaveBlock(BaseBlock block, GameEngine engine)
    {
        var entry = new JObject { ["type"] = block.GetType().Name, ["title"] = block.title, ["uuid"] = block.Uuid };
        var fields = new JObject();
        foreach (var field in StoredFields(block.GetType()))
            if (SaveValue(field.GetValue(block), field.FieldType, engine) is { } value)
                fields[field.Name] = value;
        entry["fields"] = fields;
        return entry;
    }

    private static JObject SaveGraph(TuringBox graph, string kind)
    {
        var nodes = new JArray();
        var links = new JArray();
        foreach (var node in graph.baseBlocks.OfType<NNode>())
        {
            var entry = SaveBlock(node, graph);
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
            ["uuid"] = graph.Uuid,
            ["start"] = graph.graphFirstNode?.title,
            ["nodes"] = nodes,
            ["links"] = links,
        };
    }

    private static T Make<T>(JObject entry, string what) where T : BaseBlock
    {
        var type = (string?)entry["type"] ?? string.Empty;
        Func<BaseBlock>? make;
        lock (Kinds)
            Kinds.TryGetValue(type, out make);
        if (make?.Invoke() is not T block)
            throw new InvalidDataException("Unknown " + what + " kind " + type);
        block.title = (string?)entry["title"] ?? string.Empty;
        block._uuid = (string?)entry["uuid"];
        return block;
    }

    private static Dictionary<string, NNode> CreateNodes(JObject stored, TuringBox graph, List<(BaseBlock, JObject, Dictionary<string, NNode>)> pending)
    {
        graph.name = (string?)stored["name"] ?? string.Empty;
        graph._uuid = (string?)stored["uuid"];
        var byTitle = new Dictionary<string, NNode>(StringComparer.Ordinal);
        foreach (var entry in stored["nodes"] as JArray ?? [])
        {
            var node = Make<NNode>((JObject)entry, "node");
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
            pending.Add((node, entry["fields"] as JObject ?? new JObject(), byTitle));
        }
        return byTitle;
    }

    private static void LinkGraph(JObject stored, TuringBox graph, Dictionary<string, NNode> byTitle)
    {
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
        "criteriaOptions",
    };

    private static IEnumerable<FieldInfo> StoredFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f =>
            !f.IsInitOnly && f.DeclaringType != typeof(BaseBlock) && !Derived.Contains(f.Name) && IsStorable(f.FieldType));

    private static bool IsStorable(Type type) =>
        type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(long) || type == typeof(object)
        || type.IsEnum || typeof(BaseBlock).IsAssignableFrom(type) || EncodedKinds.Contains(type)
        || (type.IsArray && IsStorable(type.GetElementType()!))
        || (ListItem(type) is { } item && IsStorable(item));

    private static Type? ListItem(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    private static JToken? SaveValue(object? value, Type type, GameEngine engine) => value switch
    {
        null => null,
        string or bool or int or long => JToken.FromObject(value),
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture),
        NNode node when ReferenceEquals(node.engine, engine) => new JObject { ["node"] = node.title },
        BaseBlock block => new JObject { ["block"] = block.Uuid },
        _ when EncodedKinds.Contains(type) => new JObject { ["encoded"] = Convert.ToBase64String(ModelCodec.Encode(value, type) ?? []) },
        System.Collections.IEnumerable list when (type.IsArray ? type.GetElementType() : ListItem(type)) is { } item =>
            new JArray(list.Cast<object?>().Select(v => SaveValue(v, item, engine) ?? JValue.CreateNull())),
        _ => null,
    };

    /// <summary>The blocks a setting may name: nodes of its own graph by title, any block by uuid.</summary>
    private sealed record References(Dictionary<string, NNode> Graph, Dictionary<string, BaseBlock> ByUuid)
    {
        public BaseBlock Resolve(JToken token, Type type)
        {
            BaseBlock found;
            if ((string?)token["node"] is { } title)
                found = Find(Graph, title);
            else if ((string?)token["block"] is { } uuid && ByUuid.TryGetValue(uuid, out var block))
                found = block;
            else
                throw new InvalidDataException("No block with uuid " + token["block"]);
            return type.IsInstanceOfType(found) ? found : throw new InvalidDataException(found.title + " is not a " + type.Name);
        }
    }

    private static object? LoadValue(JToken token, Type type, References references)
    {
        if (token.Type == JTokenType.Null)
            return null;
        if (typeof(BaseBlock).IsAssignableFrom(type))
            return references.Resolve(token, type);
        if (type.IsEnum)
            return Enum.ToObject(type, (int)token);
        if (EncodedKinds.Contains(type))
            return Decode(token, type);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = ((JArray)token).Select(t => LoadValue(t, element, references)).ToArray();
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++)
                array.SetValue(items[i], i);
            return array;
        }
        if (ListItem(type) is { } item)
        {
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var t in (JArray)token)
                list.Add(LoadValue(t, item, references));
            return list;
        }
        if (type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(long))
            return token.ToObject(type);
        if (type == typeof(object))
            return ((JValue)token).Value is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : ((JValue)token).Value;
        throw new InvalidDataException("A setting of type " + type.Name + " cannot be stored");
    }

    private static object? Decode(JToken token, Type type)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String((string?)token["encoded"] ?? string.Empty);
        }
        catch (FormatException exception)
        {
            throw new InvalidDataException("A " + type.Name + " setting is not base64: " + exception.Message, exception);
        }
        object? value;
        try
        {
            value = ModelCodec.Decode(bytes, type);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new InvalidDataException("A " + type.Name + " setting cannot be decoded: " + exception.Message, exception);
        }
        return value == null || type.IsInstanceOfType(value) ? value : throw new InvalidDataException("A " + type.Name + " setting holds a " + value.GetType().Name);
    }
}
