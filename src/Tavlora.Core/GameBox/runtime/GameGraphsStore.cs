using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The stored form of a definition: a JSON document with the definition's own settings, its static world (blocks
/// with kind, title, uuid and settings) and, per graph (the flow, the bot's and the sub-flows), its uuid and its
/// nodes (kind, title, uuid, settings, and their ports with the ports they are joined to, in order).
/// </summary>
/// <remarks>
/// Only block and node kinds on the allow-list can be made from a document; the model's and the runtime's own kinds
/// are on it, and the node and block libraries and the games register theirs (<see cref="Register{T}"/>). Settings
/// are plain values (texts, numbers, flags, enumerations, vectors, colours), lists, arrays and text-keyed maps of
/// them, data records by their fields (the byte fields of variable definitions and custom fields, which hold the
/// binary value encoding, as base64), references to nodes of the same graph by title (by uuid where two nodes share
/// a title) and to any other block of the definition by uuid, blocks that belong to no engine (a view's layout) by
/// kind and settings, and the designer's values whose form the binary value encoding defines (value sources,
/// types, exact decimals, localised texts, listeners) as base64 of it, whose block references name uuids too. Kinds
/// of later subsystems (presenter templates, pictures drawn in code) come with their codecs
/// (<see cref="RegisterValueCodec"/>). A setting equal to that of a fresh block of its kind is left out. A loaded
/// definition is set up as a match sets it up, validated (<see cref="GameGraphsValidation"/>), and registered by its id.
/// </remarks>
public static partial class GameGraphsStore
{
    /// <summary>Writes the whole definition.</summary>
    /// <exception cref="InvalidOperationException">The definition holds something a document cannot hold.</exception>
    public static string Save(GameGraphs definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Prepare();
        definition.EnsureUuids();
        var saving = new Saving();
        var engines = definition.KindedEngines().ToList();
        foreach (var engine in engines)
        foreach (var block in engine.Engine.baseBlocks)
        {
            if (block != null)
                saving.Blocks.Add(block);
        }
        foreach (var (_, engine) in engines)
        {
            foreach (var title in engine.baseBlocks.OfType<NNode>().GroupBy(n => n.title, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key))
                saving.SharedTitles.Add((engine, title));
        }
        var document = new JObject { ["id"] = definition.id, ["name"] = definition.name };
        var fields = SaveMembers(definition, saving, null, "the definition " + definition.id);
        if (fields.Count > 0)
            document["fields"] = fields;
        if (definition.scopeEngine is { } scope)
        {
            document["scope"] = new JObject
            {
                ["uuid"] = scope.Uuid,
                ["blocks"] = new JArray(scope.baseBlocks.OfType<BaseBlock>().Select(b => SaveBlock(b, saving, scope))),
            };
        }
        document["graphs"] = new JArray(engines.Where(e => e.Engine is TuringBox).Select(e => SaveGraph((TuringBox)e.Engine, e.Kind, saving)));
        if (saving.Problems.Count > 0)
            throw new InvalidOperationException("The game definition " + definition.id + " cannot be stored: " + string.Join("; ", saving.Problems));
        return document.ToString(Formatting.Indented);
    }

    /// <summary>
    /// Reads a definition, sets it up and validates it as a match would, and registers it by its id; an unknown block
    /// or node kind, a missing node, block or port, a malformed document or a definition that does not validate is
    /// refused, and a definition registered before under the id stays.
    /// </summary>
    /// <exception cref="InvalidDataException">The document cannot be read as a valid definition.</exception>
    public static GameGraphs Load(string json) => Load(json, null);

    /// <summary>
    /// Reads a definition as <see cref="Load(string)"/> does, refusing before anything is registered one whose id
    /// <paramref name="accepts"/> does not accept (a definition delivered for another game, say).
    /// </summary>
    /// <exception cref="InvalidDataException">The document cannot be read as a valid definition, or its id is not accepted.</exception>
    public static GameGraphs Load(string json, Func<string, bool>? accepts)
    {
        Prepare();
        JObject document;
        try
        {
            document = JObject.Parse(json);
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException("The game definition is not valid JSON: " + exception.Message, exception);
        }
        var id = Text(document, "id") ?? throw new InvalidDataException("The game definition has no id");
        if (accepts != null && !accepts(id))
            throw new InvalidDataException("The game definition " + id + " is not the one expected here");
        var loading = new Loading(id);
        // What a document holds in the wrong form (an entry that is not an object, a text that is a list) is refused
        // naming the place it was met at, as a setting that cannot be read is.
        try
        {
            return Read(document, id, loading);
        }
        catch (Exception exception) when (exception is InvalidOperationException or InvalidCastException or ArgumentException or FormatException
            or OverflowException or NullReferenceException or IndexOutOfRangeException or KeyNotFoundException or NotSupportedException
            or TargetInvocationException)
        {
            throw new InvalidDataException("The game definition " + id + " is malformed at " + Place(loading.At) + ": " + exception.Message, exception);
        }
        catch (InvalidDataException exception) when (loading.At != null && !exception.Message.StartsWith("The game definition", StringComparison.Ordinal))
        {
            throw new InvalidDataException("The game definition " + id + " cannot be read at " + Place(loading.At) + ": " + exception.Message, exception);
        }
    }

