using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>The slots of game-definition kinds: custom enumerations, engine and block references,
/// localised texts and lobby rules. Blocks and engines travel as references to a loaded definition, never
/// as their contents.</summary>
public static partial class SerializerExtension
{
    private static bool TryWriteDefinitionKind(object obj, Type type, out byte[]? bytes)
    {
        bytes = null;

        if (typeof(CustomEnumBlock).IsAssignableFrom(type))
        {
            bytes = NrbfCodec.Write(obj as string);
            return true;
        }

        if (typeof(GameEngine).IsAssignableFrom(type))
        {
            var engine = obj as GameEngine ?? throw new InvalidCastException($"A {obj.GetType().Name} in a slot of {type.Name}.");
            string id = engine.graphs?.id ?? throw new InvalidOperationException("Gamebox not found for graph " + engine.engineName);
            bytes = NrbfCodec.Write(new[] { id, engine.Uuid });
            return true;
        }

        if (typeof(BaseBlock).IsAssignableFrom(type))
        {
            var block = obj as BaseBlock ?? throw new InvalidCastException($"A {obj.GetType().Name} in a slot of {type.Name}.");
            GameEngine? owner = block.engine;
            string id = owner?.graphs?.id ?? throw new InvalidOperationException("Gamebox not found for engine " + (owner?.engineName ?? string.Empty));
            string kind = owner is BotBox ? "bot" : owner is ScopeEngine ? "engine" : "flow";
            bytes = NrbfCodec.Write(new[] { id, kind, block.Uuid });
            return true;
        }

        if (type == typeof(LocalizedString))
        {
            LocalizedString text = obj switch
            {
                string key => new LocalizedString(key),
                LocalizedString localized => localized,
                _ => throw new InvalidCastException($"A {obj.GetType().Name} in a slot of {nameof(LocalizedString)}."),
            };
            bytes = NrbfCodec.Write(text.stored);
            return true;
        }

        if (type == typeof(CustomRulesData))
        {
            var rules = obj as CustomRulesData ?? throw new InvalidCastException($"A {obj.GetType().Name} in a slot of {nameof(CustomRulesData)}.");
            rules.SaveRawData();
            bytes = NrbfCodec.Write(rules);
            return true;
        }

        return false;
    }

    private static bool TryReadDefinitionKind(object v, Type type, out object? value)
    {
        value = null;

        if (typeof(CustomEnumBlock).IsAssignableFrom(type))
        {
            value = v as string;
            return true;
        }

        if (typeof(GameEngine).IsAssignableFrom(type))
        {
            value = v is string?[] reference ? FindEngine(reference) : null;
            return true;
        }

        if (typeof(BaseBlock).IsAssignableFrom(type))
        {
            value = v is string?[] reference ? FindBlock(reference) : null;
            return true;
        }

        if (type == typeof(LocalizedString))
        {
            if (v is string?[] parts)
            {
                if (parts.Length < 1)
                {
                    throw new NrbfFormatException("A localised text is written as its key and arguments.");
                }

                value = new LocalizedString(parts[0] ?? string.Empty, parts[1..]);
            }

            return true;
        }

        if (type == typeof(CustomRulesData))
        {
            value = v as CustomRulesData;
            return true;
        }

        return false;
    }

    /// <summary>[definition id, uuid]: the bot graph, the static world, the flow graph, then each sub-flow.</summary>
    private static GameEngine? FindEngine(string?[] reference)
    {
        if (reference.Length < 2)
        {
            throw new NrbfFormatException("An engine reference is written as a definition id and a uuid.");
        }

        GameGraphs? graphs = GameGraphs.GetGameGraphsById(reference[0]);
        if (graphs == null)
        {
            return null;
        }

        graphs.EnsureUuids();

        IEnumerable<GameEngine?> engines = new GameEngine?[] { graphs.bot, graphs.scopeEngine, graphs.flow }.Concat(graphs.subFlows);
        return engines.FirstOrDefault(engine => engine != null && Is(engine._uuid, reference[1]));
    }

    /// <summary>[definition id, kind, key]: the block of the bot graph ("bot") or the static world ("engine",
    /// "scope") whose uuid or title is the key; otherwise the flow graph's the same way, then the first sub-flow
    /// block whose uuid is the key (sub-flow titles repeat between graphs).</summary>
    private static BaseBlock? FindBlock(string?[] reference)
    {
        if (reference.Length < 3)
        {
            throw new NrbfFormatException("A block reference is written as a definition id, a kind and a key.");
        }

        string? id = reference[0], kind = reference[1], key = reference[2];
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        // A block of the definition the device's match runs is that match's own block, even when the definition
        // it runs is not the one registered under its id; one of a definition being built is that definition's.
        GameGraphs? graphs = GameGraphs.RunningDefinition() is { } running && string.Equals(running.id, id, StringComparison.Ordinal)
            ? running
            : GameGraphs.BeingBuilt(id) ?? GameGraphs.GetGameGraphsById(id);
        if (graphs == null)
        {
            Log.Warning("GameGraphs not found for engine " + id);
            return null;
        }

        // A block whose uuid nobody has read yet is found by the uuid every device derives for it.
        graphs.EnsureUuids();

        GameEngine? selected = kind switch
        {
            "bot" => graphs.bot,
            "engine" or "scope" => graphs.scopeEngine,
            _ => null,
        };
        if (selected != null)
        {
            return ByUuidOrTitle(selected, key);
        }

        BaseBlock? found = graphs.flow == null ? null : ByUuidOrTitle(graphs.flow, key);
        if (found != null)
        {
            return found;
        }

        foreach (SubFlowBox subFlow in graphs.subFlows)
        {
            BaseBlock? block = subFlow.baseBlocks.FirstOrDefault(candidate => candidate != null && Is(candidate._uuid, key));
            if (block != null)
            {
                return block;
            }
        }

        return null;
    }

    private static BaseBlock? ByUuidOrTitle(GameEngine engine, string? key) =>
        engine.baseBlocks.FirstOrDefault(block => block != null && (Is(block._uuid, key) || Is(block.title, key)));

    private static bool Is(string? stored, string? key) => !string.IsNullOrEmpty(stored) && string.Equals(stored, key, StringComparison.Ordinal);
}
