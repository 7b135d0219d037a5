using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// The encoded forms of the rules model's slot types: block and engine references by definition id and
/// uuid (never pointers), custom-enumeration values as their text, localised texts as key and
/// arguments, lobby rules as their stored record, and value sources as object arrays.
/// </summary>
internal sealed partial class RulesModelSlotCodec : IValueSlotCodec
{
    public const string kBot = "bot";
    public const string kEngine = "engine";
    public const string kScope = "scope";
    public const string kFlow = "flow";

    public bool Handles(Type declaredType) =>
        typeof(BaseBlock).IsAssignableFrom(declaredType)
        || typeof(GameEngine).IsAssignableFrom(declaredType)
        || declaredType == typeof(VisualBlockAction)
        || declaredType == typeof(LocalizedString)
        || declaredType == typeof(CustomRulesData)
        || typeof(IDataReference_Context).IsAssignableFrom(declaredType)
        || typeof(DataReference).IsAssignableFrom(declaredType);

    public byte[]? Write(object value, Type declaredType)
    {
        if (typeof(CustomEnumBlock).IsAssignableFrom(declaredType))
        {
            return SerializerExtension.NativeSerialize(value as string);
        }

        if (typeof(GameEngine).IsAssignableFrom(declaredType))
        {
            var engine = Cast<GameEngine>(value, declaredType);
            var id = engine.graphs?.id ?? throw new InvalidOperationException("Gamebox not found for graph " + engine.engineName);
            return SerializerExtension.NativeSerialize(new[] { id, engine.Uuid });
        }

        if (typeof(BaseBlock).IsAssignableFrom(declaredType))
        {
            var block = Cast<BaseBlock>(value, declaredType);
            var id = block.engine?.graphs?.id ?? throw new InvalidOperationException("Gamebox not found for engine " + (block.engine?.engineName ?? string.Empty));
            var kind = block.engine switch
            {
                BotBox => kBot,
                ScopeEngine => kEngine,
                _ => kFlow,
            };
            return SerializerExtension.NativeSerialize(new[] { id, kind, block.Uuid });
        }

        if (declaredType == typeof(VisualBlockAction))
        {
            var action = Cast<VisualBlockAction>(value, declaredType);
            return SerializerExtension.NativeSerialize(new[]
            {
                SerializerExtension.Serialize(action.block, typeof(VisualBlock)),
                SerializerExtension.Serialize(action.actionName, typeof(string)),
            });
        }

        if (declaredType == typeof(LocalizedString))
        {
            var localized = value as LocalizedString ?? (value is string key ? new LocalizedString(key) : Cast<LocalizedString>(value, declaredType));
            return SerializerExtension.NativeSerialize(new[] { localized.key }.Concat(localized.arguments).ToArray());
        }

        if (declaredType == typeof(CustomRulesData))
        {
            var rules = Cast<CustomRulesData>(value, declaredType);
            rules.SaveRawData();
            return SerializerExtension.NativeSerialize(rules);
        }

        return WriteValueSource(value, declaredType);
    }

    public object? Read(object decoded, Type declaredType)
    {
        if (typeof(CustomEnumBlock).IsAssignableFrom(declaredType))
        {
            return decoded as string;
        }

        if (typeof(GameEngine).IsAssignableFrom(declaredType))
        {
            return ReadEngine(decoded, declaredType);
        }

        if (typeof(BaseBlock).IsAssignableFrom(declaredType))
        {
            var block = ReadBlock(decoded);
            return block is not null && declaredType.IsInstanceOfType(block) ? block : null;
        }

        if (declaredType == typeof(VisualBlockAction))
        {
            if (decoded is not byte[]?[] entries)
            {
                return null;
            }

            return new VisualBlockAction
            {
                block = SerializerExtension.Deserialize<VisualBlock>(entries.ElementAtOrDefault(0)),
                actionName = SerializerExtension.Deserialize<string>(entries.ElementAtOrDefault(1)),
            };
        }

        if (declaredType == typeof(LocalizedString))
        {
            if (decoded is not string?[] texts)
            {
                return null;
            }

            Need(texts, 1, "localised text");
            return new LocalizedString(texts[0] ?? string.Empty, texts.Skip(1).ToArray());
        }

        if (declaredType == typeof(CustomRulesData))
        {
            return decoded as CustomRulesData;
        }

        return ReadValueSource(decoded, declaredType);
    }

    private static GameEngine? ReadEngine(object decoded, Type declaredType)
    {
        if (decoded is not string?[] texts)
        {
            return null;
        }

        Need(texts, 2, "engine reference");
        var graphs = GameGraphs.GetGameGraphsById(texts[0]);
        if (graphs is null)
        {
            return null;
        }

        var engines = new List<GameEngine?> { graphs.bot, graphs.scopeEngine, graphs.flow };
        engines.AddRange(graphs.subFlows);
        var engine = engines.Find(e => e is not null && string.Equals(e.Uuid, texts[1], StringComparison.Ordinal));
        return engine is not null && declaredType.IsInstanceOfType(engine) ? engine : null;
    }

    private static BaseBlock? ReadBlock(object decoded)
    {
        if (decoded is not string?[] texts)
        {
            return null;
        }

        Need(texts, 3, "block reference");
        var (id, kind, key) = (texts[0], texts[1], texts[2]);
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        var graphs = GameGraphs.GetGameGraphsById(id);
        if (graphs is null)
        {
            Log.Warning("GameGraphs not found for engine " + id);
            return null;
        }

        GameEngine? selected = kind switch
        {
            kBot => graphs.bot,
            kEngine or kScope => graphs.scopeEngine,
            _ => null,
        };
        if (selected is not null)
        {
            return ByUuidOrTitle(selected, key);
        }

        if (graphs.flow is not null && ByUuidOrTitle(graphs.flow, key) is { } inFlow)
        {
            return inFlow;
        }

        foreach (var subFlow in graphs.subFlows)
        {
            var found = subFlow.baseBlocks.Find(b => b is not null && string.Equals(b.Uuid, key, StringComparison.Ordinal));
            if (found is not null)
            {
                return found;
            }
        }

        return null;

        static BaseBlock? ByUuidOrTitle(GameEngine engine, string? key) => engine.baseBlocks.Find(b => b is not null
            && (string.Equals(b.Uuid, key, StringComparison.Ordinal) || string.Equals(b.title, key, StringComparison.Ordinal)));
    }

    private static void Need(string?[] texts, int count, string what)
    {
        if (texts.Length < count)
        {
            throw new NrbfFormatException("A " + what + " holds " + count + " texts.");
        }
    }

    private static T Cast<T>(object value, Type declaredType) where T : class =>
        value as T ?? throw new InvalidCastException("A " + value.GetType().Name + " in a slot of " + declaredType.Name + ".");
}