    private static GameGraphs Read(JObject document, string id, Loading loading)
    {
        var definition = new GameGraphs { id = id, name = Text(document, "name") ?? id + "Graphs" };
        definition.scopeEngine = new ScopeEngine { graphs = definition };

        // Every block exists, with its uuid, before any setting is read: settings refer to blocks of any engine.
        var pending = new List<(BaseBlock Block, JObject? Fields, Dictionary<string, NNode>? Graph)>();
        var graphs = new List<(JObject Stored, TuringBox Box, Dictionary<string, NNode> ByTitle)>();
        if (document["scope"] is { Type: not JTokenType.Null } scopeToken)
        {
            var scope = Entry(scopeToken, loading);
            definition.scopeEngine._uuid = Text(scope, "uuid");
            foreach (var item in Entries(scope["blocks"], loading))
            {
                var entry = Entry(item, loading);
                var block = Make<ScopeBlock>(Text(entry, "type"), "block", id);
                Identify(block, entry);
                definition.scopeEngine.AddBlock(block);
                pending.Add((block, Fields(entry, loading), null));
            }
            definition.scopeEngine.dataRepoBlock = definition.scopeEngine.GetBlocksOfType<DataRepoBlock>().FirstOrDefault();
        }
        foreach (var item in Entries(document["graphs"], loading))
        {
            var graph = Entry(item, loading);
            var kind = Text(graph, "kind");
            TuringBox box = kind switch
            {
                "flow" when definition.flow == null => definition.flow = new FlowBox { graphs = definition },
                "bot" when definition.CreateBotGraph() is { } bot => bot,
                "subflow" => new SubFlowBox { graphs = definition },
                _ => throw new InvalidDataException("Unknown graph kind " + kind),
            };
            if (box is SubFlowBox subFlow)
                definition.subFlows.Add(subFlow);
            graphs.Add((graph, box, CreateNodes(graph, box, pending, loading)));
        }
        loading.At = null;
        definition.flow ??= new FlowBox { name = "Flow", graphs = definition };
        definition.EnsureUuids();
        foreach (var (_, engine) in definition.KindedEngines())
        foreach (var block in engine.baseBlocks)
        {
            if (block != null && !loading.ByUuid.TryAdd(block.Uuid, block))
                throw new InvalidDataException("Two blocks have the uuid " + block.Uuid);
        }
        foreach (var (_, box, byTitle) in graphs)
        {
            foreach (var node in box.baseBlocks.OfType<NNode>())
                byTitle.TryAdd(node.Uuid, node);
        }

        // The encoded settings name blocks by definition id and uuid, so the definition is findable while they
        // are read; a document that fails leaves the definition registered before it in place.
        var previous = GameGraphs.Registered(id);
        GameGraphs.Register(definition);
        try
        {
            loading.At = document["fields"];
            LoadMembers(definition, Fields(document, loading), loading, null, "the definition " + id);
            if (definition.gameDebugOptions is { } debugOptions)
                debugOptions.gameGraphs = definition;
            foreach (var (block, fields, graph) in pending)
            {
                loading.At = fields;
                LoadMembers(block, fields, loading, graph, block.title);
            }
            foreach (var (stored, box, byTitle) in graphs)
                LinkGraph(stored, box, byTitle, loading);
            loading.At = null;
            definition.SetupGameOnRuntime();
            foreach (var (stored, box, _) in graphs)
            {
                CheckLinks(box);
                if (Text(stored, "start") is { } start && !string.Equals(box.graphFirstNode?.title, start, StringComparison.Ordinal))
                    throw new InvalidDataException(start + " does not start " + box.name);
            }
            GameGraphsValidation.ThrowIfInvalid(definition);
        }
        catch
        {
            if (previous != null)
                GameGraphs.Register(previous);
            else
                GameGraphs.Unregister(id);
            throw;
        }
        return definition;
    }

    /// <summary>The text a document's entry holds under <paramref name="key"/>, or none.</summary>
    /// <exception cref="InvalidDataException">It holds something other than a text.</exception>
    private static string? Text(JObject entry, string key) => entry[key] switch
    {
        null or { Type: JTokenType.Null } => null,
        JValue { Type: JTokenType.String } text => (string?)text,
        var other => throw new InvalidDataException(Place(other) + " is not a text"),
    };

    /// <summary>An entry that must be an object; it is where the reading is.</summary>
    private static JObject Entry(JToken token, Loading loading)
    {
        loading.At = token;
        return token as JObject ?? throw new InvalidDataException(Place(token) + " is not an object");
    }

    /// <summary>The entries of a list, none when it is missing.</summary>
    private static JArray Entries(JToken? token, Loading loading)
    {
        if (token == null || token.Type == JTokenType.Null)
            return [];
        loading.At = token;
        return token as JArray ?? throw new InvalidDataException(Place(token) + " is not a list");
    }

    /// <summary>An entry's settings, none when it has none.</summary>
    private static JObject? Fields(JObject entry, Loading loading) =>
        entry["fields"] is not { Type: not JTokenType.Null } fields ? null : Entry(fields, loading);

    /// <summary>Where in a document a token is, as its path from the document's top.</summary>
    private static string Place(JToken? token) => token == null || token.Path.Length == 0 ? "the top" : token.Path;

    /// <summary>Gives a made block its stored identity; a node's name is its title unless it is stored apart.</summary>
    private static void Identify(BaseBlock block, JObject entry)
    {
        block.title = Text(entry, "title") ?? string.Empty;
        block._uuid = Text(entry, "uuid");
        block.name = Text(entry, "name") ?? (block is NNode ? block.title : string.Empty);
    }

    private static JObject SaveBlock(BaseBlock block, Saving saving, GameEngine engine)
    {
        var entry = new JObject { ["type"] = block.GetType().Name, ["title"] = block.title, ["uuid"] = block.Uuid };
        if (!IsRegistered(block.GetType()))
            throw new InvalidOperationException(block.BlockName + ": the kind " + block.GetType().Name + " is not on the allow-list");
        if (!string.Equals(block.name, block is NNode ? block.title : string.Empty, StringComparison.Ordinal))
            entry["name"] = block.name;
        var fields = SaveMembers(block, saving, engine, block.BlockName);
        if (fields.Count > 0)
            entry["fields"] = fields;
        return entry;
    }

    private static JObject SaveGraph(TuringBox graph, string kind, Saving saving)
    {
        var nodes = new JArray();
        foreach (var node in graph.baseBlocks.OfType<NNode>())
        {
            var entry = SaveBlock(node, saving, graph);
            var ports = SavePorts(node, saving);
            if (ports.Count > 0)
                entry["ports"] = ports;
            nodes.Add(entry);
        }
        return new JObject
        {
            ["kind"] = kind,
            ["name"] = graph.name,
            ["uuid"] = graph.Uuid,
            ["start"] = graph.graphFirstNode is { } start ? NodeKey(start, saving) : null,
            ["nodes"] = nodes,
        };
    }

    private static Dictionary<string, NNode> CreateNodes(JObject stored, TuringBox graph, List<(BaseBlock, JObject?, Dictionary<string, NNode>?)> pending, Loading loading)
    {
        graph.name = Text(stored, "name") ?? string.Empty;
        graph._uuid = Text(stored, "uuid");
        var byTitle = new Dictionary<string, NNode>(StringComparer.Ordinal);
        var shared = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in Entries(stored["nodes"], loading))
        {
            var entry = Entry(item, loading);
            var node = Make<NNode>(Text(entry, "type"), "node", loading.DefinitionId);
            Identify(node, entry);
            node.engine = graph;
            // A title that two nodes hold names neither: they are named by their uuids.
            if (!shared.Contains(node.title) && !byTitle.TryAdd(node.title, node))
            {
                byTitle.Remove(node.title);
                shared.Add(node.title);
            }
            graph.baseBlocks.Add(node);
            CreateDynamicPorts(node, Entries(entry["ports"], loading), loading);
            pending.Add((node, Fields(entry, loading), byTitle));
        }
        return byTitle;
    }

    private static void LinkGraph(JObject stored, TuringBox graph, Dictionary<string, NNode> byTitle, Loading loading)
    {
        var nodes = graph.baseBlocks.OfType<NNode>().ToList();
        var entries = Entries(stored["nodes"], loading);
        for (var i = 0; i < entries.Count; i++)
            LinkPorts(nodes[i], Entries(entries[i]["ports"], loading), byTitle, loading);
        loading.At = stored;
        // The bot's graph finds its start and its variables itself when it is set up.
        if (Text(stored, "start") is not { } start)
            return;
        var head = Find(byTitle, start) as StartNode;
        switch (graph)
        {
            case FlowBox flow when head != null:
                flow.startNode = head;
                break;
            case SubFlowBox subFlow when head != null:
                subFlow.startNode = head;
                break;
            case FlowBox or SubFlowBox:
                throw new InvalidDataException(start + " cannot start " + graph.name);
        }
    }

    private static NNode Find(Dictionary<string, NNode> byTitle, string? title) =>
        title != null && byTitle.TryGetValue(title, out var node) ? node : throw new InvalidDataException("No node titled " + title);

    /// <summary>How a node is named in its graph's document: its title, or its uuid when another node of the graph holds the title.</summary>
    private static string NodeKey(NNode node, Saving saving) =>
        node.engine != null && saving.SharedTitles.Contains((node.engine, node.title)) ? node.Uuid : node.title;
}
